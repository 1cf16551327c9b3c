/*
 * Checks that scenes "0" and "1" of the real content folder load and run, and that an unknown
 * scene name is reported. Every test takes its own host from GameHost and calls PerformLoad
 * directly, stepping where the result depends on frames.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

/// <summary>The game's own content folder loads with the game's components registered, as the app sets it up.</summary>
public sealed class GameContentTests
{
    private static TestHost GameHost()
    {
        var host = new TestHost();
        GameScene.AttachContent(host.Scene, ContentPaths.Content);
        return host;
    }

    [Fact]
    public void LoaderScene_LoadsTheFirstLevelAtOnce()
    {
        TestHost host = GameHost();
        host.Scene.PerformLoad("0");
        // One step is the whole allowance for moving on to scene "1".
        host.Step(1);
        Assert.Equal("1", host.Scene.Name);
    }

    [Fact]
    public void FirstLevel_LoadsWithCameraAndGameObjects_AndRunsHeadless()
    {
        TestHost host = GameHost();
        host.Scene.PerformLoad("1");
        Assert.NotNull(host.Scene.FindObject("Main Camera"));
        Assert.NotNull(host.Scene.FindComponent<GameManager>());
        host.Step(60);
        Assert.Equal("1", host.Scene.Name);
    }

    [Fact]
    public void UnknownLevel_IsASceneFileError()
    {
        TestHost host = GameHost();
        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("99"));
        // The scene name maps to a path relative to the content folder.
        Assert.Equal("Scenes/99.json", e.File);
    }
}
