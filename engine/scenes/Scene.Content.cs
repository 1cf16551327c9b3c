namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{
    private AssetRegistry? assets;
    private Resources? resources;

    /// <summary>The assets that files name as <c>"kind:name"</c> (meshes, materials, sounds, templates).</summary>
    public AssetRegistry Assets => assets ??= new AssetRegistry(this);

    /// <summary>The template folders under content/ (<see cref="Scenes.Resources.LoadAll"/>).</summary>
    public Resources Resources => resources ??= new Resources(this);

    /// <summary>The content folder this scene reads scene and template files from, or null before <see cref="ContentStore.Attach"/>.</summary>
    public ContentStore? Content { get; internal set; }
}
