using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Core;

/// <summary>
/// A short message line: writes a given text or a random phrase into its screen text, can tilt the line by a random
/// angle, plays "Show" and, <see cref="InformationShowTime"/> seconds later, "Hide". Scenes call it; no game code does.
/// </summary>
/// <remarks>Every showing restarts the time until the line hides. The line's transform (the animator's object, this one) is the one tilted.</remarks>
public class InformationLineController : Component
{
    /// <summary>The line's animator: the one on this object, taken at the creation hook.</summary>
    public Animator? Information;

    /// <summary>The line's text.</summary>
    public ScreenText? InformationText;

    /// <summary>How long the line stays shown, in seconds.</summary>
    public float InformationShowTime;

    /// <summary>Phrases that <see cref="SetInfoTextAsSuccessfulJumpPhrases"/> picks from.</summary>
    public string[]? Phrases;

    /// <summary>Lower end of the random tilt, degrees.</summary>
    public float MinRotation;

    /// <summary>Upper end of the random tilt, degrees.</summary>
    public float MaxRotation;

    /// <summary>Takes the animator of this object.</summary>
    protected override void Created() => Information = GetComponent<Animator>();

    /// <summary>Writes <paramref name="Text"/> into the line.</summary>
    public void SetInfoText(string Text)
    {
        if (InformationText.IsAlive()) InformationText.Text = Text;
    }

    /// <summary>Writes one of <paramref name="Phrases"/>, chosen uniformly at random; a missing or empty array changes nothing.</summary>
    public void SetInfoTextFromPhraseList(string[]? Phrases)
    {
        if (Phrases is null || Phrases.Length == 0) return;
        SetInfoText(Phrases[Scene.Random.Range(Phrases.Length)]);
    }

    /// <summary>Writes one of the component's own <see cref="Phrases"/>.</summary>
    public void SetInfoTextAsSuccessfulJumpPhrases() => SetInfoTextFromPhraseList(Phrases);

    /// <summary>Sets the line's euler angles to (0, 0, 0).</summary>
    public void ZeroInformationRotation() => Transform.EulerAngles = Vector3.Zero;

    /// <summary>Tilts the line about z by an angle drawn uniformly from <see cref="MinRotation"/> to <see cref="MaxRotation"/>.</summary>
    public void RandomInformationRotation() => Transform.EulerAngles = new Vector3(0f, 0f, Scene.Random.Range(MinRotation, MaxRotation));

    /// <summary>Plays "Show" and restarts the time until "Hide".</summary>
    public void ShowInformation()
    {
        // No popups over a panel that covers the level: they would play behind it.
        if (!Information.IsAlive() || UIManager.IsModalShownIn(Scene)) return;
        Information.Play(nameof(Enums.Animations.Show));
        HideInformationInvoke();
    }

    /// <summary>Schedules "HideInformation" <see cref="InformationShowTime"/> seconds ahead, dropping a pending one.</summary>
    public void HideInformationInvoke()
    {
        CancelInvoke(nameof(HideInformation));
        Invoke(nameof(HideInformation), InformationShowTime);
    }

    /// <summary>Drops a pending hide and plays "Hide".</summary>
    public void HideInformation()
    {
        if (!Information.IsAlive()) return;
        CancelInvoke(nameof(HideInformation));
        Information.Play(nameof(Enums.Animations.Hide));
    }
}
