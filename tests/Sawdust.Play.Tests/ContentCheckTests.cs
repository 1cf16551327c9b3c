/*
 * Runs ContentCheck inside the test process, with LevelRules.Check supplying the level rules. One
 * test checks the real content folder and expects no faults. The theory copies the content's JSON
 * to a temporary folder, spoils one file there, checks the whole copy and expects a single fault.
 * Dispose removes the copy after each case, so the real content is only ever read.
 */
using Sawdust.Engine.Runtime;
using Sawdust.Game;
using Sawdust.Game.Core;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// --check on the game's content finds nothing, and on a copy with one file broken finds exactly that fault, once,
/// naming the file: whether the file is a level, a stage, a machine template or a sound, and whether the fault is in
/// the JSON, a name, an override, or a rule a level must keep.
/// </summary>
public sealed class ContentCheckTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Unique to each test case, because xUnit creates a new instance per case; CopyContent fills
    /// it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sawdust-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test on the real content makes no copy, so the folder may not exist here.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Passes a factory instead of a finished scene, so ContentCheck itself decides when a scene is
    /// created over the given content folder.
    /// </summary>
    private static ContentCheck.Result Check(string content) =>
        ContentCheck.Run(() => GameScene.Create(new GameOptions { Headless = true }, content), LevelRules.Check);

    [Fact]
    public void TheGamesContent_HasNoFault()
    {
        ContentCheck.Result result = Check(ContentPaths.Content);
        Assert.Empty(result.Faults);
        // Counted from the folder, so adding a level needs no change here. The template count in
        // the summary comes from the result itself, which leaves only its wording tested.
        int scenes = Directory.GetFiles(Path.Combine(ContentPaths.Content, "Scenes"), "*.json").Length;
        Assert.Equal(scenes, result.Scenes);
        Assert.Equal($"content ok: {scenes} scenes, {result.Templates} templates", result.Summary);
    }

    /// <summary>The file to change (relative to content/, ".json" added), the text to replace in it and its replacement
    /// (a "copy:" source makes the file as a copy of another), and the fault's file and message.</summary>
    public static TheoryData<string, string, string, string, string> Cases() => new()
    {
        { "Scenes/9", "\"HealthController.TotalHealth\"", "\"HealthControler.TotalHealth\"", "Scenes/9.json", "unknown component type 'HealthControler'" },
        { "Scenes/3", "\"Id\": \"DuckToy\"", "\"Id\": \"Duck\"", "Scenes/3.json", "'Duck' is not a Enums.ObjectIds value" },
        { "Scenes/99", "copy:Scenes/5", "", "Scenes/99.json", "LevelManager.CurrentScene: the level says it is level 5, but its file is level 99" },
        { "Scenes/3", "\"LevelManager.NextScene\": 4", "\"LevelManager.NextScene\": 40", "Scenes/3.json", "LevelManager.NextScene: level 40 has no scene" },
        { "Scenes/1", "[{\"Id\": \"Banana\", \"Value\": 2, \"Type\": \"Food\"}]", "[]", "Scenes/1.json", "a level must require something" },
        { "Scenes/1", "[\"BANANAS\"]", "[\"BANANAS\", \"PEELS\"]", "Scenes/1.json", "RequirementCounters.Labels: 2 labels for 1 requirements" },
        { "Scenes/2", "\"objects\": [", "\"objects\": [ {\"template\": \"Prefabs/Stages/Table\", \"add\": {\"Shelf\": []}},", "Scenes/2.json", "has no object 'Shelf' under its root" },
        { "Prefabs/Machines/Bin", "\"Invisible\"", "\"Invisble\"", "Prefabs/Machines/Bin.json", "'Invisble' is not a layer name" },
        { "Prefabs/Stages/Belt", "\"add\": {", "\"add\": ", "Prefabs/Stages/Belt.json", "malformed JSON" },
        { "Prefabs/Stages/Stage", "\"method\": \"NextLevel\"", "\"method\": \"NextLevels\"", "Prefabs/Stages/Stage.json", "UIManager has no public argument-free method 'NextLevels'" },
        { "Sounds/click", "{", "[", "Sounds/click.json", "" },
        { "Scenes/9", "[Type=Concrete]", "[Type=Stone]", "Scenes/9.json", "'Stone' is not a Enums.ObjectTypes value" },
        { "Scenes/30", "\"Id\": \"Hammer\"", "\"Id\": \"Banana\"", "Scenes/30.json", "RequiredTypes[2]: the level scores by type and shows requirements on displays, but the Banana display counts Food, not Metal" },
        { "Prefabs/Stages/TwoSaws", "\"Saw Carriage/position\"", "\"Saw Carrige/position\"", "Prefabs/Stages/TwoSaws.json", "has no object 'Saw Carrige' under its root" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenFile_IsOneFault_NamingIt(string path, string find, string replace, string file, string message)
    {
        // Must come before the edit: the target is a file in the copy.
        CopyContent();
        string target = Path.Combine(folder, path + ".json");
        if (find.StartsWith("copy:", StringComparison.Ordinal))
        {
            // "copy:Scenes/5" with path "Scenes/99" copies 5.json to 99.json, which still calls
            // itself level 5. File.Copy refuses to overwrite, so such a case must name a file that
            // doesn't exist yet.
            File.Copy(Path.Combine(folder, find["copy:".Length..] + ".json"), target);
        }
        else
        {
            string text = File.ReadAllText(target);
            // Stops a case whose text has since been edited out of the content, before the slicing
            // below would get an index of -1.
            Assert.True(text.Contains(find, StringComparison.Ordinal), $"{path}.json no longer holds {find}: the case needs updating");
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // Changes the first occurrence only, where string.Replace would change them all: for
            // Sounds/click just the first brace turns into a bracket.
            File.WriteAllText(target, text[..at] + replace + text[(at + find.Length)..]);
        }

        ContentCheck.Result result = Check(folder);

        output.WriteLine(string.Join('\n', result.Faults));
        // Fails on no fault and also on two, so a broken template that several scenes use must
        // still be reported once.
        string fault = Assert.Single(result.Faults);
        Assert.StartsWith(file + ": ", fault, StringComparison.Ordinal);
        // The message need only occur somewhere in the line, as the fault may also give the place
        // in the file.
        Assert.Contains(message, fault, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies only the JSON files of these three folders and keeps their relative paths, so
    /// Prefabs/Machines/Bin.json lands at the same path under the temporary folder.
    /// </summary>
    private void CopyContent()
    {
        foreach (string dir in (string[])["Scenes", "Prefabs", "Sounds"])
        {
            string from = Path.Combine(ContentPaths.Content, dir);
            foreach (string file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
            {
                string to = Path.Combine(folder, dir, Path.GetRelativePath(from, file));
                // File.Copy creates no folders, while CreateDirectory does nothing when the folder
                // is already there, so repeating it for each file is harmless.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
    }
}
