using System.Globalization;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Runtime;

/// <summary>
/// Checks a whole content folder the way the game reads it: every template under it is built, and every scene is
/// loaded into a fresh scene and started (its creation and start hooks run, one frame is played), so a fault that
/// only shows when a level is put together is found too.
/// </summary>
/// <remarks>
/// Templates are the <c>.json</c> files outside <c>Scenes/</c> and <c>Sounds/</c> (sound definitions are read when a
/// scene is made, so a faulty one is the first fault). Each fault is one line naming the file, the JSON path and what
/// was expected; a fault met twice (a broken template used by others) is reported once. Scenes come in level order
/// (numbers first, by value), then by name.
/// </remarks>
public static class ContentCheck
{
    /// <summary>What a check found.</summary>
    /// <param name="Faults">One line per fault, in the order found; empty when the content is sound.</param>
    /// <param name="Scenes">How many scene files were loaded.</param>
    /// <param name="Templates">How many template files were built.</param>
    public sealed record Result(IReadOnlyList<string> Faults, int Scenes, int Templates)
    {
        /// <summary>The line a sound folder gets: <c>content ok: N scenes, M templates</c>.</summary>
        public string Summary => string.Create(CultureInfo.InvariantCulture, $"content ok: {Scenes} scenes, {Templates} templates");
    }

    /// <summary>Checks the content folder that the scenes of <paramref name="createScene"/> read.</summary>
    /// <param name="createScene">Makes a fresh scene with the content folder attached and the game's components and assets known.</param>
    /// <param name="rules">Further checks of a started scene (by its name), adding one line per fault; optional.</param>
    /// <exception cref="ArgumentNullException"><paramref name="createScene"/> is null.</exception>
    public static Result Run(Func<Scene> createScene, Action<Scene, string, List<string>>? rules = null)
    {
        ArgumentNullException.ThrowIfNull(createScene);
        var faults = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void note(string line)
        {
            if (seen.Add(line)) faults.Add(line);
        }

        Scene first;
        try
        {
            first = createScene();
        }
        catch (SceneFileException e)
        {
            note(e.Message);
            return new Result(faults, 0, 0);
        }
        ContentStore store = first.Content ?? throw new InvalidOperationException("The scene has no content folder attached.");
        List<string> templates = TemplatePaths(store.RootDirectory, note);
        foreach (string path in templates)
        {
            try
            {
                store.LoadTemplate(path);
            }
            catch (SceneFileException e)
            {
                note(e.Message);
            }
        }

        List<string> scenes = SceneNames(store.SceneFolder, note);
        for (int i = 0; i < scenes.Count; i++)
        {
            string name = scenes[i];
            Scene scene = i == 0 ? first : createScene();
            var lines = new List<string>();
            CheckScene(scene, name, rules, lines);
            foreach (string line in lines) note(line);
        }
        return new Result(faults, scenes.Count, templates.Count);
    }

    private static void CheckScene(Scene scene, string name, Action<Scene, string, List<string>>? rules, List<string> faults)
    {
        string file = $"Scenes/{name}.json";
        try
        {
            scene.Content!.Load(scene, name);
            // One frame runs the start hooks; a loader scene's request for the next scene is not followed.
            new GameLoop(scene).Update(GameLoop.HeadlessFrameSeconds);
        }
        catch (SceneFileException e)
        {
            faults.Add(e.Message);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A level whose hooks throw is reported like any other fault, so one bad level does not hide the rest.
            faults.Add($"{file}: $: the level fails to start: {e.GetType().Name}: {OneLine(e.Message)}");
            return;
        }
        rules?.Invoke(scene, name, faults);
    }

    /// <summary>Every template path under the folder: <c>.json</c> files outside Scenes/ and Sounds/, ordered by path.</summary>
    private static List<string> TemplatePaths(string root, Action<string> fault)
    {
        var paths = new List<string>();
        foreach (string full in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.StartsWith("Scenes/", StringComparison.Ordinal) || relative.StartsWith("Sounds/", StringComparison.Ordinal)) continue;
            string path = relative[..^".json".Length];
            if (!ContentPath.IsValid(path)) fault($"{relative}: $: the file name is not allowed: expected {ContentPath.Rule}");
            else paths.Add(path);
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    private static List<string> SceneNames(string folder, Action<string> fault)
    {
        var names = new List<string>();
        if (!Directory.Exists(folder))
        {
            fault("Scenes/: $: no scene folder (expected content/Scenes with the level files)");
            return names;
        }
        foreach (string full in Directory.EnumerateFiles(folder, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(full);
            if (!ContentPath.IsPlainName(name)) fault($"Scenes/{Path.GetFileName(full)}: $: the scene name is not allowed: expected letters, digits, '_' and '-'");
            else names.Add(name);
        }
        names.Sort(static (a, b) =>
        {
            bool na = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int x);
            bool nb = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int y);
            if (na && nb) return x != y ? x.CompareTo(y) : string.CompareOrdinal(a, b);
            if (na != nb) return na ? -1 : 1;
            return string.CompareOrdinal(a, b);
        });
        return names;
    }

    private static string OneLine(string message) => string.Join(" ", message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
}
