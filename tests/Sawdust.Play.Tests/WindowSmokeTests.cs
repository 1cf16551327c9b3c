using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// The showcase scene: played headless (every part in place, its button bound to the confetti), and started as the
/// built game in a real window under Xvfb, where a screenshot after a second of game time must show a drawn scene with the level text.
/// </summary>
/// <remarks>Without xvfb-run the window test fails under CI (CI=true, where .ci/run installs it) and passes with a note elsewhere.</remarks>
public class WindowSmokeTests(ITestOutputHelper output)
{
    // Runs are bounded by game time, not frames: window frames follow the wall clock, so on a loaded machine a frame
    // count would reach further into the level. Level 1's bot wins at about 3.7 s, well after 1.5 s.
    [Theory]
    [InlineData("--scene showcase --seconds 1")]
    [InlineData("--scene showcase --seconds 1 --verbose")] // raylib's log goes to standard error
    [InlineData("--level 1 --autoplay --seconds 1.5")] // the bot is at work, before the win panel dims the level
    public void InAWindow_ExitsCleanly_AndDrawsTheSceneAndTheLevelText(string arguments)
    {
        if (XvfbRun() is not string xvfbRun) return;
        string app = BuiltApp.Path;
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "window.png");
        try
        {
            (int exit, string stdout, string stderr) = Run(xvfbRun, [.. Xvfb("-screen 0 1280x720x24"), "dotnet", app, .. arguments.Split(' '), "--screenshot", shot]);

            Assert.True(exit == 0, $"the game exited with {exit}:\n{stdout}{stderr}");
            Assert.True(stdout.Length == 0, $"no level ended, yet standard output holds: {stdout}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            Png image = Png.Read(File.ReadAllBytes(shot));
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            var colours = new HashSet<uint>();
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) colours.Add(image.Rgb(x, y));
            Assert.True(colours.Count > 1000, $"only {colours.Count} distinct colours: the frame looks blank");

            // "LEVEL 1" is white text in the bar at the top centre; nothing else there is that bright.
            int white = 0;
            for (int y = 20; y < 90; y++)
                for (int x = 640 - 130; x < 640 + 130; x++)
                {
                    uint c = image.Rgb(x, y);
                    if ((c >> 16 & 0xFF) > 235 && (c >> 8 & 0xFF) > 235 && (c & 0xFF) > 235) white++;
                }
            Assert.True(white > 300, $"only {white} text-white pixels where the level text should be");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The exit line of a measured run: frame rate, frame-time spread, processor time and what drew the frames, for
    // each way of smoothing edges. The median keeps its old wording, which scripts read. Bounded by frames: 30 of
    // them are warm-up, and a busy machine draws few in a second.
    [Theory]
    [InlineData("fxaa")]
    [InlineData("msaa")]
    [InlineData("off")]
    public void Verbose_ExitLine_GivesFrameTimesAndHowTheyWereDrawn(string antialias)
    {
        if (XvfbRun() is not string xvfbRun) return;
        (int exit, string stdout, string stderr) = Run(xvfbRun,
            [.. Xvfb("-screen 0 1280x720x24"), "dotnet", BuiltApp.Path, "--level", "1", "--autoplay", "--frames", "50", "--fps", "0", "--antialias", antialias, "--verbose"]);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{stdout}{stderr}");
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.Split('\n'), l => l.Contains("frames after warm-up", StringComparison.Ordinal));
        Assert.Matches(@"^window: [0-9]+ frames after warm-up, median [0-9]+\.[0-9] fps, [0-9]+\.[0-9] % within 16\.7 ms, "
            + @"99th percentile [0-9]+\.[0-9] ms, slowest [0-9]+\.[0-9] ms, processor [0-9]+\.[0-9] ms per frame \([0-9]+\.[0-9] on the game's thread\), "
            + $"drawn with {antialias}" + @"[^;]*; [0-9]+ managed bytes per frame \([0-9]+ in drawing\)$", line.Trim());
    }

    private static (Scene Scene, GameLoop Loop) Load()
    {
        Scene scene = GameScene.Create(new GameOptions(), ContentPaths.Content);
        var loop = new GameLoop(scene);
        scene.PerformLoad("showcase");
        return (scene, loop);
    }

    [Fact]
    public void Showcase_Loads_WithCameraLevelTextSpinningBladeAndBurst()
    {
        (Scene scene, GameLoop loop) = Load();
        Transform blade = scene.FindObject("Blade")!.Transform;
        Quaternion before = blade.LocalRotation;

        for (int i = 0; i < 10; i++) loop.RunFrame();

        Assert.NotNull(scene.Presentation.MainCamera);
        Assert.Equal("LEVEL 1", scene.FindObject("Level Text")!.GetComponent<ScreenText>()!.Text);
        Assert.NotEqual(before, blade.LocalRotation);
        Assert.True(scene.FindComponent<ParticleBurst>()!.AliveCount > 0);
        Assert.True(scene.Presentation.Renderers.Count >= 10);
    }

