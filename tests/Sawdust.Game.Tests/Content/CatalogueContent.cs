using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Content;

/// <summary>
/// The fixture content root (Fixtures/Content, copied next to the tests): cuttable templates Brick_A (particle on a
/// child), Brick_B, Cube_All, Dumbell, Fruit/Banana (child), Melon, Plank0 (child), Plank1 and Wheel (turned 90° about
/// z); static templates Brick, Dumbell, Melon (particle on a child), Plank0 and Wheel, each a counter with a label.
/// </summary>
internal static class CatalogueContent
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");

    /// <summary>Points the host's scene and the catalogue at <paramref name="root"/> (the fixture root by default).</summary>
    public static TestHost Attach(TestHost host, string? root = null)
    {
        host.Scene.ComponentTypes.Add(GameAssembly.Components);
        ContentStore.Attach(host.Scene, root ?? Root);
        ResourceData.Attach(host.Scene);
        return host;
    }

    /// <summary>A writable copy of the fixture root in a fresh temporary folder.</summary>
    public static string CopyToTemp()
    {
        string target = Path.Combine(Path.GetTempPath(), "sawdust-catalogue-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }

    public static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>The identity record a cuttable template or object is known by.</summary>
    public static IdValueModel IdOf(SceneObject obj) => obj.GetComponentInChildren<Particle>()!.IdValue;

    public static string[] Names(IEnumerable<SceneObject> objects) => [.. objects.Select(o => o.Name)];
}
