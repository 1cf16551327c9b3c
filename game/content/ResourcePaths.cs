namespace Sawdust.Game.Content;

/// <summary>The resource folders under content/ that hold the game's object templates.</summary>
public static class ResourcePaths
{
    /// <summary>Folder of the cuttable object templates that levels are filled with.</summary>
    public const string Objects = "Prefabs/Objects";

    /// <summary>Folder of the static display templates that stand for requirements.</summary>
    public const string StaticObjects = "Prefabs/StaticObjects";
}
