using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Ui;

/// <summary>Text on the screen overlay, drawn with the game's TTF font inside its rectangle.</summary>
/// <remarks>Lines break only at '\n'. The font size is in reference pixels (a 720-pixel-high screen).</remarks>
public sealed class ScreenText : ScreenGraphic
{
    private string text = "";

    /// <summary>The text; null reads as empty. Default value: "".</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size (line height) in reference pixels. Default value: 32.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Where the text sits in the rectangle. Default value: <see cref="TextAlignment.MiddleCenter"/>.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Whether the bold face is used. Default value: false.</summary>
    public bool Bold { get; set; }

    /// <summary>Colour of a soft drop shadow under the glyphs; fully transparent for none. Default value: none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
}