    [Fact]
    public void Showcase_PlayButton_FiresTheConfettiAgain()
    {
        (Scene scene, GameLoop loop) = Load();
        ParticleBurst confetti = scene.FindComponent<ParticleBurst>()!;
        for (int i = 0; i < 240; i++) loop.RunFrame();
        Assert.Equal(0, confetti.AliveCount);

        ScreenFrame button = scene.FindObject("Play Button")!.GetComponent<ScreenRect>()!.Frame;
        scene.Pointer.Script.MoveTo(button.ScreenCenter).Press().Hold(2).Release();
        for (int i = 0; i < 10; i++) loop.RunFrame();

        Assert.True(confetti.AliveCount > 0, "the click did not fire the burst");
    }

    [Fact]
    public void WithoutASoundDevice_SaysSoInOneLine_AndStandardOutputHoldsOnlyTheLevelLines()
    {
        if (XvfbRun() is not string xvfbRun) return;
        // No sound server and an empty ALSA configuration: no sound device can open.
        var noSound = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/sawdust-pulse", ["ALSA_CONFIG_PATH"] = "/dev/null" };

        (int exit, string stdout, string stderr) = Run(xvfbRun, [.. Xvfb("-screen 0 1280x720x24"), "dotnet", BuiltApp.Path, "--level", "1", "--autoplay", "--seconds", "8"], noSound);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{stdout}{stderr}");
        Assert.Equal("sawdust: no sound device; playing silently", stderr.Trim());
        string[] lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("level 1 won in ", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Matches(@"^level [0-9]+ (won|lost) in [0-9]+\.[0-9] s$", l));
    }

    [Fact]
    public async Task WithoutADisplay_OrWithoutOpenGL_IsOneLine_AndExitStatus2()
    {
        (int exit, string stdout, string stderr) = Run("dotnet", [BuiltApp.Path, "--level", "1", "--seconds", "1"], new() { ["DISPLAY"] = null });
        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Equal("sawdust: no display to open a window on (DISPLAY is not set); run with --headless to play without a window", stderr.Trim());

        if (XvfbRun() is null) return;
        // An X server without OpenGL, on a display number it picks itself.
        var server = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in "-displayfd 1 -nolisten tcp -screen 0 1280x720x24 -extension GLX".Split(' ')) server.ArgumentList.Add(a);
        using Process xvfb = Process.Start(server)!;
        try
        {
            string? number = await xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(int.TryParse(number, out int display), $"Xvfb did not report its display: '{number}'");
            (exit, stdout, stderr) = Run("dotnet", [BuiltApp.Path, "--level", "1", "--seconds", "1"], new() { ["DISPLAY"] = $":{display}" });
            Assert.Equal(2, exit);
            Assert.Equal("", stdout);
            Assert.Equal($"sawdust: the display ':{display}' has no OpenGL (no GLX extension); run with --headless to play without a window", stderr.Trim());
        }
        finally
        {
            xvfb.Kill();
        }
    }

    // xvfb-run's arguments for a server with these options. It takes the first free display number from a random
    // start, so runs that start at once on a shared machine do not race for the same number.
    private static string[] Xvfb(string serverOptions) =>
        ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serverOptions];

    // xvfb-run, or null (with a note) where it is missing; under CI a missing one fails the test.
    private string? XvfbRun()
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is not null) return xvfbRun;
        const string Missing = "xvfb-run is not installed: the window smoke test needs it (.ci/run installs it)";
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(Missing);
        output.WriteLine(Missing + "; not run here.");
        return null;
    }

    // environment: variables to set for the run; a null value removes the variable.
    private (int Exit, string Stdout, string Stderr) Run(string file, string[] args, Dictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach ((string name, string? value) in environment ?? [])
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "", "timed out after 3 minutes");
        }
        output.WriteLine($"$ {string.Join(' ', args)}\n{stdout.Result}{stderr.Result}");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Just enough of PNG to read the game's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
    private sealed class Png
    {
        private readonly byte[] pixels;
        private readonly int channels;

        private Png(int width, int height, int channels, byte[] pixels)
        {
            Width = width;
            Height = height;
            this.channels = channels;
            this.pixels = pixels;
        }

        public int Width { get; }

        public int Height { get; }

        /// <summary>The pixel at (x, y), top-left origin, as 0xRRGGBB.</summary>
        public uint Rgb(int x, int y)
        {
            int i = (y * Width + x) * channels;
            return (uint)(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        }

        public static Png Read(byte[] file)
        {
            if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
            int pos = 8, width = 0, height = 0, channels = 0;
            using var idat = new MemoryStream();
            while (pos + 8 <= file.Length)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                ReadOnlySpan<byte> data = file.AsSpan(pos + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} is not read") };
                }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") break;
                pos += 12 + length;
            }
            idat.Position = 0;
            using var inflated = new MemoryStream();
            using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
            byte[] raw = inflated.ToArray();
            int stride = width * channels;
            var pixels = new byte[stride * height];
            for (int y = 0; y < height; y++)
            {
                int filter = raw[y * (stride + 1)];
                int src = y * (stride + 1) + 1, dst = y * stride;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= channels ? pixels[dst + i - channels] : 0;
                    int b = y > 0 ? pixels[dst - stride + i] : 0;
                    int c = i >= channels && y > 0 ? pixels[dst - stride + i - channels] : 0;
                    int v = raw[src + i];
                    pixels[dst + i] = (byte)(filter switch
                    {
                        0 => v,
                        1 => v + a,
                        2 => v + b,
                        3 => v + ((a + b) >> 1),
                        4 => v + Paeth(a, b, c),
                        _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                    });
                }
            }
            return new Png(width, height, channels, pixels);
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
