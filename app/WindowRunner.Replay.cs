using System.Diagnostics;
using System.Runtime.InteropServices;
using Sawdust.Backend;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Replays;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.App;

// --replay in the window: the recorded frames at their recorded lengths, paced by the wall clock at 1×, 2× or 4×.
internal static partial class WindowRunner
{
    /// <summary>Replay frames run at most per drawn frame and speed step, so a slow machine falls behind instead of freezing.</summary>
    private const int MaxReplayFramesPerDraw = 16;

    private static int Replay(GameOptions options, string file)
    {
        (Scene scene, ReplayPlayer player, string contentHash) = Replays.Open(options, file);
        var loop = new GameLoop(scene);
        var stop = new StopFlag();
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Requested = true;
        });

        // The window opens at the recorded screen size; the game keeps that size whatever the window does, since
        // picking turns pointer pixels into rays through it.
        ReplayStart start = player.Replay.Start;
        using var window = new GameWindow(start.Width, start.Height, "Sawdust replay", options.Verbose);
        using var renderer = new SceneRenderer(Path.Combine(GameApp.ContentFolder(options), "Fonts"));
        using var notices = new WindowNotices(Path.Combine(GameApp.ContentFolder(options), "Fonts"));
        var watcher = new LevelWatcher(Console.Out);
        var played = new List<ReplayOutcome>();
        watcher.Reported = line => played.Add(new ReplayOutcome(player.Position, scene.Clock.TimeSinceSceneLoad, line));
        using IAudioBackend audio = RaylibAudioBackend.Open(scene.Log);
        if (!audio.IsDevice) Console.Error.WriteLine("sawdust: no sound device; playing silently");
        scene.Audio.Backend = audio;
        player.Begin(scene);
        GameApp.WaitForSounds(options);

        int speed = 1;
        bool paused = false;
        bool checkedOutcomes = false;
        double budget = 0;
        var watch = Stopwatch.StartNew();
        double last = watch.Elapsed.TotalSeconds;
        double startTime = scene.Clock.Time;
        while (!stop.Requested && !window.CloseRequested)
        {
            WindowKeys keys = window.PollKeys();
            if ((keys & WindowKeys.Escape) != 0) break;
            // No full screen: the game keeps the recorded screen size, and a bigger window would not match it.
            if ((keys & WindowKeys.Mute) != 0) scene.Audio.ToggleMute();
            if ((keys & WindowKeys.DebugOverlay) != 0) scene.Presentation.DebugOverlay = !scene.Presentation.DebugOverlay;
            // The recorded menu keys drive the scene; the viewer's own keys only pause it and set its speed.
            if ((keys & (WindowKeys.ReplayPause | WindowKeys.Pause)) != 0) paused = !paused;
            if ((keys & WindowKeys.SpeedOne) != 0) speed = 1;
            if ((keys & WindowKeys.SpeedTwo) != 0) speed = 2;
            if ((keys & WindowKeys.SpeedFour) != 0) speed = 4;
            window.SetTargetFrameRate(scene.Presentation.TargetFrameRate);

            double now = watch.Elapsed.TotalSeconds;
            double wall = Math.Min(now - last, MaxFrameSeconds);
            last = now;
            bool running = !paused && !player.IsFinished;
            // Recorded time is spent as wall-clock time goes by, times the speed.
            if (running) budget = Math.Min(budget + wall * speed, Math.Max(MaxFrameSeconds * speed, player.NextDelta));
            bool ran = false;
            bool final = false;
            for (int n = 0; running && n < MaxReplayFramesPerDraw * speed && !player.IsFinished; n++)
            {
                float dt = player.NextDelta;
                if (dt > budget + 1e-6) break;
                if (ran) loop.EndFrame();
                player.ApplyFrame(scene);
                loop.Update(dt);
                watcher.Check(scene);
                budget -= dt;
                ran = true;
                final = (options.Frames is int f && player.Position >= f) || (options.Seconds is double s && scene.Clock.Time - startTime >= s - 1e-9);
                if (final) break;
            }
            if (player.IsFinished && !checkedOutcomes)
            {
                checkedOutcomes = true;
                Replays.CheckOutcomes(file, player, played, contentHash);
            }

            window.BeginFrame();
            renderer.Draw(scene, scene.Vibration.ShakeOffset);
            WindowNotices.DrawPointer(scene.Pointer.MousePosition, scene.Pointer.MouseButton);
            notices.DrawReplayBar(Bar(player, paused, speed));
            if (final && options.Screenshot is string path && !window.SaveScreenshot(path))
            {
                window.EndFrame();
                Console.Error.WriteLine($"sawdust: cannot write the screenshot '{path}'");
                return GameApp.BadInput;
            }
            window.EndFrame();
            if (ran && !player.IsFinished) loop.EndFrame();
            if (final) break;
        }
        scene.Audio.Backend = new SilentAudioBackend();
        return GameApp.Ok;
    }

    // The same few texts from frame to frame, so the bar draws without new strings.
    private static string Bar(ReplayPlayer player, bool paused, int speed) =>
        player.IsFinished ? "REPLAY finished   Esc quit"
        : paused ? "REPLAY paused   Space go on · 1 2 4 speed"
        : speed switch
        {
            1 => "REPLAY 1×   Space pause · 2 4 faster",
            2 => "REPLAY 2×   Space pause · 1 4 speed",
            _ => "REPLAY 4×   Space pause · 1 2 slower",
        };
}
