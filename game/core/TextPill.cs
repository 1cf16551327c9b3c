using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Core;

/// <summary>
/// Widens a pill of the overlay (a rounded rectangle with a text inside, such as the level's hint) so that its text
/// stays clear of the rounded ends: the pill keeps the width its file gives it, or more when the text needs more.
/// </summary>
/// <remarks>
/// The start hook measures once, so a level's own text (a scene override) is what counts. The width a text needs is
/// estimated from its letters: <see cref="LetterWidth"/> of the font size each, plus <see cref="Padding"/>. The game's
/// bold font runs 0.46–0.5 of its size per letter in running text, so the estimate errs on the wide side.
/// </remarks>
public class TextPill : Component
{
    /// <summary>Width of one letter as a share of the font size. Default value: 0.5.</summary>
    public float LetterWidth = 0.5f;

    /// <summary>Width the pill needs besides its text (both rounded ends), reference pixels. Default value: 70.</summary>
    public float Padding = 70f;

    /// <summary>Widens the pill when its text needs it.</summary>
    protected override void Started()
    {
        ScreenRect? rect = GetComponent<ScreenRect>();
        ScreenText? text = GetComponentInChildren<ScreenText>();
        if (rect is null || text is null) return;
        float needed = NeededWidth(text.Text, text.FontSize);
        if (needed > rect.Size.X) rect.Size = new Vector2(needed, rect.Size.Y);
    }

    /// <summary>The width, reference pixels, that <paramref name="text"/> at <paramref name="fontSize"/> needs inside the pill.</summary>
    public float NeededWidth(string? text, float fontSize) => Padding + LetterWidth * fontSize * (text?.Length ?? 0);
}
