using System.Text;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Audio;

/// <summary>
/// The game's clips, one per sound file in the content folder's Sounds/ (NAME.json gives the clip NAME). Files are
/// read and checked when the library loads; each clip is built the first time it is asked for and kept.
/// </summary>
/// <remarks>Scenes of one content folder share a library (clips are never changed), so it is safe to use from several threads.</remarks>
public sealed class SoundLibrary
{
    // Text that is not UTF-8 is a fault of the file, not something to guess at.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The folder of sound files inside the content folder.</summary>
    public const string FolderName = "Sounds";

    private readonly Dictionary<string, SoundDefinition> definitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    private readonly Lock gate = new();
    // Clips being built: whoever asks for one while another thread builds it waits for that build instead of
    // repeating it. A reload starts a new generation, so a build of the old files never lands in the new tables.
    private readonly Dictionary<string, Lazy<AudioClip>> building = new(StringComparer.Ordinal);
    private int generation;
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private string? directory;

    private SoundLibrary() { }

    /// <summary>The clip names, in ordinal order.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The number of clips.</summary>
    public int Count => names.Count;

    /// <summary>Reads every sound file in <paramref name="contentDirectory"/>/Sounds; a missing folder gives an empty library.</summary>
    /// <exception cref="SceneFileException">A sound file cannot be read or is faulty; the message names the file and the place.</exception>
    public static SoundLibrary Load(string contentDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentDirectory);
        var library = new SoundLibrary { directory = contentDirectory };
        string folder = Path.Combine(contentDirectory, FolderName);
        if (!Directory.Exists(folder)) return library;
        string[] files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string relative = $"{FolderName}/{Path.GetFileName(path)}";
            string text;
            try
            {
                text = File.ReadAllText(path, StrictUtf8);
            }
            catch (DecoderFallbackException e)
            {
                throw new SceneFileException(relative, "$", "the file is not valid UTF-8 (save it as UTF-8)", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneFileException(relative, "$", $"cannot read the file: {e.Message}", e);
            }
            library.Add(SoundSynth.Parse(name, text, relative));
            library.texts[name] = text;
        }
        return library;
    }

    /// <summary>
    /// Reads the sound files again, after one was saved: clips of changed or new files are built afresh on their next
    /// use, clips of files that did not change are kept, and clips of removed files are gone.
    /// </summary>
    /// <remarks>All files are checked before anything changes, so a faulty file leaves the library as it was. A library
    /// made from texts (<see cref="FromTexts"/>) has no folder and stays as it is.</remarks>
    /// <returns>Whether any clip changed, came or went.</returns>
    /// <exception cref="SceneFileException">A sound file cannot be read or is faulty; the message names the file and the place.</exception>
    public bool Reload()
    {
        if (directory is null) return false;
        SoundLibrary fresh = Load(directory);
        bool changed = fresh.names.Count != names.Count;
        foreach (string name in fresh.names)
        {
            if (texts.TryGetValue(name, out string? text) && text == fresh.texts[name])
            {
                lock (gate)
                {
                    if (clips.TryGetValue(name, out AudioClip? clip)) fresh.clips[name] = clip;
                }
            }
            else
            {
                changed = true;
            }
        }
        lock (gate)
        {
            generation++;
            building.Clear();
            definitions.Clear();
            clips.Clear();
            names.Clear();
            texts.Clear();
            foreach (string name in fresh.names)
            {
                definitions[name] = fresh.definitions[name];
                texts[name] = fresh.texts[name];
                if (fresh.clips.TryGetValue(name, out AudioClip? clip)) clips[name] = clip;
            }
            names.AddRange(fresh.names);
        }
        return changed;
    }

    /// <summary>A library of sound files given as (name, text) pairs, for tests and tools.</summary>
    /// <exception cref="SceneFileException">A text is faulty.</exception>
    public static SoundLibrary FromTexts(IEnumerable<KeyValuePair<string, string>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var library = new SoundLibrary();
        foreach ((string name, string text) in files) library.Add(SoundSynth.Parse(name, text, $"{FolderName}/{name}.json"));
        return library;
    }

    /// <summary>Whether a clip of that name exists.</summary>
    public bool Contains(string name) => definitions.ContainsKey(name);

    /// <summary>The clip <paramref name="name"/>, built on first use.</summary>
    /// <exception cref="SceneFileException">There is no such sound file.</exception>
    public AudioClip Get(string name)
    {
        if (TryGet(name, out AudioClip? clip)) return clip;
        throw new SceneFileException($"{FolderName}/{name}.json", "$", $"no sound named '{name}' (known: {string.Join(", ", names)})");
    }

    /// <summary>The clip <paramref name="name"/>, built on first use, if it exists.</summary>
    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioClip? clip)
    {
        Lazy<AudioClip>? build;
        int started;
        lock (gate)
        {
            if (clips.TryGetValue(name, out clip)) return true;
            if (!building.TryGetValue(name, out build))
            {
                if (!definitions.TryGetValue(name, out SoundDefinition? def)) return false;
                building[name] = build = new Lazy<AudioClip>(() => SoundSynth.Render(def), LazyThreadSafetyMode.ExecutionAndPublication);
            }
            started = generation;
        }
        clip = build.Value;
        lock (gate)
        {
            if (generation == started)
            {
                clips[name] = clip;
                building.Remove(name);
            }
        }
        return true;
    }

    /// <summary>Builds every clip not built yet, several at once, so that no clip is built in the middle of play.</summary>
    /// <remarks>Each clip depends on its own file only, so building in parallel gives the same samples as one by one.</remarks>
    public void BuildAll()
    {
        var missing = new List<string>();
        lock (gate)
        {
            foreach (string name in names)
                if (!clips.ContainsKey(name)) missing.Add(name);
        }
        Parallel.For(0, missing.Count, i => TryGet(missing[i], out _));
    }

    /// <summary>Starts <see cref="BuildAll"/> on other threads and returns at once, so the clips are ready by the time a scene names them.</summary>
    /// <remarks>A clip asked for while it is being built is waited for (a few milliseconds), never built twice.</remarks>
    public void BuildAllInBackground() => _ = Task.Run(BuildAll);

    /// <summary>Makes this library answer <c>"sound:name"</c> in <paramref name="assets"/> (after sounds registered there by name).</summary>
    /// <remarks>A clip is built when a file first names it and kept by the registry from then on.</remarks>
    public void AddTo(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.AddProvider(AssetRegistry.Sound, name => TryGet(name, out AudioClip? clip) ? clip : null);
    }

    private void Add(SoundDefinition def)
    {
        definitions[def.Name] = def;
        int i = names.BinarySearch(def.Name, StringComparer.Ordinal);
        if (i < 0) names.Insert(~i, def.Name);
    }
}
