using System.Collections.Concurrent;

namespace Sawdust.App;

/// <summary>
/// Watches a content folder for saved, created, removed and renamed <c>.json</c> files and queues their paths
/// (relative to the folder, with '/') for the game loop, which takes them with <see cref="TryTake"/>.
/// </summary>
/// <remarks>The file system reports on a worker thread; the queue hands the paths to the main thread.</remarks>
internal sealed class ContentWatcher : IDisposable
{
    private readonly string root;
    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<string> changes = new();

    private ContentWatcher(string root, FileSystemWatcher watcher)
    {
        this.root = root;
        this.watcher = watcher;
    }

    /// <summary>Starts watching <paramref name="contentDirectory"/> and its subfolders.</summary>
    /// <returns>The watcher, or null with <paramref name="problem"/> set when the system cannot watch the folder
    /// (too many watches, say); F5 still reloads by hand then.</returns>
    public static ContentWatcher? Start(string contentDirectory, out string problem)
    {
        problem = "";
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDirectory));
        FileSystemWatcher? fsw = null;
        try
        {
            fsw = new FileSystemWatcher(root, "*.json")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                InternalBufferSize = 64 * 1024,
            };
            var watching = new ContentWatcher(root, fsw);
            fsw.Changed += watching.OnChanged;
            fsw.Created += watching.OnChanged;
            fsw.Deleted += watching.OnChanged;
            fsw.Renamed += watching.OnRenamed;
            fsw.Error += watching.OnError;
            fsw.EnableRaisingEvents = true;
            return watching;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            fsw?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Takes the next changed file's path, if any.</summary>
    public bool TryTake(out string file) => changes.TryDequeue(out file!);

    public void Dispose() => watcher.Dispose();

    private void OnChanged(object sender, FileSystemEventArgs e) => Queue(e.FullPath);

    private void OnRenamed(object sender, RenamedEventArgs e)
    {
        // Editors that save through a temporary file rename it onto the real name.
        Queue(e.OldFullPath);
        Queue(e.FullPath);
    }

    // A lost event (the buffer overflowed) may have been any file: an empty path reloads whatever the scene reads.
    private void OnError(object sender, ErrorEventArgs e) => changes.Enqueue("");

    private void Queue(string fullPath)
    {
        if (!fullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return;
        string relative = Path.GetRelativePath(root, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        if (relative.StartsWith("..", StringComparison.Ordinal)) return;
        changes.Enqueue(relative);
    }
}
