using Sawdust.Engine.Scenes;

namespace Sawdust.TestSupport;

/// <summary>A throw-away content folder for one test: write scene and template files into it, attach it to a host's scene.</summary>
/// <remarks>Pass the catalogues of the components the files name (the engine's are always known); they are added to the host's scene only.</remarks>
public sealed class ContentFolder : IDisposable
{
    private readonly ComponentCatalogue[] catalogues;

    /// <summary>Creates an empty folder under the temp folder.</summary>
    public ContentFolder(params ComponentCatalogue[] catalogues)
    {
        ArgumentNullException.ThrowIfNull(catalogues);
        this.catalogues = catalogues;
        Root = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>Writes <c>{path}.json</c>, for example <c>Scenes/level</c>.</summary>
    public ContentFolder Write(string path, string json)
    {
        string file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    /// <summary>A host whose scene reads from this folder and knows this folder's catalogues.</summary>
    public TestHost Host() => HostFor(Root, catalogues);

    /// <summary>A host whose scene reads from <paramref name="contentDirectory"/> and knows <paramref name="catalogues"/>.</summary>
    public static TestHost HostFor(string contentDirectory, params ComponentCatalogue[] catalogues)
    {
        ArgumentNullException.ThrowIfNull(catalogues);
        var host = new TestHost();
        foreach (ComponentCatalogue c in catalogues) host.Scene.ComponentTypes.Add(c);
        ContentStore.Attach(host.Scene, contentDirectory);
        return host;
    }

    /// <summary>Deletes the folder.</summary>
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
