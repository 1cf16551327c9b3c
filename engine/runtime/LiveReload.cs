using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Runtime;

/// <summary>
/// Live editing: when a content file that the running scene reads is saved, the scene is built again from the files,
/// with the same seed, fresh state and the camera where it was. A save with a fault keeps the running scene and holds
/// the one-line error in <see cref="Error"/> until a later save loads.
/// </summary>
/// <remarks>
/// <para>The host tells it of changed files (<see cref="FileChanged"/>, paths relative to the content folder with '/',
/// such as "Scenes/3.json") and of F5 (<see cref="ReloadByHand"/>), and calls <see cref="Update"/> once per frame
/// between frames with the time of its own clock. A reload waits until no change has come for
/// <see cref="DebounceSeconds"/>, as editors save in several steps. Changes to files the scene does not read (another
/// level, a template it does not use) do nothing; after a fault every change tries again, since the fix may be in a
/// file the broken save named.</para>
/// <para>A reload reads everything afresh: the content store's templates and folder lists (see
/// <see cref="ContentStore.BeginRefresh"/>), the sound files, and the templates of the folders the scene listed, then
/// builds the scene with <see cref="Scene.PerformReplace"/>. The shared random generator restarts from the seed as the
/// old objects go. The main camera keeps its pose unless the edit moved the camera itself.</para>
/// <para>Each reload writes <c>reloaded Scenes/3.json</c> (the files that changed) to the scene's debug log. Main thread only.</para>
/// </remarks>
public sealed class LiveReload
{
    /// <summary>How long the files must be quiet before a reload. Value: 0.2 s.</summary>
    public const double DefaultDebounceSeconds = 0.2;

    private const string SoundsFolder = SoundLibrary.FolderName + "/";

    private readonly Scene scene;
    private readonly int seed;
    private readonly SoundLibrary? sounds;
    private readonly List<string> changed = [];
    private double lastChange;
    private bool byHand;
    private int seenLoad = -1;
    private Pose? loadedCamera;

    /// <summary>Watches <paramref name="scene"/>, whose content folder is attached.</summary>
    /// <param name="scene">The running scene.</param>
    /// <param name="seed">The seed the random generator restarts from at each reload: the run's seed.</param>
    /// <param name="sounds">The sound library of the content folder, read again at each reload; null when the scene has none.</param>
    /// <param name="debounceSeconds">See <see cref="DebounceSeconds"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="debounceSeconds"/> is negative or not a number.</exception>
    public LiveReload(Scene scene, int seed, SoundLibrary? sounds = null, double debounceSeconds = DefaultDebounceSeconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!(debounceSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(debounceSeconds), debounceSeconds, "The quiet time must be 0 s or more.");
        this.scene = scene;
        this.seed = seed;
        this.sounds = sounds;
        DebounceSeconds = debounceSeconds;
    }

    /// <summary>How long, in seconds of the host's clock, the files must be quiet before a reload. Default value: 0.2.</summary>
    public double DebounceSeconds { get; }

    /// <summary>The one-line error of the last reload or scene load, until one succeeds; null when all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>The number of reloads that succeeded.</summary>
    public int Reloads { get; private set; }

    /// <summary>Whether changes are waiting for the quiet time to pass (or F5 was pressed).</summary>
    public bool IsPending => byHand || changed.Count > 0;

