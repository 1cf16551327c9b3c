namespace Sawdust.Engine.Services;

/// <summary>Keeps analytics lines in memory: the default of headless scenes and tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<string> lines = [];

    /// <summary>The lines appended so far, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <inheritdoc/>
    public string Description => "memory";

    /// <inheritdoc/>
    public void Append(string line) => lines.Add(line);

    /// <summary>Forgets every line.</summary>
    public void Clear() => lines.Clear();
}
