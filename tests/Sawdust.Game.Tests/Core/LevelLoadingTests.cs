/*
 * Follows the flow between scenes from file to button tap, in a content folder written for the
 * test. The constructor copies the real UI templates, writes four small scenes and then opens a
 * host on the folder. Tests load a scene, act through the static manager instances or through Tap,
 * and look objects up by name afterwards. Because a load replaces the managers, an Instance has to
 * be read again after each scene change.
 */
using System.Globalization;
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

/// <summary>
/// Levels loaded from scene files through the content store, with the game's own screen templates
/// (content/Prefabs/UI) and the bindings a level writes for their buttons.
/// </summary>
public sealed class LevelLoadingTests : IDisposable
{
    /// <summary>
    /// Has no GameManager, and moves on from scene 0 to scene 3. The hint in the deactivation list
    /// and the "-" text are markers: both would change if the scene-start work ran before the
    /// successor loads.
    /// </summary>
    private const string Loader = """
        { "objects": [
            { "id": 1, "name": "Loader", "components": [
                { "type": "GameStatusManager", "SceneObjectsToDeactivateOnSceneStarted": ["@2"] },
                { "type": "LevelManager", "CurrentScene": 0, "NextScene": 3 },
                { "type": "UIManager", "LevelText": "@3" }
            ] },
            { "id": 2, "name": "Hint" },
            { "id": 3, "name": "Text", "components": [ { "type": "ScreenText", "Text": "-" } ] }
        ] }
        """;

