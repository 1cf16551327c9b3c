using System.Globalization;
using Sawdust.Engine.Replays;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.App;

/// <summary>What both runners share about replays: starting a recording, saving one, and opening one to play.</summary>
internal static class Replays
{
    /// <summary>The folder F9 saves replays to: <c>$XDG_STATE_HOME/sawdust/replays</c>, else <c>~/.local/state/sawdust/replays</c>.</summary>
    public static string SaveFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? state = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state)) return Path.Combine(state, "sawdust", "replays");
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "state", "sawdust", "replays");
        return Path.Combine(Path.GetTempPath(), "sawdust", "replays");
    }

    /// <summary>
    /// A fingerprint of the game's code: the module ids of the engine, game and app assemblies, which a deterministic
    /// build derives from their contents, so the same sources give the same fingerprint.
    /// </summary>
    public static string Build { get; } = BuildFingerprint();

    private static string BuildFingerprint()
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (Type t in (ReadOnlySpan<Type>)[typeof(Scene), typeof(Sawdust.Game.GameAssembly), typeof(Replays)])
            sha.AppendData(t.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 8));
    }

    /// <summary>Checks before a run that --record's file can be written, so a long play is not lost at the end.</summary>
    /// <returns>An error line, or null.</returns>
    public static string? CheckRecordTarget(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"cannot record to '{path}': it is a folder";
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return $"cannot record to '{path}': the folder '{dir}' does not exist";
        return null;
    }

    /// <summary>How a run plays, for the replay's header: "window", "headless autoplay, novice, wrong objects"…</summary>
    public static string Recorded(GameOptions options, bool window)
    {
        string how = window ? "window" : "headless";
        if (!options.Autoplay) return how;
        how += " autoplay";
        if (options.Skill != AutoplaySkill.Expert) how += ", " + options.Skill.ToString().ToLowerInvariant();
        if (options.AutoplayWrong) how += ", wrong objects";
        return how;
    }

    /// <summary>A recorder between the scene's pointer and its current source; put in place before the first load.</summary>
    public static ReplayRecorder StartRecording(Scene scene, GameOptions options, string recorded, bool keepWholeRun)
    {
        var recorder = new ReplayRecorder(scene, scene.Pointer.Source, ContentHash.Of(GameApp.ContentFolder(options)), recorded, keepWholeRun) { Build = Build };
        scene.Pointer.Source = recorder;
        return recorder;
    }

    /// <summary>Writes the whole run to --record's file.</summary>
    /// <returns>An error line, or null.</returns>
    public static string? SaveRecording(ReplayRecorder recorder, string path)
    {
        if (!recorder.HasStarted) return null;
        try
        {
            recorder.WholeRun().Save(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the replay '{path}': {e.Message}";
        }
    }

    /// <summary>Writes the current level's play so far to a new file in <see cref="SaveFolder"/>.</summary>
    /// <returns>The file written.</returns>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file cannot be written.</exception>
    public static string SaveCurrentLevel(ReplayRecorder recorder, DateTime now)
    {
        string folder = SaveFolder();
        Directory.CreateDirectory(folder);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"{(recorder.CurrentSceneName.Length > 0 ? recorder.CurrentSceneName : "scene")}-{stamp}";
        string path = Path.Combine(folder, name + ".jsonl");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{n}.jsonl");
        recorder.CurrentScene().Save(path);
        return path;
    }

    /// <summary>Reads --replay's file and makes a scene for it (its seed and screen size) with the content checked; <see cref="ReplayPlayer.Begin"/> starts it.</summary>
    /// <exception cref="ReplayFileException">The file is missing, cut short or corrupt.</exception>
    /// <exception cref="SceneFileException">The replay's scene does not exist or is faulty.</exception>
    public static (Scene Scene, ReplayPlayer Player, string ContentHash) Open(GameOptions options, string file)
    {
        Replay replay = Replay.Load(file);
        ReplayStart start = replay.Start;
        Scene scene = GameApp.CreateScene(options with { Seed = start.Seed, Width = start.Width, Height = start.Height });
        string hash = ContentHash.Of(GameApp.ContentFolder(options));
        if (start.Content.Length > 0 && start.Content != hash)
            Console.Error.WriteLine($"sawdust: {file}: recorded with other content ({start.Content}, now {hash}); playing it anyway, it may turn out differently");
        return (scene, new ReplayPlayer(replay), hash);
    }

    /// <summary>
    /// Says on standard error where a finished replay first went otherwise than recorded, if it did, and whether its
    /// level-end lines differ from the recorded ones: one line each.
    /// </summary>
    /// <returns>Whether the lines are the same.</returns>
    public static bool CheckOutcomes(string file, ReplayPlayer player, IReadOnlyList<ReplayOutcome> played, string contentHash)
    {
        Replay replay = player.Replay;
        if (player.Divergence is { } d)
        {
            bool sameContent = replay.Start.Content == contentHash;
            bool sameBuild = replay.Start.Build == Build;
            string why = (sameContent, sameBuild) switch
            {
                (false, false) => "the content and the game changed since it was recorded",
                (false, true) => "the content changed since it was recorded",
                (true, false) => replay.Start.Build.Length == 0 ? "the content is the same; the game may have changed" : "the game changed since it was recorded",
                (true, true) => "with the same content and the same game, so something in the game is not repeatable",
            };
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sawdust: {file}: the play went its own way from frame {d.Frame} ({d.Time:0.00} s into scene '{d.Scene}'): {why}"));
        }
        IReadOnlyList<ReplayOutcome> recorded = replay.Outcomes;
        for (int i = 0; i < Math.Max(recorded.Count, played.Count); i++)
        {
            string want = i < recorded.Count ? $"'{recorded[i].Line}' after frame {recorded[i].Frames}" : "nothing more";
            string got = i < played.Count ? $"'{played[i].Line}' after frame {played[i].Frames}" : "nothing more";
            if (i < recorded.Count && i < played.Count && recorded[i].Line == played[i].Line && recorded[i].Frames == played[i].Frames) continue;
            Console.Error.WriteLine($"sawdust: {file}: the replay played {got} where the recording had {want}");
            return false;
        }
        return true;
    }
}
