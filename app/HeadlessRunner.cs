using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.App;

/// <summary>Runs the game without a window at a fixed frame step.</summary>
internal static class HeadlessRunner
{
    public static int Run(GameOptions options)
    {
        var scene = new Scene(options.Seed);
        scene.Log.Echo = options.Verbose;
        var loop = new GameLoop(scene);
        long maxFrames = options.Frames ?? (options.Seconds is double s ? (long)Math.Ceiling(s / GameLoop.HeadlessFrameSeconds) : 600);
        for (long f = 0; f < maxFrames; f++) loop.RunFrame();
        return GameApp.Ok;
    }
}
