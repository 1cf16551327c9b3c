using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sawdust.Engine.Services;

/// <summary>
/// The analytics kit: reports the start and the end of each level, one JSON line per report appended to
/// <see cref="Sink"/>. Nothing it does throws into the game: a failure to write is logged, once per kind of failure.
/// </summary>
/// <remarks>
/// <para>Lines, with the time in UTC (ISO 8601, milliseconds):</para>
/// <code>
/// {"event":"level_started","level":"3","time":"2025-05-01T12:00:00.000Z"}
/// {"event":"level_finished","level":"3","completed":true,"score":0,"time":"2025-05-01T12:00:14.200Z"}
/// </code>
/// <para>The time is the real time of the report, from <see cref="TimeProvider"/>; game time is not used, as reports
/// from several runs share one file.</para>
/// </remarks>
public sealed class AnalyticsKit
{
    /// <summary>The file name in the state folder.</summary>
    public const string FileName = "analytics.jsonl";

    private readonly DebugLog log;
    private readonly HashSet<string> loggedFailures = [];
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private IAnalyticsSink sink = new MemoryAnalyticsSink();
    private TimeProvider timeProvider = TimeProvider.System;

    /// <summary>Creates a kit that writes to memory until <see cref="Sink"/> or <see cref="UseFile"/> says otherwise.</summary>
    public AnalyticsKit(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>Where the lines go. Default value: a <see cref="MemoryAnalyticsSink"/>.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public IAnalyticsSink Sink
    {
        get => sink;
        set => sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clock of the report times. Default value: <see cref="TimeProvider.System"/>.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public TimeProvider TimeProvider
    {
        get => timeProvider;
        set => timeProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The number of reports written successfully.</summary>
    public int ReportCount { get; private set; }

    /// <summary>The number of reports that could not be written.</summary>
    public int FailureCount { get; private set; }

    /// <summary>Reports that level <paramref name="level"/> (its number as text) started.</summary>
    public void LevelStarted(string level)
    {
        var w = BeginReport("level_started", level);
        Send(w);
    }

    /// <summary>Reports that level <paramref name="level"/> (its number as text) ended: won when <paramref name="completed"/>, with <paramref name="score"/>.</summary>
    /// <remarks>A score that is not a finite number is written as null.</remarks>
    public void LevelFinished(bool completed, double score, string level)
    {
        var w = BeginReport("level_finished", level);
        w.WriteBoolean("completed", completed);
        if (double.IsFinite(score)) w.WriteNumber("score", score);
        else w.WriteNull("score");
        Send(w);
    }

    /// <summary>Sends reports to the file at <paramref name="path"/>, or to <see cref="DefaultFilePath"/> when it is null.</summary>
    /// <remarks>
    /// A path that is not valid is logged and the reports stay in memory. A file that cannot be written now is still
    /// used (each report tries again, and failures are counted), and the answer says why.
    /// </remarks>
    /// <returns>Null when the file can be written now, else one line on why not, naming the file.</returns>
    public string? UseFile(string? path)
    {
        string target = path ?? DefaultFilePath();
        FileAnalyticsSink file;
        try
        {
            file = new FileAnalyticsSink(target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            log.Write($"analytics: cannot use '{target}': {e.Message}; reports stay in memory");
            return $"'{target}' is not a usable file path ({e.Message})";
        }
        Sink = file;
        return file.Probe() is string problem ? $"cannot write '{file.Path}' ({problem})" : null;
    }

    /// <summary>
    /// The default analytics file: <c>$XDG_STATE_HOME/sawdust/analytics.jsonl</c> when that variable holds an absolute
    /// path, else <c>~/.local/state/sawdust/analytics.jsonl</c>, else the user's local application data folder.
    /// </summary>
    /// <param name="environment">Reads an environment variable; null reads the process's.</param>
    public static string DefaultFilePath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? state = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state)) return Path.Combine(state, "sawdust", FileName);
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "state", "sawdust", FileName);
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, "sawdust", FileName);
    }

    private Utf8JsonWriter BeginReport(string name, string? level)
    {
        buffer.Clear();
        var w = new Utf8JsonWriter(buffer);
        w.WriteStartObject();
        w.WriteString("event", name);
        w.WriteString("level", level ?? "");
        return w;
    }

    private void Send(Utf8JsonWriter w)
    {
        string time = timeProvider.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString("time", time);
        w.WriteEndObject();
        w.Flush();
        w.Dispose();
        string line = Encoding.UTF8.GetString(buffer.WrittenSpan);
        try
        {
            sink.Append(line);
            ReportCount++;
        }
        catch (Exception e)
        {
            // The game never sees the kit's failures; say it once per kind so a broken disk does not flood the log.
            FailureCount++;
            if (loggedFailures.Add(e.GetType().FullName ?? e.GetType().Name))
                log.Write($"analytics: cannot write to {sink.Description}: {e.Message}");
        }
    }
}
