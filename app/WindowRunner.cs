using System.Diagnostics;
using System.Runtime.InteropServices;
using Sawdust.Backend;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Input;
using Sawdust.Engine.Replays;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Autoplay;

namespace Sawdust.App;

/// <summary>
/// Runs the game in a window: the same loop as headless (update, draw, end of frame) with the real frame time,
/// capped by the game's target frame rate. Esc and P go to the scene's pause menu (Esc quits a scene without one),
/// F11 toggles full screen, M mutes, F3 shows the debug overlay, F5 reloads the level, F9 saves the current level's
/// play as a replay; a saved content file the level reads reloads it too (see <see cref="LiveReload"/>; not while
/// --record writes the run, whose replay could not reload), and a faulty one shows its error on screen. Closing the
/// window, the menu's Quit and SIGTERM end the run cleanly after the current frame.
/// </summary>
internal static partial class WindowRunner
{
    /// <summary>The longest frame the game is told about, so a stall does not throw objects through walls.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <exception cref="SceneFileException">The start scene does not exist, or a scene or template file is faulty.</exception>
    public static int Run(GameOptions options)
    {
        if (!DisplayProbe.HasDisplay(out string problem))
        {
            Console.Error.WriteLine($"sawdust: {problem}; run with --headless to play without a window");
            return GameApp.BadInput;
        }
        DisplayProbe.WatchForLoss();

        if (options.Replay is string replayFile) return Replay(options, replayFile);
        if (options.Record is string target && Replays.CheckRecordTarget(target) is string recordProblem)
        {
            Console.Error.WriteLine($"sawdust: {recordProblem}");
            return GameApp.BadInput;
        }

        Scene scene = GameApp.CreateScene(options);
        var loop = new GameLoop(scene);
        var stop = new StopFlag();
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Requested = true;
        });

        using var window = new GameWindow(options.Width, options.Height, "Sawdust", options.Verbose, options.Antialiasing == Antialiasing.Msaa);
        using var renderer = new SceneRenderer(Path.Combine(GameApp.ContentFolder(options), "Fonts"), options.Antialiasing == Antialiasing.Fxaa);
        scene.Presentation.SetScreenSize(window.Width, window.Height);
        // The bot plays through the pointer's script; otherwise the mouse and touch screen drive it.
        if (!options.Autoplay) scene.Pointer.Source = new RaylibPointerSource();
        AutoplayBot? bot = options.Autoplay ? new AutoplayBot(options.Seed, options.AutoplayWrong, options.Skill) { PressResultButton = true } : null;
        var watcher = new LevelWatcher(Console.Out);
        // Every window play is recorded, so F9 can save the level so far; --record keeps the whole run for the file.
        ReplayRecorder recorder = Replays.StartRecording(scene, options, Replays.Recorded(options, window: true), keepWholeRun: options.Record is not null);
        watcher.Reported = recorder.NoteOutcome;
        using var notices = new WindowNotices(Path.Combine(GameApp.ContentFolder(options), "Fonts"));
        using IAudioBackend audio = RaylibAudioBackend.Open(scene.Log);
        if (!audio.IsDevice) Console.Error.WriteLine("sawdust: no sound device; playing silently");
        scene.Audio.Backend = audio;

        GameApp.LoadStart(scene, options);

        // Live editing: a saved file the level reads reloads it; F5 reloads by hand. Not while --record writes the run:
        // its replay plays one content from start to end and could not reload where the run did.
        string contentRoot = scene.Content!.RootDirectory;
        var live = new LiveReload(scene, options.Seed, SceneSetup.Sounds(contentRoot));
        bool liveEditing = options.Record is null;
        string watchProblem = "";
        using ContentWatcher? files = liveEditing ? ContentWatcher.Start(contentRoot, out watchProblem) : null;
        if (liveEditing && files is null) Console.Error.WriteLine($"sawdust: cannot watch {contentRoot} for saved files ({watchProblem}); F5 reloads the level by hand");
        else if (files is not null) scene.Log.Write($"watching {contentRoot} for saved files");

        long frames = 0;
        var stats = new WindowFrameStats();
        var watch = Stopwatch.StartNew();
        double last = watch.Elapsed.TotalSeconds;
        bool firstFrame = true;
        while (!stop.Requested && !window.CloseRequested && !scene.QuitRequested)
        {
            WindowKeys keys = window.PollKeys();
            if ((keys & WindowKeys.Escape) != 0 && scene.BackKeyTakers <= 0) break;
            scene.KeysPressed = ((keys & WindowKeys.Escape) != 0 ? MenuKeys.Back : MenuKeys.None)
                | ((keys & WindowKeys.Pause) != 0 ? MenuKeys.Pause : MenuKeys.None);
            if ((keys & WindowKeys.FullScreen) != 0) window.ToggleFullScreen();
            if ((keys & WindowKeys.Mute) != 0) scene.Audio.ToggleMute();
            if ((keys & WindowKeys.DebugOverlay) != 0) scene.Presentation.DebugOverlay = !scene.Presentation.DebugOverlay;
            if ((keys & WindowKeys.Reload) != 0 && liveEditing) live.ReloadByHand();
            if ((keys & WindowKeys.SaveReplay) != 0) SaveLevelReplay(recorder, notices, watch.Elapsed.TotalSeconds);
            if (window.Width > 0 && window.Height > 0
                && (window.Width != scene.Presentation.ScreenWidth || window.Height != scene.Presentation.ScreenHeight))
                scene.Presentation.SetScreenSize(window.Width, window.Height);
            window.SetTargetFrameRate(options.FrameRate ?? scene.Presentation.TargetFrameRate);

            double now = watch.Elapsed.TotalSeconds;
            while (files is not null && files.TryTake(out string file))
            {
                if (file.Length == 0) live.ReloadByHand();
                else live.FileChanged(file, now);
            }
            if (live.Update(now))
            {
                if (live.Error is string error) Console.Error.WriteLine($"sawdust: {error}");
                // A reload starts the level afresh from the saved files: F9 from now on saves the play since, of this content.
                else recorder.ContentHash = ContentHash.Of(contentRoot);
                // The reload's own time is not a frame of play.
                now = watch.Elapsed.TotalSeconds;
                last = now;
            }
            float dt = firstFrame ? GameLoop.HeadlessFrameSeconds : (float)Math.Min(now - last, MaxFrameSeconds);
            last = now;
            firstFrame = false;

            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            bot?.Step(scene);
            loop.Update(dt);
            watcher.Check(scene);
            frames++;
            bool final = (options.Frames is int n && frames >= n)
                || (options.Seconds is double s && scene.Clock.Time >= s - 1e-9);

            window.BeginFrame();
            long drawBefore = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(scene, scene.Vibration.ShakeOffset);
            if (live.Error is string notice) renderer.DrawNotice(notice);
            notices.Draw(watch.Elapsed.TotalSeconds);
            long drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawBefore;
            if (final && options.Screenshot is string path && !window.SaveScreenshot(path))
            {
                window.EndFrame();
                Console.Error.WriteLine($"sawdust: cannot write the screenshot '{path}'");
                return GameApp.BadInput;
            }
            window.EndFrame();
            if (frames == 1) scene.Log.Write($"window: first frame drawn {SecondsSinceStart():0.000} s after the process started");
            try
            {
                loop.EndFrame();
            }
            catch (SceneFileException e)
            {
                // The level the game asked for is faulty: the window stays with the error until a save fixes it.
                live.LoadFailed(e);
                Console.Error.WriteLine($"sawdust: {e.Message}");
            }
            stats.Add(frames, now, GC.GetAllocatedBytesForCurrentThread() - bytesBefore, drawBytes);
            if (final) break;
        }
        scene.Log.Write(stats.Summary(options.Antialiasing.ToString().ToLowerInvariant()));
        // The sound device closes before the window; the scene keeps a silent backend meanwhile.
        scene.Audio.Backend = new SilentAudioBackend();
        if (options.Record is string recordFile && Replays.SaveRecording(recorder, recordFile) is string saveError)
        {
            Console.Error.WriteLine($"sawdust: {saveError}");
            return GameApp.BadInput;
        }
        return GameApp.Ok;
    }

    // F9: the level so far goes to the replays folder; the window and standard output say where.
    private static void SaveLevelReplay(ReplayRecorder recorder, WindowNotices notices, double now)
    {
        if (!recorder.HasStarted)
        {
            notices.Show("No level is being played: there is no replay to save", now);
            return;
        }
        try
        {
            string path = Replays.SaveCurrentLevel(recorder, DateTime.Now);
            Console.Out.WriteLine($"replay saved to {path}");
            Console.Out.Flush();
            notices.Show($"Replay saved to {path}", now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sawdust: cannot save the replay in {Replays.SaveFolder()}: {e.Message}");
            notices.Show($"Could not save the replay: {e.Message}", now);
        }
    }

    /// <summary>Wall time since the process started, to the system's tick (about 10 ms).</summary>
    private static double SecondsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>Set from the signal handler's thread, read by the loop.</summary>
    private sealed class StopFlag
    {
        private volatile bool requested;

        public bool Requested
        {
            get => requested;
            set => requested = value;
        }
    }
}