    // Registers the game's components itself rather than counting on an earlier test to have done it.
    private readonly ContentFolder content = new(GameAssembly.Components);
    private readonly TestHost host;

    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each gets its own
    /// folder and host.
    /// </summary>
    public LevelLoadingTests()
    {
        foreach (string file in Directory.GetFiles(Path.Combine(ContentPaths.Content, "Prefabs", "UI"), "*.json"))
            content.Write("Prefabs/UI/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        // Scenes 3 and 7 point at each other, so a next-level tap has somewhere to go. Scene 8
        // names scene 9, which is deliberately not written.
        content.Write("Scenes/0", Loader).Write("Scenes/3", Level(3, 7)).Write("Scenes/7", Level(7, 3)).Write("Scenes/8", Level(8, 9));
        host = content.Host();
    }

    public void Dispose() => content.Dispose();

    /// <summary>A level with every manager of the flow and all five screen templates, the panel buttons bound as levels bind them.</summary>
    private static string Level(int current, int next) => """
        { "objects": [
            { "id": "managers", "name": "Managers", "components": [
                { "type": "GameManager" },
                { "type": "GameStatusManager",
                  "SceneObjectsToDeactivateOnSceneStarted": ["@hint", "@both"], "SceneObjectsToActivateOnSceneStarted": ["@both"] },
                { "type": "LevelManager", "CurrentScene": CURRENT, "NextScene": NEXT },
                { "type": "UIManager", "LevelText": "@level/Text/ScreenText", "GameEndParent": "@end", "YouWinUi": "@win", "YouLoseUi": "@lose" },
                { "type": "TamberEventManager" }
            ] },
            { "id": "hint", "name": "Hint" },
            { "id": "both", "name": "Both", "active": false },
            { "id": "level", "template": "Prefabs/UI/LevelText" },
            { "id": "info", "template": "Prefabs/UI/InformationLine" },
            { "id": "end", "template": "Prefabs/UI/GameEnd" },
            { "id": "win", "template": "Prefabs/UI/YouWin" },
            { "id": "lose", "template": "Prefabs/UI/YouLose" }
        ],
        "bindings": [
            { "source": "@win/NextButton/ScreenButton", "event": "OnClick", "target": "@managers/UIManager", "method": "NextLevel" },
            { "source": "@lose/RetryButton/ScreenButton", "event": "OnClick", "target": "@managers/UIManager", "method": "RestartLevel" }
        ] }
        """.Replace("CURRENT", current.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
           .Replace("NEXT", next.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Throws with the object's name, so a missing object fails at the lookup and not later as a
    /// null reference.
    /// </summary>
    private SceneObject Find(string name) => host.Scene.FindObject(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Looked up on each read, so after a load it gives the text of the new scene's label.
    /// </summary>
    private string LevelText => Find("LevelText").FindChild("Text")!.GetComponent<ScreenText>()!.Text;

    private void Load(string scene)
    {
        // PerformLoad swaps the scene within the call; the step after it lets the new scene run
        // its first frame, which the scene-start checks rely on.
        host.Scene.PerformLoad(scene);
        host.Step();
    }

    /// <summary>Taps the button the way a player does: the pointer pressed and released over its centre.</summary>
    private void Tap(string panel, string button)
    {
        // Keeps a reference to the button from before the tap. The load destroys it, which makes
        // IsDestroyed the sign that the scene was replaced, even when the same scene is loaded
        // again. The panel must already be showing, since buttons of a hidden panel do not react.
        ScreenButton target = Find(panel).FindChild(button)!.GetComponent<ScreenButton>()!;
        Vector2 centre = target.Frame.ScreenCenter;
        host.Scene.Pointer.Script.MoveTo(centre).Tap();
        host.StepUntil(() => target.IsDestroyed, 10, $"the tap on {button} to load a scene");
        // One more step for the scene that has just been loaded.
        host.Step();
    }

    [Fact]
    public void LoaderScene_LoadsItsSuccessorAtOnce_WithoutSceneStartListsOrLevelText()
    {
        host.Scene.PerformLoad("0");
        // Fetched before the step because scene 3 has a "Hint" of its own, which a later lookup
        // would find instead.
        SceneObject hint = Find("Hint");
        ScreenText text = Find("Text").GetComponent<ScreenText>()!;

        host.Step();

        Assert.Equal("3", host.Scene.Name);
        Assert.True(hint.IsDestroyed);
        // Destroyed while still active: the deactivation list that names it was not applied.
        Assert.True(hint.ActiveSelf);
        Assert.Equal("-", text.Text);
        Assert.Equal(3, LevelManager.Instance!.CurrentScene);
    }

    [Fact]
    public void LevelScene_AppliesTheSceneStartLists_ShowsItsNumber_AndKeepsThePanelsHidden()
    {
        Load("3");

        Assert.Equal("LEVEL 3", LevelText);
        Assert.False(Find("Hint").ActiveSelf);
        // "Both" is in both lists and starts inactive, so ending up active shows that activation
        // has the last word over deactivation.
        Assert.True(Find("Both").ActiveSelf);
        Assert.False(Find("GameEnd").ActiveSelf);
        Assert.False(Find("YouWin").ActiveSelf);
        Assert.False(Find("YouLose").ActiveSelf);
        Assert.Equal(Animator.Hidden, Find("InformationLine").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Win_ShowsTheWinPanel_AndItsNextButtonLoadsTheNextLevel()
    {
        Load("3");
        GameManager game = GameManager.Instance!;
        game.StartGameInvoker();
        game.SetIsGameWonAsWin();

        game.EndGameInvoker();
        Animator panel = Find("YouWin").GetComponent<Animator>()!;
        // No step has run since the request: with no end delay, the panel begins to show inside
        // the call. Show is the state on the way, Shown the one it settles in.
        Assert.Equal(Animator.Show, panel.CurrentState);
        Assert.True(Find("GameEnd").ActiveSelf);
        Assert.False(Find("YouLose").ActiveSelf);
        host.StepUntil(() => panel.CurrentState == Animator.Shown, 60);
        Tap("YouWin", "NextButton");

        Assert.Equal("7", host.Scene.Name);
        Assert.Equal("LEVEL 7", LevelText);
        // The instance now belongs to scene 7, whose file sets CurrentScene to 7.
        Assert.Equal(7, LevelManager.Instance!.CurrentScene);
    }

    [Fact]
    public void Lose_RetryButton_ReloadsTheSameLevelWithFreshManagers()
    {
        Load("3");
        GameManager lost = GameManager.Instance!;
        UIManager oldUi = UIManager.Instance!;
        lost.StartGameInvoker();
        lost.EndGameInvoker();
        Assert.True(Find("YouLose").ActiveSelf);
        // Gives the lose panel 40 steps to appear before its button is tapped.
        host.Step(40);

        Tap("YouLose", "RetryButton");

        GameManager fresh = GameManager.Instance!;
        Assert.Equal("3", host.Scene.Name);
        // The scene name is "3" before and after, so it cannot prove a reload; the destroyed old
        // managers and the different instance do.
        Assert.True(lost.IsDestroyed);
        Assert.True(oldUi.IsDestroyed);
        Assert.NotSame(lost, fresh);
        Assert.Same(Find("Managers").GetComponent<UIManager>(), UIManager.Instance);
        Assert.Equal((false, false, false), (fresh.IsGameStarted, fresh.IsGameEnded, fresh.IsGameWon));
        Assert.False(Find("YouLose").ActiveSelf);
        Assert.False(Find("GameEnd").ActiveSelf);
        Assert.Equal("LEVEL 3", LevelText);

        // Starting again shows that the ended state of the lost level did not carry over into the
        // new manager.
        fresh.StartGameInvoker();
        Assert.True(fresh.IsGameStarted);
    }

    [Fact]
    public void HiddenPanelButtons_DoNotReact()
    {
        Load("3");
        // Activates the object but keeps its animator in Hidden, so the test covers a panel that
        // is active and yet not shown.
        Find("YouWin").SetActive(true);
        Find("YouWin").GetComponent<Animator>()!.Play(Animator.Hidden);
        ScreenButton next = Find("YouWin").FindChild("NextButton")!.GetComponent<ScreenButton>()!;

        host.Scene.Pointer.Script.MoveTo(next.Frame.ScreenCenter).Tap();
        host.Step(5);

        Assert.Equal("3", host.Scene.Name);
        // The name alone could miss a load that was requested but not yet carried out.
        Assert.Null(host.Scene.PendingSceneLoad);
    }

    [Fact]
    public void NextLevel_ToASceneThatDoesNotExist_FailsNamingTheLevelManagerField()
    {
        Load("8");

        // Thrown inside the call, before any step. The message names scene 8, whose field holds
        // the bad number, so the reader is sent to the file that needs editing.
        var error = Assert.Throws<SceneFileException>(() => LevelManager.Instance!.NextLevel());

        Assert.Contains("Scenes/8.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("LevelManager.NextScene", error.Message, StringComparison.Ordinal);
        // The failed request leaves no load queued for a later step.
        Assert.Null(host.Scene.PendingSceneLoad);
    }
}
