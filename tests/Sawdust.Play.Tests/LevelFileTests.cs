/*
 * Holds each numbered scene to what the game needs of a level, by loading it through the real
 * content and, where needed, running it for some frames. The levels under test come from the file
 * names in content/Scenes, so a new level file is tested without any change here, and
 * LevelCompositionTests draws its levels from the same list. Apart from the check of that list, a
 * test builds a scene of its own with Load, steps it with Run and then reads the managers. Those
 * are published in static Instance properties shared by the whole process, so they pass through
 * Live, which ties a manager to the scene just loaded.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;

namespace Sawdust.Play.Tests;

/// <summary>
/// The game's scenes in content/Scenes: the loader goes straight to level 1; every level loads and runs without error,
/// has the managers, screens, saw and sounds a level needs, names itself and a successor that exists, can be won with
/// what it puts into play, waits for the player, and hides its hint when the game starts; and the levels, followed by
/// their successors, form one loop through all of them.
/// </summary>
public partial class LevelFileTests
{
    // Frames a level is run for before it is looked at: the start hooks, the generators and the settling of objects.
    private const int SettleFrames = 30;

    /// <summary>
    /// The types for which a level must have a cutting speed and a cut sound. Enums.ObjectTypes.All
    /// is left out because it stands for "anything" in a requirement and is no material. A type
    /// missing from this list goes unchecked.
    /// </summary>
    private static readonly Enums.ObjectTypes[] MaterialTypes =
    [
        Enums.ObjectTypes.Wood, Enums.ObjectTypes.Metal, Enums.ObjectTypes.Plastic, Enums.ObjectTypes.Food,
        Enums.ObjectTypes.Concrete, Enums.ObjectTypes.Glass, Enums.ObjectTypes.Soft, Enums.ObjectTypes.Human,
    ];

    /// <summary>Every level of the game: the numbered scenes of content/Scenes but the loader "0".</summary>
    public static TheoryData<string> Levels()
    {
        // The number is handed on as text because it serves as the scene name for PerformLoad and
        // is compared with what the level shows and says of itself.
        var levels = new TheoryData<string>();
        foreach (int n in LevelNumbers()) levels.Add(n.ToString(CultureInfo.InvariantCulture));
        return levels;
    }

    [Fact]
    public void TheGame_HasALoaderAndAtLeastThirtyLevels()
    {
        // LevelNumbers leaves "0" out, so the loader needs a check of its own.
        Assert.True(File.Exists(Path.Combine(ContentPaths.Content, "Scenes", "0.json")), "content/Scenes/0.json is missing");
        List<int> levels = LevelNumbers();
        Assert.True(levels.Count >= 30, $"only {levels.Count} levels");
        // Comparing with 1..Count catches gaps and doubles alike: files 1, 2 and 4 give a count of
        // 3, and 1, 2, 3 is not 1, 2, 4.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels);
    }

    [Fact]
    public void Loader_LoadsLevelOne_AtOnce()
    {
        (Scene scene, GameLoop loop) = Load("0");
        LevelManager loader = Live(LevelManager.Instance, scene);
        Assert.Equal((0, 1), (loader.CurrentScene, loader.NextScene));

        // No call here asks for level 1: within these two frames the loader itself must ask for it
        // and the change must be carried out.
        Run(loop, 2);

        Assert.Equal("1", scene.Name);
        // Instance is read again because the variable loader was taken from scene 0. The same
        // Scene object now holds level 1, so Live's scene check cannot tell the two managers
        // apart, but CurrentScene can.
        Assert.Equal(1, Live(LevelManager.Instance, scene).CurrentScene);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_LoadsAndRuns_WithTheManagersScreensSawAndSoundsALevelNeeds(string level)
    {
        (Scene scene, GameLoop loop) = Load(level);
        Run(loop, SettleFrames);

        GameManager game = Live(GameManager.Instance, scene);
        Assert.Equal(60, game.FrameRate);
        Assert.InRange(game.EndTime, 0.5f, 3f);
        // These three are called only for the assertion inside Live; the managers they return are
        // not looked at further.
        Live(GameStatusManager.Instance, scene);
        Live(TamberEventManager.Instance, scene);
        Live(ClickEventsController.Instance, scene);
        Assert.NotNull(scene.Presentation.MainCamera);

        ParticleManager particles = Live(ParticleManager.Instance, scene);
        foreach (Enums.ObjectTypes type in MaterialTypes)
        {
            Assert.True(particles.GetCuttingSpeedByType(type) > 0f, $"level {level}: no cutting speed for {type}");
            Assert.True(particles.GetCutSound(type) is not null, $"level {level}: no cut sound for {type}");
        }

        SoundManager sound = Live(SoundManager.Instance, scene);
        Assert.NotNull(sound.EngineStart);
        Assert.NotNull(sound.EngineStop);
        Assert.NotNull(sound.BackgroundEngineStart);
        Assert.NotNull(sound.SoundEffect);
        Assert.NotNull(sound.OneShot);
        Assert.True(sound.BackgroundSource is { Loop: true, Clip: not null }, $"level {level}: no looping background sound");

        UIManager ui = Live(UIManager.Instance, scene);
        Assert.Equal("LEVEL " + level, ui.LevelText!.Text);
        Assert.NotNull(ui.GameEndParent);
        Assert.True(HasButton(ui.YouWinUi), $"level {level}: the win panel has no button");
        Assert.True(HasButton(ui.YouLoseUi), $"level {level}: the lose panel has no button");

        DragManager drag = Live(DragManager.Instance, scene);
        Assert.True(drag.LeftBottomBackwardLimit.IsAlive() && drag.RightTopForwardLimit.IsAlive(), $"level {level}: the drag box has no corners");
        System.Numerics.Vector3 low = drag.LeftBottomBackwardLimit.Position, high = drag.RightTopForwardLimit.Position;
        // The comparison is strict on each axis, so a box without thickness fails as well as one
        // with swapped corners.
        Assert.True(low.X < high.X && low.Y < high.Y && low.Z < high.Z, $"level {level}: the drag box corners {low} and {high} are crossed");

        // One saw, or two on the levels that have one at each corner; the hardest levels give a saw a single point.
        List<SawController> saws = Components<SawController>(scene);
        Assert.InRange(saws.Count, 1, 2);
        foreach (SawController saw in saws)
        {
            Assert.NotNull(saw.CutUntilPosition);
            Assert.InRange(saw.health!.TotalHealth, 1, 3);
            // The frames already run have taken no health from a saw: it still has its full amount
            // when the player begins.
            Assert.Equal(saw.health.TotalHealth, saw.health.CurrentHeath);
        }

        Assert.False(game.IsGameStarted, $"level {level} started without the player");
        Assert.False(game.IsGameEnded, $"level {level} ended without the player");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_NamesItselfAndASuccessorThatExists(string level)
    {
        (Scene scene, _) = Load(level);

        // No frame is run here, so both numbers must be in place as soon as PerformLoad returns.
        LevelManager levels = Live(LevelManager.Instance, scene);
        Assert.Equal(level, levels.CurrentScene.ToString(CultureInfo.InvariantCulture));
        string next = LevelManager.SceneName(levels.NextScene);
        Assert.NotEqual(level, next);
        Assert.True(scene.SceneSource!.Exists(next), $"level {level} names level {next} as its successor, which does not exist");
    }

    [Fact]
    public void Levels_FollowedByTheirSuccessors_VisitEveryLevelOnce_AndComeBackToLevelOne()
    {
        // The successor is read straight after its level is loaded, because the next Load
        // publishes another LevelManager in the same static property.
        var successors = new Dictionary<int, int>();
        foreach (int n in LevelNumbers())
        {
            (Scene scene, _) = Load(n.ToString(CultureInfo.InvariantCulture));
            successors[n] = Live(LevelManager.Instance, scene).NextScene;
        }

        var visited = new List<int>();
        int at = 1;
        do
        {
            // This also ends a chain that never comes back to level 1: with 1→2→3→2 the second
            // visit to 2 fails instead of looping for ever.
            Assert.DoesNotContain(at, visited);
            visited.Add(at);
            // TryGetValue looks up the old value of at and then overwrites it with the successor,
            // or with 0 when there is none. The message therefore takes the level just left from
            // visited.
            Assert.True(successors.TryGetValue(at, out at), $"level {visited[^1]} is followed by a scene that is not a level");
        }
        while (at != 1);
        // A short loop passes everything above: with 1→2→1 and a level 3 that nobody names, only
        // this comparison fails.
        Assert.Equal(successors.Keys.Order(), visited.Order());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_PutsEnoughIntoPlayToBeWon(string level)
    {
        (Scene scene, GameLoop loop) = Load(level);
        Run(loop, SettleFrames);

        ScoreManager score = Live(ScoreManager.Instance, scene);
        Assert.NotEmpty(score.RequiredTypes);
        // A level counts either by id or by type, and only the check that fits its way of counting
        // says whether it can be won.
        bool feasible = score.ScoreById
            ? score.CheckIfTotalParticlesHasAllReqiredParticlesById()
            : score.CheckIfTotalParticlesHasAllReqiredParticlesByType();
        Assert.True(feasible, $"level {level}: what is in play cannot meet its requirements");

        // A level that counts "anything" loses as soon as fewer than its amount are left in play, so it needs almost
        // twice as many: after each of the first amount − 1 cuts the rest must still reach the amount.
        foreach (IdValueModel r in score.RequiredTypes)
        {
            if (score.ScoreById || r.Type != Enums.ObjectTypes.All) continue;
            int inPlay = score.GetAllElementCount(score.TotalCutableParticle);
            // For an amount of 5 this asks for 9: after 4 cuts 5 are left, just enough. With 8 in
            // play only 4 would be left.
            Assert.True(inPlay >= 2 * r.Value - 1, $"level {level}: {inPlay} objects in play for {r.Value} of anything");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_RequirementDisplays_ShowEachRequirementsOwnCount(string level)
    {
        (Scene scene, GameLoop loop) = Load(level);
        Run(loop, SettleFrames);
        RequiredElementGenerator? row = Components<RequiredElementGenerator>(scene).FirstOrDefault();
        // A level without this row of displays has nothing to compare and passes.
        if (row is null) return;

        ScoreManager score = Live(ScoreManager.Instance, scene);
        var shown = new List<string?>();
        for (int i = 0; i < row.Transform.ChildCount; i++)
            shown.Add(row.Transform.GetChild(i).SceneObject.GetComponentInChildren<TextLabel>()?.Text);
        // The sequences are compared in order, so the row's children must follow RequiredTypes one
        // for one. A child without a label gives null, which matches no text.
        Assert.Equal(score.RequiredTypes.Select(score.GetDisplayerText), shown);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_TopRowPills_KeepClearOfEachOther_OnWideAndSquareScreens(string level)
    {
        (Scene scene, GameLoop loop) = Load(level);
        Run(loop, SettleFrames);
        var pills = new List<SceneObject> { scene.FindObject("LevelText")! };
        // The second panel is not on every level, and a panel that is absent or inactive takes no
        // room, so it is left out.
        foreach (string name in (string[])["Saw Health", "Saw Health Right"])
            if (scene.FindObject(name) is { ActiveInHierarchy: true } pill) pills.Add(pill);
        Transform counters = scene.FindObject("Counters")!.Transform;
        for (int i = 0; i < counters.ChildCount; i++) pills.Add(counters.GetChild(i).SceneObject);

        foreach ((int width, int height) in ((int, int)[])[(1280, 720), (1024, 768), (800, 600), (1280, 1024), (1920, 1080)])
        {
            // No frame is run after the change of size: Frame must give the new layout as soon as
            // it is read.
            scene.Presentation.SetScreenSize(width, height);
            for (int a = 0; a < pills.Count; a++)
            {
                (Vector2 aMin, Vector2 aMax) = ScreenBounds(pills[a]);
                Assert.True(aMin.X >= 0f && aMax.X <= width && aMax.Y <= height, $"level {level} at {width}×{height}: '{pills[a].Name}' at {aMin}..{aMax} is off the screen");
                for (int b = a + 1; b < pills.Count; b++)
                {
                    (Vector2 bMin, Vector2 bMax) = ScreenBounds(pills[b]);
                    // Edges that merely touch do not count: pills spanning 0..100 and 100..200 are
                    // clear of each other.
                    bool overlap = aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
                    Assert.False(overlap, $"level {level} at {width}×{height}: '{pills[a].Name}' at {aMin}..{aMax} overlaps '{pills[b].Name}' at {bMin}..{bMax}");
                }
            }
        }
    }

    /// <summary>The screen rectangle an overlay element covers when shown (pixels, y up), its show animation left out.</summary>
    private static (Vector2 Min, Vector2 Max) ScreenBounds(SceneObject element)
    {
        // Two opposite corners are carried to the screen and then sorted by axis, so the result
        // stays a proper rectangle even if the transform flips one. Two corners suffice as long as
        // it does not rotate.
        ScreenFrame frame = element.GetComponent<ScreenRect>()!.Frame;
        Vector2 a = Vector2.Transform(frame.Min, frame.LocalToScreen), b = Vector2.Transform(frame.Min + frame.Size, frame.LocalToScreen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // Level 9's hint ran past both rounded ends of its pill at 1280×720, and level 24's reached into them: the pill
    // kept its 640 px whatever the level wrote in it.
    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_HintStaysClearOfItsPillsRoundedEnds(string level)
    {
        // The game's bold font, measured in the window: running text takes up to half its size per letter.
        const float LetterWidth = 0.5f;
        (Scene scene, GameLoop loop) = Load(level);
        Run(loop, 2);
        SceneObject hint = scene.FindObject("Hint")!;
        ScreenText text = hint.FindChild("Text")!.GetComponent<ScreenText>()!;
        float radius = hint.GetComponent<ScreenImage>()!.CornerRadius;
        float width = hint.GetComponent<ScreenRect>()!.Frame.Size.X;
        // The text must fit between the rounded ends, so a radius is added for each side: 30
        // letters at size 32 with a radius of 20 need 0.5 × 32 × 30 + 40 = 520 px.
        float needed = LetterWidth * text.FontSize * text.Text.Length + 2f * radius;
        Assert.True(width >= needed, $"level {level}: '{text.Text}' needs {needed} px, its pill is {width} px wide");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_ShowsItsHintUntilTheGameStarts(string level)
    {
        (Scene scene, GameLoop loop) = Load(level);
        Run(loop, 2);
        GameStatusManager status = Live(GameStatusManager.Instance, scene);
        List<SceneObject> hint = status.SceneObjectsToDeactivateOnStart!;
        // Assert.All passes on an empty list, so without this line a level with no hint would go
        // through unnoticed.
        Assert.NotEmpty(hint);
        Assert.All(hint, o => Assert.True(o.ActiveInHierarchy, $"level {level}: '{o.Name}' is hidden before the start"));
        Assert.All(hint, o => Assert.True(o.GetComponentInChildren<ScreenText>() is { Text.Length: > 0 }, $"level {level}: '{o.Name}' shows no text"));

        GameManager game = Live(GameManager.Instance, scene);
        game.StartGameInvoker();
        // The start need not take effect at once, so up to 600 frames are allowed. The loop stops
        // on the first frame that reports the game started, and the hint must be gone by then.
        for (int i = 0; i < 600 && !game.IsGameStarted; i++) Run(loop, 1);

        Assert.True(game.IsGameStarted);
        Assert.All(hint, o => Assert.False(o.ActiveInHierarchy, $"level {level}: '{o.Name}' is still shown after the start"));
    }

    private static (Scene Scene, GameLoop Loop) Load(string name)
    {
        // The fixed seed makes what is drawn from it come out the same in each run, so a failure
        // can be repeated.
        Scene scene = GameScene.Create(new GameOptions { Seed = 1 }, ContentPaths.Content);
        var loop = new GameLoop(scene);
        scene.PerformLoad(name);
        return (scene, loop);
    }

    private static void Run(GameLoop loop, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The step is a constant and not measured time, so a count of frames means the same
            // game time on a slow machine as on a fast one.
            loop.Update(GameLoop.HeadlessFrameSeconds);
            loop.EndFrame();
        }
    }

    // The manager published for this scene; fails when the scene has none.
    private static T Live<T>(T? manager, Scene scene) where T : Component
    {
        // Being alive is not enough: the static property may still hold a manager from a scene
        // another test loaded, and the test would then judge the wrong level.
        Assert.True(manager.IsAlive() && ReferenceEquals(manager.Scene, scene), $"scene '{scene.Name}' has no {typeof(T).Name}");
        return manager;
    }

    private static List<T> Components<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        scene.FindComponents(found);
        return found;
    }

    /// <summary>
    /// A missing panel gives false, so the caller fails with its own message. Inactive buttons
    /// count because the result panels are examined before the game has ended.
    /// </summary>
    private static bool HasButton(Animator? panel) =>
        panel.IsAlive() && panel.SceneObject.GetComponentInChildren<ScreenButton>(includeInactive: true) is not null;

    private static List<int> LevelNumbers()
    {
        var numbers = new List<int>();
        foreach (string file in Directory.GetFiles(Path.Combine(ContentPaths.Content, "Scenes"), "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (Number().IsMatch(name) && name != "0") numbers.Add(int.Parse(name, CultureInfo.InvariantCulture));
        }
        // The files come in no guaranteed order, and as text "10" would come before "2", so the
        // parsed numbers are sorted.
        numbers.Sort();
        return numbers;
    }

    /// <summary>
    /// The whole name must be digits, so a scene called "2b" or "Menu" is not taken for a level and
    /// never reaches int.Parse.
    /// </summary>
    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Number();
}
