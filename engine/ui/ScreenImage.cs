using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Ui;

/// <summary>A filled panel on the screen overlay: its rectangle in one colour, with rounded corners if asked.</summary>
public sealed class ScreenImage : ScreenGraphic
{
    /// <summary>Corner radius in reference pixels; 0 for square corners. Default value: 0.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of a soft shadow drawn a few pixels below the panel; fully transparent for none. Default value: none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
}
