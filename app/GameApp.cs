using System.Reflection;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Replays;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Core;

namespace Sawdust.App;

/// <summary>Starts the game from the command line; every error is one line and a status code.</summary>
internal static class GameApp
{
    /// <summary>Exit status: success (a lost level included).</summary>
    public const int Ok = 0;

    /// <summary>Exit status: an internal fault.</summary>
    public const int InternalFault = 1;

    /// <summary>Exit status: bad input (options, a scene file, an unknown level, no display).</summary>
    public const int BadInput = 2;

    /// <summary>The content folder: --content DIR, else the checkout's content/ when built in one, else content/ beside the app.</summary>
    public static string ContentFolder(GameOptions options) => options.Content ?? CheckoutContent() ?? Path.Combine(AppContext.BaseDirectory, "content");

    // The build in a checkout records where the checkout's content/ is; a published build records nothing.
    private static string? CheckoutContent()
    {
        string? folder = typeof(GameApp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SawdustCheckoutContent")?.Value;
        return folder is not null && Directory.Exists(Path.Combine(folder, "Scenes")) ? folder : null;
    }

    /// <summary>
    /// A scene ready to load its first scene file: seeded, with the debug log echo set, the game's components known
    /// to the loader and the content folder attached, its sound clips building on other cores meanwhile (see
    /// <see cref="WaitForSounds"/>). Both runners start from it.
    /// </summary>
    /// <exception cref="SceneFileException">The content folder does not exist.</exception>
    public static Scene CreateScene(GameOptions options)
    {
        Scene scene = GameScene.Create(options, ContentFolder(options));
        if (scene.Analytics.UseFile(options.Analytics) is string problem)
            Console.Error.WriteLine($"sawdust: warning: analytics reports will not be saved: {problem}");
        // The physics library's own notes (arrays grown, a solver that did not converge), with the debug log.
        if (options.Verbose) PhysicsLog.Echo(Console.Error.WriteLine);
        SceneSetup.Sounds(ContentFolder(options)).BuildAllInBackground();
        return scene;
    }

    /// <summary>Builds what the options ask to see first: the gallery, the built-in stress scene, or the start scene.</summary>
    /// <exception cref="SceneFileException">The start scene does not exist, or a scene or template file is faulty.</exception>
    public static void LoadStart(Scene scene, GameOptions options)
    {
        if (options.Gallery) Gallery.Build(scene);
        else if (options.StartScene == Gallery.StressScene && scene.SceneSource?.Exists(Gallery.StressScene) != true) Gallery.BuildStress(scene);
        else scene.PerformLoad(options.StartScene);
        WaitForSounds(options);
    }

    /// <summary>
    /// Waits for the sound clips the runner started building in the background, building on this thread any it has not
    /// reached: objects made later in play (templates, result screens) then find their clips built, and no clip is
    /// built in the middle of a frame (about 25 KB and a few milliseconds each).
    /// </summary>
    /// <remarks>Call it after a scene load, before the first frame; clips already built cost nothing.</remarks>
    public static void WaitForSounds(GameOptions options) => SceneSetup.Sounds(ContentFolder(options)).BuildAll();

    /// <summary>Whether a screenshot can be written at <paramref name="path"/>: its folder exists and takes a new file.</summary>
    /// <returns>Null when it can, else why not.</returns>
    public static string? ScreenshotProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            string? folder = Path.GetDirectoryName(full);
            if (folder is not null && !Directory.Exists(folder)) return $"the folder '{folder}' does not exist";
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>--check: one line per fault of the content folder and status 2, or <c>content ok: …</c> and status 0.</summary>
    private static int CheckContent(GameOptions options)
    {
        string folder = ContentFolder(options);
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"sawdust: content folder '{folder}' does not exist");
            return BadInput;
        }
        var headless = options with { Headless = true };
        ContentCheck.Result result = ContentCheck.Run(() => GameScene.Create(headless, folder), LevelRules.Check);
        if (result.Faults.Count == 0)
        {
            Console.Out.WriteLine(result.Summary);
            return Ok;
        }
        foreach (string fault in result.Faults) Console.Out.WriteLine(fault);
        return BadInput;
    }

    public static int Run(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"sawdust: {e.Message}");
            return BadInput;
        }
        if (options.Help)
        {
            Console.Out.Write(GameOptions.Usage + "\n");
            return Ok;
        }
        // Refused before the run, not found out at its last frame.
        if (options.Screenshot is string shot && ScreenshotProblem(shot) is string problem)
        {
            Console.Error.WriteLine($"sawdust: cannot write the screenshot '{shot}': {problem}");
            return BadInput;
        }
        try
        {
            if (options.Check) return CheckContent(options);
            return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"sawdust: {e.Message}");
            return BadInput;
        }
        catch (SceneFileException e)
        {
            Console.Error.WriteLine($"sawdust: {e.Message}");
            return BadInput;
        }
        catch (Exception e)
        {
            // One line, whatever the message holds (library messages often carry a second line).
            string message = string.Join(" ", e.Message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            Console.Error.WriteLine($"sawdust: internal error: {e.GetType().Name}: {message}");
            if (options.Verbose) Console.Error.WriteLine(e);
            return InternalFault;
        }
    }
}
