using System.Globalization;

namespace Sawdust.Engine.Runtime;

/// <summary>The command line of the game.</summary>
/// <remarks>The options are listed in <see cref="Usage"/>.</remarks>
public sealed record GameOptions
{
    /// <summary>The level to start at, or null for scene "0".</summary>
    public int? Level { get; init; }

    /// <summary>A scene name to start at, or null.</summary>
    public string? Scene { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping, or null.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of game time to run before stopping, or null.</summary>
    public double? Seconds { get; init; }

    /// <summary>Let the bot play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Make the bot take wrong objects.</summary>
    public bool AutoplayWrong { get; init; }

    /// <summary>How well the bot plays. Default value: <see cref="AutoplaySkill.Expert"/>.</summary>
    public AutoplaySkill Skill { get; init; }

    /// <summary>Random seed. Default value: 1.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Screenshot file, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Analytics file, or null for the default in the user's state folder.</summary>
    public string? Analytics { get; init; }

    /// <summary>Content folder, or null for the one beside the app.</summary>
    public string? Content { get; init; }

    /// <summary>Screen width in pixels. Default value: 1280.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Screen height in pixels. Default value: 720.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Show the mesh gallery.</summary>
    public bool Gallery { get; init; }

    /// <summary>Echo the debug log.</summary>
    public bool Verbose { get; init; }

    /// <summary>The window's frame-rate cap (0: none), or null for the game's own (60).</summary>
    public int? FrameRate { get; init; }

    /// <summary>How the window smooths edges. Default value: <see cref="Runtime.Antialiasing.Fxaa"/>.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Fxaa;

    /// <summary>Print <see cref="Usage"/> and stop (--help or -h).</summary>
    public bool Help { get; init; }

    /// <summary>Check every scene and template of the content folder and stop (--check); goes only with --content and --verbose.</summary>
    public bool Check { get; init; }

    /// <summary>The options as --help prints them, the same list as the README's.</summary>
    public const string Usage = """
        usage: sawdust [options]
          --level N          start at level N (default: the loader scene "0", which starts level 1)
          --scene NAME       start at a named scene (for example: showcase)
          --headless         no window, silent audio
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game time
          --autoplay         a bot plays through the pointer like a person
          --seed N           seed of the shared random generator (default 1), restarted with every new level
          --screenshot FILE  save the last frame as a PNG (window only)
          --analytics FILE   append analytics reports to FILE (default: $XDG_STATE_HOME/sawdust/analytics.jsonl)
          --content DIR      read content from DIR
          --width W, --height H   screen size (default 1280x720)
          --wrong            with --autoplay: the bot takes objects that are not required (to see a level lost)
          --skill S          with --autoplay: expert (default) or novice, a bot that plays like a new player
          --gallery          every mesh with a sliced pair beside it
          --verbose          echo the debug log and the libraries' logs (raylib, Jitter2) to standard error
          --fps N            cap the window's frame rate at N (default 60; 0: no cap, for measuring)
          --antialias A      edge smoothing in the window: fxaa (default), msaa (4 samples) or off
          --record FILE      write the play to FILE as a replay (see Replays in the README)
          --replay FILE      play the replay FILE back, in the window or with --headless
          --check            load every scene and template of the content and start every level; print each fault
          --help, -h         print these options
        """;

    /// <summary>The file to record the play to, or null.</summary>
    public string? Record { get; init; }

    /// <summary>The replay file to play back, or null.</summary>
    public string? Replay { get; init; }

    /// <summary>The scene to load first: <see cref="Scene"/>, else the level's number, else "0".</summary>
    public string StartScene => Scene ?? (Level is int n ? n.ToString(CultureInfo.InvariantCulture) : "0");

    /// <summary>Parses the command line; with --help or -h anywhere, only <see cref="Help"/> is set.</summary>
    /// <exception cref="ArgumentException">
    /// An unknown option, a missing value, a value of the wrong form, or options that do not go together; the message is one line.
    /// </exception>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Any(a => a is "--help" or "-h")) return new GameOptions { Help = true };
        GameOptions o = ParseEach(args);
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("option '--screenshot' needs a window; it cannot be used with --headless");
        if (o.Screenshot is string shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"option '--screenshot' needs a file name ending in .png, not '{shot}'");
        if (o.AutoplayWrong && !o.Autoplay) throw new ArgumentException("option '--wrong' needs --autoplay");
        if (o.Gallery && o.Autoplay) throw new ArgumentException("option '--autoplay' has nothing to play in the gallery (--gallery)");
        if (o.Gallery && (o.Scene is not null || o.Level is not null))
            throw new ArgumentException("option '--gallery' shows no scene; it cannot be used with --level or --scene");
        if (o.Gallery && o.Record is not null) throw new ArgumentException("option '--record' has no play to record in the gallery (--gallery)");
        CheckReplay(o, args);
        if (o.Check && args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && a is not ("--check" or "--content" or "--verbose")) is string other)
            throw new ArgumentException($"option '--check' runs no game; it goes only with --content and --verbose, not with '{other}'");
        return o;
    }

    private static GameOptions ParseEach(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--level": o = o with { Level = NonNegativeInt(a, Value(args, ref i)) }; break;
                case "--scene": o = o with { Scene = SceneName(Value(args, ref i)) }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames": o = o with { Frames = NonNegativeInt(a, Value(args, ref i)) }; break;
                case "--seconds": o = o with { Seconds = NonNegativeDouble(a, Value(args, ref i)) }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--wrong": o = o with { AutoplayWrong = true }; break;
                case "--skill": o = o with { Skill = SkillName(Value(args, ref i)) }; break;
                case "--seed": o = o with { Seed = Int(a, Value(args, ref i)) }; break;
                case "--screenshot": o = o with { Screenshot = Value(args, ref i) }; break;
                case "--analytics": o = o with { Analytics = Value(args, ref i) }; break;
                case "--content": o = o with { Content = Value(args, ref i) }; break;
                case "--width": o = o with { Width = Positive(a, Value(args, ref i)) }; break;
                case "--height": o = o with { Height = Positive(a, Value(args, ref i)) }; break;
                case "--gallery": o = o with { Gallery = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--check": o = o with { Check = true }; break;
                case "--fps": o = o with { FrameRate = NonNegativeInt(a, Value(args, ref i)) }; break;
                case "--antialias": o = o with { Antialiasing = AntialiasingName(Value(args, ref i)) }; break;
                case "--record": o = o with { Record = Value(args, ref i) }; break;
                case "--replay": o = o with { Replay = Value(args, ref i) }; break;
                default: throw new ArgumentException($"unknown option '{a}' (--help lists the options)");
            }
        }
        return o;
    }

    // A replay brings its own scene, seed and pointer: options that would choose them again are refused.
    private static void CheckReplay(GameOptions o, IReadOnlyList<string> args)
    {
        if (o.Replay is null) return;
        foreach (string a in (ReadOnlySpan<string>)["--level", "--scene", "--seed", "--autoplay", "--wrong", "--skill", "--record", "--gallery", "--width", "--height"])
        {
            for (int i = 0; i < args.Count; i++)
            {
                if (args[i] == a) throw new ArgumentException($"option '{a}' cannot be used with '--replay': the replay brings its own scene, seed, screen size and pointer");
            }
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"option '{args[i]}' needs a value");
        return args[++i];
    }

    private static int Int(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new ArgumentException($"option '{option}' needs a whole number, not '{text}'");

    private static int NonNegativeInt(string option, string text)
    {
        int v = Int(option, text);
        return v >= 0 ? v : throw new ArgumentException($"option '{option}' needs a number of 0 or more, not '{text}'");
    }

    private static int Positive(string option, string text)
    {
        int v = Int(option, text);
        return v > 0 ? v : throw new ArgumentException($"option '{option}' needs a number above 0, not '{text}'");
    }

    private static double NonNegativeDouble(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && double.IsFinite(v)
            ? v
            : throw new ArgumentException($"option '{option}' needs a number of seconds, not '{text}'");

    private static AutoplaySkill SkillName(string text) => text switch
    {
        "expert" => AutoplaySkill.Expert,
        "novice" => AutoplaySkill.Novice,
        _ => throw new ArgumentException($"option '--skill' needs expert or novice, not '{text}'"),
    };

    private static Antialiasing AntialiasingName(string text) => text switch
    {
        "fxaa" => Antialiasing.Fxaa,
        "msaa" => Antialiasing.Msaa,
        "off" => Antialiasing.Off,
        _ => throw new ArgumentException($"option '--antialias' needs fxaa, msaa or off, not '{text}'"),
    };

    private static string SceneName(string text)
    {
        // Scene names become file names under content/Scenes: letters, digits, '_' and '-' only.
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
                throw new ArgumentException($"option '--scene' needs a plain scene name, not '{text}'");
        }
        return text;
    }
}
