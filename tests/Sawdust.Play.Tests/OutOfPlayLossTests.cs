using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Play.Tests;

/// <summary>Levels whose belts carry the required objects into a bin are lost when nobody saves them.</summary>
public sealed class OutOfPlayLossTests
{
    [Theory]
    [InlineData("3")]
    [InlineData("9")]
    public void StartedLevelLeftAlone_IsLost_WhenItsRequiredObjectsFallOutOfPlay(string level)
    {
        Scene scene = GameScene.Create(new GameOptions { Seed = 1 }, ContentPaths.Content);
        var loop = new GameLoop(scene);
        scene.PerformLoad(level);
        loop.RunFrame();
        GameManager game = GameManager.Instance!;
        // As the player's first pick-up would; then hands off.
        game.StartGameInvoker();

        for (int frame = 0; frame < 60 * 60 && !game.IsGameEnded; frame++) loop.RunFrame();

        Assert.True(game.IsGameEnded, $"level {level} did not end within a minute");
        Assert.False(game.IsGameWon);
    }
}
