using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.App;

/// <summary>Runs the game without a window at a fixed frame step.</summary>
internal static class HeadlessRunner
{
    /// <summary>Frames a headless run lasts when neither --frames nor --seconds is given.</summary>
    public const int DefaultFrames = 600;

    /// <exception cref="SceneFileException">The start scene does not exist, or a scene or template file is faulty.</exception>
    public static int Run(GameOptions options)
    {
        Scene scene = GameApp.CreateScene(options);
        var loop = new GameLoop(scene);
        scene.PerformLoad(options.StartScene);
        long maxFrames = options.Frames ?? (options.Seconds is double s ? (long)Math.Ceiling(s / GameLoop.HeadlessFrameSeconds) : DefaultFrames);
        for (long f = 0; f < maxFrames; f++) loop.RunFrame();
        return GameApp.Ok;
    }
}
