/*
 * Runs a small level from a content folder through saves, faults and fixes, and checks what
 * LiveReload does to the running scene. The constructor writes the files, loads the level and then
 * builds the LiveReload on that scene. A test changes a file through Save, which also reports the
 * change with a hand-given time, and then calls Update with a later time; true means a reload was
 * tried, and Error tells whether it failed. Times within a test must rise, since Update compares
 * them with the time of the reported change.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Services;
using Sawdust.Engine.Tests.SceneFiles;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Runtime;

/// <summary>
/// Live editing, headless: the file changes and the clock are given by hand, so every case is exact. The level uses a
/// template that nests another and names a third as an asset, and plays a sound.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// Given to both the host and the LiveReload, so a reload can put the random sequence back to
    /// the start that a new GameRandom(Seed) gives.
    /// </summary>
    private const int Seed = 7;

    /// <summary>
    /// SPEED stands in two places, the Tag string and the Speed number, so one replacement changes
    /// both: "2" gives Tag "2" and Speed 2, and the hook log then reads "created 2". The
    /// replacement is ordinal, so the key "Speed" is left alone.
    /// </summary>
    private const string Level = """
        { "objects": [
            { "id": "cam", "name": "Camera", "position": [0, 1, -5], "components": [ { "type": "Camera", "IsMain": true } ] },
            { "name": "Probe", "components": [ { "type": "FileProbe", "Tag": "SPEED", "Speed": SPEED, "Effect": "template:Prefabs/Puff" } ] },
            { "template": "Prefabs/Crate", "name": "Crate" },
            { "name": "Speaker", "components": [ { "type": "AudioSource", "Clip": "sound:beep" } ] }
        ] }
        """;

    /// <summary>
    /// The level names only this template; Lid is reached through it, which makes Lid an indirect
    /// dependency of the level.
    /// </summary>
    private const string Crate = """
        { "objects": [ { "name": "Crate", "components": [ { "type": "FileProbe", "Tag": "crate", "Count": 3 } ],
            "children": [ { "template": "Prefabs/Lid" } ] } ] }
        """;

    /// <summary>
    /// Only the upper-case LID is replaced; the name "Lid" and the tag "lid" differ in case and
    /// survive the ordinal replacement.
    /// </summary>
    private const string Lid = """{ "objects": [ { "name": "Lid", "components": [ { "type": "FileProbe", "Tag": "lid", "Count": LID } ] } ] }""";

    private const string Beep = """{ "length": 0.05, "layers": [ { "wave": "sine", "freq": FREQ, "decay": 0.01 } ] }""";

    private readonly ContentFolder content = SceneFileFixtures.NewFolder();
    private readonly TestHost host;
    private readonly LiveReload live;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts from its own folder, host
    /// and LiveReload, and no edit leaks into the next.
    /// </summary>
    public LiveReloadTests()
    {
        content.Write("Scenes/level", Level.Replace("SPEED", "1", StringComparison.Ordinal))
            .Write("Scenes/other", """{ "objects": [] }""")
            .Write("Prefabs/Crate", Crate)
            .Write("Prefabs/Lid", Lid.Replace("LID", "1", StringComparison.Ordinal))
            .Write("Prefabs/Puff", """{ "objects": [ { "name": "Puff" } ] }""")
            .Write("Prefabs/Unused", """{ "objects": [ { "name": "Unused" } ] }""")
            .Write("Sounds/beep", Beep.Replace("FREQ", "440", StringComparison.Ordinal));
        host = new TestHost(Seed);
        // The test components must be in the scene's type table before PerformLoad, or the level's
        // "FileProbe" would be an unknown type.
        host.Scene.ComponentTypes.Add(SceneFileFixtures.Components);
        SceneSetup.AttachContent(host.Scene, content.Root);
        host.Scene.PerformLoad("level");
        live = new LiveReload(host.Scene, Seed, SceneSetup.Sounds(content.Root));
        // No change has been reported yet, so this does not count as a reload: Reloads is still 0
        // afterwards, which the tests that expect exactly 1 after a save rely on.
        live.Update(0);
        host.Step(2);
    }

    public void Dispose() => content.Dispose();

    private FileProbe Probe(string name) => host.Scene.FindObject(name)!.GetComponent<FileProbe>()!;

    /// <summary>
    /// Writing and reporting are separate steps: the LiveReload learns of an edit only through
    /// FileChanged. The folder takes the path without its extension, while the change is reported
    /// with ".json".
    /// </summary>
    private void Save(string path, string json, double at)
    {
        content.Write(path, json);
        live.FileChanged(path + ".json", at);
    }

    private void SaveLevel(string speed, double at) => Save("Scenes/level", Level.Replace("SPEED", speed, StringComparison.Ordinal), at);

    [Fact]
    public void SavedLevel_ReloadsOnceTheFilesAreQuiet_WithFreshObjects()
    {
        FileProbe old = Probe("Probe");
        // The level file gives Probe no Count, so 42 exists only in the running object. Finding 0
        // later proves that the object was rebuilt and not patched.
        old.Count = 42;
        SaveLevel("2", at: 1.0);
        live.FileChanged("Scenes/level.json", 1.1);

        // The last change came at 1.1. At 1.2, only 0.1 later, the reload still waits; at 1.31,
        // 0.21 later, it runs. Two reported changes thus end in one reload.
        Assert.False(live.Update(1.2));
        Assert.True(live.IsPending);
        Assert.Equal(1, Probe("Probe").Speed);
        Assert.True(live.Update(1.31));

        Assert.False(old.IsAlive());
        FileProbe fresh = Probe("Probe");
        Assert.Equal(2, fresh.Speed);
        Assert.Equal(0, fresh.Count);
        Assert.Null(live.Error);
        Assert.Equal(1, live.Reloads);
        Assert.Equal("reloaded Scenes/level.json", host.Scene.Log.Lines[^1]);
        // The change was used up by the reload, so a much later Update finds nothing to do.
        Assert.False(live.Update(5));
    }

    [Fact]
    public void Reload_DestroysTheOldObjectsOnlyOnceTheNewOnesAreBuilt_ThenCreatesThem()
    {
        // Drops the lines of the first load, which would otherwise mix with those of the reload.
        host.Scene.Log.Clear();
        SaveLevel("2", at: 1);
        live.Update(2);
        host.Step(1);

        List<string> lines = [.. host.Scene.Log.Lines];
        // Tag "1" belongs to the old probe and "2" to the new one, so the log order shows that the
        // old object's destruction hook comes before the new object's creation hook.
        Assert.True(lines.IndexOf("destroyed 1") < lines.IndexOf("created 2"), string.Join(" | ", lines));
        Assert.True(lines.IndexOf("created 2") < lines.IndexOf("started 2"));
        Assert.Single(lines, "created 2");
    }

    [Fact]
    public void Reload_KeepsObjectsMarkedToSurvive_AndDropsWhatTheOldObjectsMadeAsTheyWent()
    {
        SceneObject keeper = host.Create("Keeper");
        keeper.KeepOnSceneLoad();
        // The hook creates an object while the old level is being torn down. Unless the reload
        // removes it as well, Ghost would be left over in the new level.
        HookProbe.AddTo(host.Scene.FindObject("Probe")!, log: null).OnDestroyed = p => p.Scene.CreateObject("Ghost");
        SaveLevel("2", at: 1);

        Assert.True(live.Update(2));
        host.Step(1);

        Assert.True(keeper.IsAlive());
        Assert.Null(host.Scene.FindObject("Ghost"));
        Assert.Equal(2, Probe("Probe").Speed);
    }

    /// <summary>
    /// Each row holds the file to save, its broken text and a fragment the error must contain. The
    /// Lid row shows that a fault in a nested template is reported against that template's own
    /// file, not against the level that uses it.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "Scenes/level", """{ "objects": [ { "name": "Probe", """, "Scenes/level.json: $.objects[0].name: malformed JSON" },
        { "Scenes/level", """{ "objects": [ { "name": "Probe", "components": [ { "type": "NoSuchThing" } ] } ] }""", "Scenes/level.json: $.objects[0].components[0]" },
        { "Scenes/level", """{ "objects": [ { "name": "Probe", "components": [ { "type": "FileProbe", "Spede": 3 } ] } ] }""", "Spede" },
        { "Scenes/level", """{ "objects": [ { "name": "Probe", "components": [ { "type": "FileProbe", "Target": "@nobody" } ] } ] }""", "nobody" },
        { "Scenes/level", """{ "objects": [ { "template": "Prefabs/Gone" } ] }""", "Prefabs/Gone" },
        { "Prefabs/Lid", """{ "objects": [ { "name": "Lid", "components": [ { "type": "FileProbe", "Count": "many" } ] } ] }""", "Prefabs/Lid.json: $.objects[0].components[0].Count" },
        { "Sounds/beep", """{ "length": 0.05, "layers": [] }""", "Sounds/beep.json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultySave_KeepsTheRunningLevelAndItsCache_UntilTheFixLoads(string path, string broken, string expected)
    {
        FileProbe old = Probe("Probe");
        SceneObject crateTemplate = host.Scene.Resources.Load("Prefabs/Crate")!;
        Save(path, broken, at: 1);

        // True although the load fails: the result says that a reload was tried, not that it
        // worked.
        Assert.True(live.Update(2));

        Assert.NotNull(live.Error);
        Assert.Contains(expected, live.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', live.Error);
        Assert.True(old.IsAlive());
        Assert.Equal("level", host.Scene.Name);
        // The failed try must not replace cached templates either, so the very same Crate object
        // is still handed out.
        Assert.Same(crateTemplate, host.Scene.Resources.Load("Prefabs/Crate"));
        host.Step(3);
        Assert.True(old.IsAlive());
        // The failed save is not tried again by itself; without a new change, later updates do
        // nothing.
        Assert.False(live.Update(3));

        // Any save retries while the error shows, even of a file the level did not read before.
        live.FileChanged("Prefabs/Unused.json", 4);
        Assert.True(live.Update(5));
        // The retry read the same broken file, so the error stays.
        Assert.NotNull(live.Error);

        // The default arm serves the rows that break the level. Each arm restores the text the
        // constructor wrote, so the death of the old probe can come only from the reload, not from
        // a difference in content.
        string fixedText = path switch
        {
            "Prefabs/Lid" => Lid.Replace("LID", "1", StringComparison.Ordinal),
            "Sounds/beep" => Beep.Replace("FREQ", "440", StringComparison.Ordinal),
            _ => Level.Replace("SPEED", "1", StringComparison.Ordinal),
        };
        Save(path, fixedText, at: 6);
        Assert.True(live.Update(7));
        Assert.Null(live.Error);
        Assert.False(old.IsAlive());
        Assert.True(Probe("Probe").IsAlive());
    }

    /// <summary>
    /// Lid is read through Crate, Puff through the probe's Effect field and beep through the
    /// speaker's Clip. Unused and other exist but are not read, and boop does not exist.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Lid.json", true)]
    [InlineData("Prefabs/Crate.json", true)]
    [InlineData("Prefabs/Puff.json", true)]
    [InlineData("Sounds/beep.json", true)]
    [InlineData("Scenes/level.json", true)]
    [InlineData("Prefabs/Unused.json", false)]
    [InlineData("Scenes/other.json", false)]
    [InlineData("Sounds/boop.json", false)]
    public void AChange_ReloadsTheLevel_OnlyWhenTheLevelReadsThatFile(string file, bool reloads)
    {
        live.FileChanged(file, 1);

        Assert.Equal(reloads, live.Update(2));
        Assert.Equal(reloads ? 1 : 0, live.Reloads);
    }

    [Fact]
    public void TemplateChange_IsReadAfresh_NestedTemplatesIncluded()
    {
        Save("Prefabs/Lid", Lid.Replace("LID", "9", StringComparison.Ordinal), at: 1);

        Assert.True(live.Update(2));

        Assert.Equal(9, Probe("Lid").Count);
        // Checks the template itself besides its copy in the level: a stale cache would still give
        // 1 here.
        Assert.Equal(9, host.Scene.Resources.Load("Prefabs/Lid")!.GetComponent<FileProbe>()!.Count);
        Assert.Equal("reloaded Prefabs/Lid.json", host.Scene.Log.Lines[^1]);
    }

    [Fact]
    public void SoundChange_GivesTheNewLevelANewClip()
    {
        AudioClip old = host.Scene.FindObject("Speaker")!.GetComponent<AudioSource>()!.Clip!;
        Save("Sounds/beep", Beep.Replace("FREQ", "880", StringComparison.Ordinal), at: 1);

        Assert.True(live.Update(2));

        AudioClip fresh = host.Scene.FindObject("Speaker")!.GetComponent<AudioSource>()!.Clip!;
        Assert.NotSame(old, fresh);
        Assert.NotEqual(old.Samples.ToArray(), fresh.Samples.ToArray());
    }

    [Fact]
    public void FolderListedByTheLevel_ANewFileInItReloads_AndTheListIsReadAfresh()
    {
        // Written without reporting a change; the LoadAll below is what makes the folder something
        // the level has read, so that a new file in it counts.
        content.Write("Prefabs/Items/A", """{ "objects": [ { "name": "A" } ] }""");
        Assert.Single(host.Scene.Resources.LoadAll("Prefabs/Items"));
        Save("Prefabs/Items/B", """{ "objects": [ { "name": "B" } ] }""", at: 1);

        Assert.True(live.Update(2));

        Assert.Equal(["A", "B"], host.Scene.Resources.LoadAll("Prefabs/Items").Select(t => t.Name));
    }

    [Fact]
    public void BrokenTemplateInAListedFolder_IsAFaultOfTheSave_NotOfALaterFrame()
    {
        content.Write("Prefabs/Items/A", """{ "objects": [ { "name": "A" } ] }""");
        Assert.Single(host.Scene.Resources.LoadAll("Prefabs/Items"));
        Save("Prefabs/Items/B", """{ "objects": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] }""", at: 1);

        Assert.True(live.Update(2));

        Assert.Contains("Prefabs/Items/B.json", live.Error, StringComparison.Ordinal);
        // The listing from before the save still holds, with A alone, so game code that lists the
        // folder later does not meet the fault.
        Assert.Single(host.Scene.Resources.LoadAll("Prefabs/Items"));
    }

    [Fact]
    public void Reload_RestartsTheRandomSequenceFromTheSeed()
    {
        // Moves the sequence on, so that the match below cannot come from an untouched generator.
        for (int i = 0; i < 5; i++) host.Scene.Random.Value();
        live.ReloadByHand();

        // A reload by hand does not wait for quiet files: it runs at time 0, and the log names the
        // level file though no change was reported.
        Assert.True(live.Update(0));

        Assert.Equal(new GameRandom(Seed).Value(), host.Scene.Random.Value());
        Assert.Equal("reloaded Scenes/level.json", host.Scene.Log.Lines[^1]);
    }

    [Fact]
    public void Camera_StaysWhereItWas_UnlessTheEditMovedIt()
    {
        // Looks the camera up on each call, because a reload replaces the object and a kept
        // reference would be to the old one.
        Transform camera() => host.Scene.Presentation.MainCamera!.Transform;
        camera().Position = new Vector3(3, 2, 1);
        SaveLevel("2", at: 1);
        live.Update(2);
        // The saved file still has the camera at [0, 1, -5], so the position set at run time is
        // carried over.
        Assert.Equal(new Vector3(3, 2, 1), camera().Position);

        // Keeps speed 2, so the camera position is the only difference from the last save. Now the
        // file's [0, 4, -5] wins over the carried position.
        Save("Scenes/level", Level.Replace("SPEED", "2", StringComparison.Ordinal).Replace("[0, 1, -5]", "[0, 4, -5]", StringComparison.Ordinal), at: 3);
        live.Update(4);
        Assert.Equal(new Vector3(0, 4, -5), camera().Position);
    }

    [Fact]
    public void FailedGameLoad_ShowsItsError_AndTheFixLoadsThatScene()
    {
        content.Write("Scenes/next", """{ "objects": [ { "name": "Next", "components": [ { "type": "Nope" } ] } ] }""");
        host.Scene.LoadScene("next");
        // LoadScene only asks for the scene; the load happens in EndFrame, which throws. The
        // caller must hand that exception to LoadFailed for it to show.
        SceneFileException e = Assert.Throws<SceneFileException>(host.Scene.EndFrame);
        live.LoadFailed(e);
        Assert.Contains("Scenes/next.json", live.Error, StringComparison.Ordinal);

        Save("Scenes/next", """{ "objects": [ { "name": "Next" } ] }""", at: 1);
        // The reload goes for "next", the scene whose load failed, and not for the level that was
        // running.
        Assert.True(live.Update(2));

        Assert.Null(live.Error);
        Assert.NotNull(host.Scene.FindObject("Next"));
    }
}
