namespace Sawdust.TestSupport;

/// <summary>Finds the repository's folders from a test's output folder.</summary>
public static class ContentPaths
{
    private static readonly Lazy<string> Root = new(FindRoot);

    /// <summary>The repository root: the nearest folder above the test's output that holds Sawdust.slnx.</summary>
    /// <exception cref="DirectoryNotFoundException">No such folder.</exception>
    public static string RepositoryRoot => Root.Value;

    /// <summary>The game's content folder (content/ in the repository).</summary>
    public static string Content => Path.Combine(RepositoryRoot, "content");

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sawdust.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No folder above '{AppContext.BaseDirectory}' holds Sawdust.slnx.");
    }
}
