using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Ui;

/// <summary>Something the screen overlay draws in its object's <see cref="ScreenRect"/> (or the parent's rectangle without one).</summary>
public abstract class ScreenGraphic : Component
{
    /// <summary>The colour; its alpha multiplies with the animators' opacity. Default value: white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the element is on screen now.</summary>
    public ScreenFrame Frame => ScreenLayout.FrameOf(SceneObject);

    /// <summary>The colour with the opacity of the animators above applied.</summary>
    public Color EffectiveColor
    {
        get
        {
            Color c = Color;
            return c.WithAlpha(c.A * Frame.Alpha);
        }
    }

    /// <inheritdoc />
    protected internal override void Activated() => Scene.Presentation.ScreenElementCount++;

    /// <inheritdoc />
    protected internal override void Deactivated() => Scene.Presentation.ScreenElementCount--;
}