    /// <summary>A content file was saved, created, removed or renamed at <paramref name="now"/> (the host's clock, seconds).</summary>
    /// <param name="file">The file's path relative to the content folder, with '/' ("Prefabs/Objects/Banana.json").</param>
    /// <param name="now">When the change was seen.</param>
    public void FileChanged(string file, double now)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!changed.Contains(file)) changed.Add(file);
        lastChange = now;
    }

    /// <summary>Asks for a reload of the running scene at the next <see cref="Update"/>, changed files or not (F5).</summary>
    public void ReloadByHand() => byHand = true;

    /// <summary>
    /// Records that a scene load the game asked for has failed: its error is shown until the files are fixed, and the
    /// next change reloads the scene the game asked for.
    /// </summary>
    public void LoadFailed(SceneFileException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Error = error.Message;
    }

    /// <summary>Reloads the running scene when changes are due; call between frames, outside hooks.</summary>
    /// <param name="now">The host's clock, in seconds, on the same scale as the times given to <see cref="FileChanged"/>.</param>
    /// <returns>Whether a reload was tried; <see cref="Error"/> then tells whether it failed.</returns>
    public bool Update(double now)
    {
        NoteLoad();
        List<string> files;
        if (byHand)
        {
            files = [$"Scenes/{scene.Name}.json"];
        }
        else
        {
            if (changed.Count == 0 || now - lastChange < DebounceSeconds) return false;
            files = [];
            foreach (string file in changed)
                if (Concerns(file)) files.Add(file);
            // After a fault any change may be the fix.
            if (files.Count == 0 && Error is not null) files.AddRange(changed);
            changed.Clear();
            if (files.Count == 0) return false;
        }
        changed.Clear();
        byHand = false;
        return Reload(files);
    }

    /// <summary>Whether a change to <paramref name="file"/> can change what the running scene builds.</summary>
    public bool Concerns(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (scene.Content is not ContentStore store || scene.Name.Length == 0) return false;
        if (file == $"Scenes/{scene.Name}.json" || store.UsesFile(file)) return true;
        // A sound the scene has asked for; one it names but is missing failed the load, and every change retries then.
        return file.StartsWith(SoundsFolder, StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal)
            && scene.Assets.HasProvided(AssetRegistry.Sound, file[SoundsFolder.Length..^".json".Length]);
    }

    private bool Reload(List<string> files)
    {
        if (scene.Content is not ContentStore store || scene.Name.Length == 0) return false;
        string name = scene.Name;
        Pose? before = CameraPose();
        Pose? asLoaded = loadedCamera;
        bool replaced = false, done = false;
        store.BeginRefresh();
        try
        {
            if (sounds is not null && sounds.Reload()) scene.Assets.ForgetProvided(AssetRegistry.Sound);
            // The templates of the folders the scene looks through at run time (the object catalogue) are checked now,
            // so a broken one is a fault of this save and not of a later frame.
            foreach (string folder in store.UsedFolders.ToArray()) store.LoadFolder(folder);
            scene.PerformReplace(name, () =>
            {
                replaced = true;
                scene.Random.Reseed(seed);
            });
            store.CommitRefresh();
            done = true;
        }
        catch (SceneFileException e)
        {
            Error = e.Message;
            return true;
        }
        catch (IOException e)
        {
            Error = $"{files[0]}: the content folder cannot be read: {e.Message}";
            return true;
        }
        catch (Exception e) when (replaced)
        {
            // The old objects are gone and a new one failed as it was created: a fault of the game's code, shown as the
            // files' faults are, so the window stays and the next save tries again.
            Error = $"Scenes/{name}.json: the scene failed as it started: {e.GetType().Name}: {e.Message}";
            return true;
        }
        finally
        {
            if (!done) Finish(store, replaced);
        }

        NoteLoad();
        Pose? after = loadedCamera;
        if (before is { } pose && asLoaded is { } a && after is { } b && a.Matches(b) && scene.Presentation.MainCamera is Camera camera)
        {
            camera.Transform.Position = pose.Position;
            camera.Transform.Rotation = pose.Rotation;
        }
        Error = null;
        Reloads++;
        scene.Log.Write($"reloaded {string.Join(", ", files)}");
        return true;
    }

    private static void Finish(ContentStore store, bool replaced)
    {
        if (!store.IsRefreshing) return;
        // A fault before the old objects went leaves them running on the cache they were built from; once the old objects are gone the fresh content is what the scene holds.
        if (replaced) store.CommitRefresh();
        else store.RevertRefresh();
    }

    /// <summary>Remembers the main camera's pose as each scene load left it, before any frame moved it.</summary>
    private void NoteLoad()
    {
        if (scene.LoadCount == seenLoad) return;
        seenLoad = scene.LoadCount;
        loadedCamera = CameraPose();
    }

    private Pose? CameraPose() =>
        scene.Presentation.MainCamera is Camera camera ? new Pose(camera.Transform.Position, camera.Transform.Rotation) : null;

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation)
    {
        public bool Matches(Pose other) =>
            Vector3.DistanceSquared(Position, other.Position) < 1e-10f && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1 - 1e-6f;
    }
}
