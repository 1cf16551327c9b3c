/*
 * Drives the built game as a separate process on a private X display and judges it by its log
 * output and by pixels in screenshots. Targets first loads the same level in-process to work out
 * where to press; the test then starts the display, the game and finally the pointer tool, each
 * needing the one before. Drags repeat until the game's output reports the win, after which the
 * NEXT button is checked by colour before and after one click. The game's output is gathered on
 * background callbacks into a StringBuilder shared with the test thread, so both sides lock it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Sawdust.Engine.Ui;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// Level 1 played in the built game's window with real X mouse events, as a person plays it: two drags from the
/// bananas into the saw win it, and an instant click (a press and release between two frames) on NEXT opens level 2.
/// </summary>
/// <remarks>
/// Needs Xvfb, xdotool and ImageMagick; without them the test passes with a note, except under CI (CI=true), where
/// .ci/run installs them. Where to press comes from the level itself, loaded headless at the window's size.
/// </remarks>
[Collection(WindowMouseTests.Alone)]
public sealed class WindowMouseTests(ITestOutputHelper output)
{
    /// <summary>The collection of tests that run with nothing beside them: real-time input wants the machine's attention.</summary>
    public const string Alone = "window mouse, alone";

    /// <summary>
    /// Shared by the virtual screen and the headless level. The two must agree, or the projected
    /// targets would miss what the real window draws.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Timing is real: the sleeps give the running game time to draw frames and react, since the
    /// test cannot step it. Shortening them can make input arrive before the game is ready for it.
    /// </summary>
    [Fact]
    public void LevelOne_WonByTwoMouseDrags_AndAnInstantClickOnNext_OpensLevelTwo()
    {
        string? xvfb = FindOnPath("Xvfb"), xdotool = FindOnPath("xdotool"), import = FindOnPath("import"), convert = FindOnPath("convert");
        if (xvfb is null || xdotool is null || import is null || convert is null)
        {
            const string Missing = "Xvfb, xdotool and ImageMagick are needed for the mouse test (.ci/run installs them)";
            // Only the exact text "true" turns missing tools into a failure; with any other value,
            // or none, the test writes its note and returns as passed.
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(Missing);
            output.WriteLine(Missing + "; not run here.");
            return;
        }

        (Vector2 left, Vector2 right, Vector2 saw, Vector2 next) = Targets();
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-mouse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var display = new VirtualDisplay(xvfb);
        var lines = new StringBuilder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { BuiltApp.Path, "--level", "1", "--seconds", "120" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using Process game = Process.Start(start)!;
        // Runs on a reader thread while the test polls, hence the lock. A null Data marks the end
        // of the stream and is dropped.
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.AppendLine(e.Data); };
        // Errors are read and discarded, because a redirected pipe that nobody empties can fill up
        // and block the game.
        game.ErrorDataReceived += (_, e) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var x = new XDo(xdotool, display.Name);
            // The search prints window ids, so empty output means no window with that name exists
            // yet and polling goes on for up to 60 seconds.
            Assert.True(WaitFor(() => x.Run("search", "--name", "Sawdust").Length > 0, 60), "the window did not open");
            Thread.Sleep(3000);

            // As a person would on a slow machine: drag both bananas, and drag again whatever is still on the table.
            bool won = false;
            // At most four rounds. Both drags run in each round, even if the first banana is
            // already cut, and only then is the log awaited for 8 seconds.
            for (int attempt = 0; attempt < 4 && !won; attempt++)
            {
                Drag(x, left, saw);
                Thread.Sleep(800);
                Drag(x, right, saw);
                won = WaitFor(() => Text(lines).Contains("level 1 won", StringComparison.Ordinal), 8);
            }
            Assert.True(won, $"level 1 was not won by mouse drags: {Text(lines)}");
            Thread.Sleep(1500); // the win panel's show animation

            // The pointer rests on the button before the screenshot, so the colour sampled is that
            // of the exact spot, in the same hover state, that the click will hit.
            x.Run("mousemove", Px(next.X), Px(next.Y));
            Thread.Sleep(400);
            string shot = Path.Combine(dir, "win.png");
            Capture(import, display.Name, shot);
            (int r, int g, int b) button = Pixel(convert, shot, next);
            // Green must lead both other channels by more than 60: (40, 180, 60) passes, since 180
            // exceeds 100 and 120, while a grey (180, 180, 180) does not.
            Assert.True(button.g > button.r + 60 && button.g > button.b + 60, $"no green NEXT button under the pointer: {button}");

            x.Run("click", "1");
            Thread.Sleep(2500);
            string after = Path.Combine(dir, "next.png");
            Capture(import, display.Name, after);
            (int r, int g, int b) there = Pixel(convert, after, next);
            Assert.False(there.g > there.r + 60 && there.g > there.b + 60, $"the win panel still shows after the click: {there}");
            // A game that had quit would also leave no green at that spot, so the colour check
            // above proves little unless the process is still alive.
            Assert.False(game.HasExited, "the game ended");
            // Counted at the very end, so a win reported twice, by repeated drags or by the click,
            // fails the test.
            Assert.Equal(1, CountOf(Text(lines), "level 1 won"));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(5000);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The two bananas, the saw and the NEXT button in window pixels (top-left origin), from level 1 loaded headless.</summary>
    private static (Vector2 Left, Vector2 Right, Vector2 Saw, Vector2 Next) Targets()
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        // Must precede the projections below, which depend on the screen size.
        level.Scene.Presentation.SetScreenSize(Width, Height);
        level.Step(10);
        Vector2 Screen(Vector3 world)
        {
            Vector2 p = level.ScreenOf(world);
            // The level measures y upward from the bottom, X downward from the top: a y of 500
            // becomes 720 - 500 = 220.
            return new Vector2(p.X, Height - p.Y);
        }
        Vector2 left = Screen(level.ItemNamed("Banana Left").Body.Transform.Position);
        Vector2 right = Screen(level.ItemNamed("Banana Right").Body.Transform.Position);
        Vector2 saw = Screen(level.Scene.FindComponent<SawController>()!.Transform.Position);
        // The win panel's button, where it rests once shown.
        Sawdust.Engine.Scenes.SceneObject win = level.Find("YouWin");
        // Done after the bananas and saw are measured, so the 60 further steps that bring the
        // panel to rest cannot shift those positions.
        win.SetActive(true);
        level.Step(60);
        Vector2 next = level.Find("NextButton").GetComponent<ScreenButton>()!.Frame.ScreenCenter;
        return (left, right, saw, new Vector2(next.X, Height - next.Y));
    }

    /// <summary>
    /// Presses at one point, moves in 30 small steps over at least 1.2 seconds, then holds for 2
    /// seconds at the end before letting go, so the item stays in the saw while the game runs on.
    /// </summary>
    private static void Drag(XDo x, Vector2 from, Vector2 to)
    {
        x.Run("mousemove", Px(from.X), Px(from.Y));
        Thread.Sleep(300);
        x.Run("mousedown", "1");
        Thread.Sleep(200);
        for (int i = 1; i <= 30; i++)
        {
            // The float divisor matters: integer division would give 0 until the last step. From x
            // = 300 to 900, each step moves 20 pixels, and i = 30 lands exactly on the target.
            Vector2 p = Vector2.Lerp(from, to, i / 30f);
            x.Run("mousemove", Px(p.X), Px(p.Y));
            Thread.Sleep(40);
        }
        Thread.Sleep(2000);
        x.Run("mouseup", "1");
    }

    /// <summary>
    /// Grabs the root window, that is the whole display, so image coordinates equal the pointer
    /// coordinates used elsewhere.
    /// </summary>
    private static void Capture(string import, string display, string file)
    {
        var p = Process.Start(new ProcessStartInfo(import, ["-display", display, "-window", "root", file]) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit(15000);
        Assert.True(File.Exists(file), "no screenshot of the window");
    }

    private static (int R, int G, int B) Pixel(string convert, string file, Vector2 at)
    {
        // Doubled braces print literal ones, so a point (640, 220) yields p{640,220}.r. Channels
        // run from 0 to 1 and are scaled to 0 to 255, printed as three numbers with spaces
        // between.
        var p = Process.Start(new ProcessStartInfo(convert, [file, "-format", $"%[fx:int(255*p{{{Px(at.X)},{Px(at.Y)}}}.r)] %[fx:int(255*p{{{Px(at.X)},{Px(at.Y)}}}.g)] %[fx:int(255*p{{{Px(at.X)},{Px(at.Y)}}}.b)]", "info:"])
        { UseShellExecute = false, RedirectStandardOutput = true })!;
        // Reading to the end comes before waiting, so the child cannot stall on a full output
        // pipe.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(15000);
        string[] parts = text.Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Whole pixels in culture-independent digits. Halves round to the even neighbour, so 2.5 gives
    /// 2 and 3.5 gives 4.
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Text(StringBuilder lines)
    {
        lock (lines) return lines.ToString();
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search resumes after the previous match: "aaaa"
    /// holds "aa" twice, not three times.
    /// </summary>
    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Polls about every 100 ms and checks once more after the deadline, so a condition met during
    /// the last sleep still counts.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>xdotool on one display.</summary>
    private sealed class XDo(string path, string display)
    {
        /// <summary>
        /// Returns the trimmed output and ignores the exit code; a failed command shows only
        /// through its output or through what the game does next.
        /// </summary>
        public string Run(params string[] args)
        {
            var start = new ProcessStartInfo(path, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = display;
            using Process p = Process.Start(start)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return text.Trim();
        }
    }

    /// <summary>An Xvfb server of the window's size on a display number nobody uses, stopped at the end.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;

        public VirtualDisplay(string xvfb)
        {
            // Starts at a number from 140 to 179 and counts upward past each one whose socket or
            // lock file exists.
            for (int n = 140 + Random.Shared.Next(40); ; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                Name = ":" + n.ToString(CultureInfo.InvariantCulture);
                server = Process.Start(new ProcessStartInfo(xvfb, [Name, "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp"])
                { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
                string socket = $"/tmp/.X11-unix/X{n}";
                // The socket file signals that the server accepts clients. An early exit also ends
                // the wait, and the second check turns it into a failure instead of 15 idle
                // seconds.
                Assert.True(WaitFor(() => File.Exists(socket) || server.HasExited, 15) && !server.HasExited, $"Xvfb did not start on {Name}");
                return;
            }
        }

        public string Name { get; } = "";

        /// <summary>
        /// In the test the display is declared before the game process, so it is disposed after it
        /// and the game does not lose its screen first.
        /// </summary>
        public void Dispose()
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
        }
    }
}

/// <summary>Runs the window mouse test with no other test beside it.</summary>
[CollectionDefinition(WindowMouseTests.Alone, DisableParallelization = true)]
public sealed class WindowMouseCollection;
