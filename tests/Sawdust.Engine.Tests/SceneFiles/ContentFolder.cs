using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

/// <summary>A throw-away content folder for one test: write files into it, attach it to a host's scene.</summary>
public sealed class ContentFolder : IDisposable
{
    static ContentFolder() => ComponentTypeTable.Register(typeof(ContentFolder).Assembly);

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The fixture content folder copied beside the tests.</summary>
    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "SceneFiles", "Content");

    /// <summary>Writes <c>{path}.json</c>.</summary>
    public ContentFolder Write(string path, string json)
    {
        string file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    /// <summary>A host whose scene reads from this folder.</summary>
    public TestHost Host()
    {
        var host = new TestHost();
        ContentStore.Attach(host.Scene, Root);
        return host;
    }

    /// <summary>A host whose scene reads from <paramref name="contentDirectory"/>.</summary>
    public static TestHost HostFor(string contentDirectory)
    {
        ComponentTypeTable.Register(typeof(ContentFolder).Assembly);
        var host = new TestHost();
        ContentStore.Attach(host.Scene, contentDirectory);
        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
