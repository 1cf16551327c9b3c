using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{
    private Presentation? presentation;

    /// <summary>Screen size, target frame rate, light, main camera and the registries of what is drawn.</summary>
    public Presentation Presentation => presentation ??= new Presentation(this);
}
