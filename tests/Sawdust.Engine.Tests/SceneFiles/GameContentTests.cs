/*
 * Loads the game's real levels without a window, to catch content files and game components that
 * no longer fit together. Each test starts from GameHost, which registers the game's component
 * types and attaches its content folder, then loads a level by name and steps it.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

/// <summary>The game's own content folder loads with the game's components registered, as the app sets it up.</summary>
public sealed class GameContentTests
{
    private static TestHost GameHost()
    {
        // Must come before any load, because level files name components by type and the loader
        // looks them up in this table.
        ComponentTypeTable.Register(typeof(GameAssembly).Assembly);
        var host = new TestHost();
        Sawdust.Engine.Runtime.SceneSetup.AttachContent(host.Scene, ContentPaths.Content);
        return host;
    }

    [Fact]
    public void LoaderScene_LoadsTheFirstLevelAtOnce()
    {
        TestHost host = GameHost();
        host.Scene.PerformLoad("0");
        // One frame is enough only if level 0 asks for level 1 in its very first frame.
        host.Step(1);
        Assert.Equal("1", host.Scene.Name);
    }

    [Fact]
    public void FirstLevel_LoadsWithCameraAndGameObjects_AndRunsHeadless()
    {
        TestHost host = GameHost();
        host.Scene.PerformLoad("1");
        Assert.NotNull(host.Scene.FindObject("Main Camera"));
        Assert.NotNull(host.Scene.FindComponent<Sawdust.Game.Core.GameManager>());
        host.Step(60);
        // The name is checked again after 60 frames, so a level that switches away by itself fails
        // too.
        Assert.Equal("1", host.Scene.Name);
    }

    [Fact]
    public void UnknownLevel_IsASceneFileError()
    {
        TestHost host = GameHost();
        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("99"));
        Assert.Equal("Scenes/99.json", e.File);
    }
}
