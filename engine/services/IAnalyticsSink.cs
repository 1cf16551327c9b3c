namespace Sawdust.Engine.Services;

/// <summary>Where analytics reports go, one JSON line each.</summary>
public interface IAnalyticsSink
{
    /// <summary>Where the lines go, for log messages (a file path, "memory").</summary>
    string Description { get; }

    /// <summary>Appends one line (without its line break).</summary>
    /// <remarks>May throw on a failure to write; <see cref="AnalyticsKit"/> catches and logs it.</remarks>
    void Append(string line);
}
