namespace Sawdust.Engine.Services;

/// <summary>The development log: kept in memory (tests read it) and echoed to standard error when <see cref="Echo"/> is on.</summary>
public sealed class DebugLog
{
    private readonly List<string> lines = [];
    private int capacity = 2000;

    /// <summary>How many lines are kept before the oldest are dropped. Default value: 2000.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is less than 1.</exception>
    public int Capacity
    {
        get => capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            capacity = value;
        }
    }

    /// <summary>Whether lines also go to standard error (the --verbose option). Default value: false.</summary>
    public bool Echo { get; set; }

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Raised for every line written.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Writes one line.</summary>
    public void Write(string message)
    {
        // Drop a quarter at a time so writing stays cheap; more when the capacity was lowered below the count.
        if (lines.Count >= capacity) lines.RemoveRange(0, Math.Min(lines.Count, Math.Max(lines.Count - capacity + 1, capacity / 4)));
        lines.Add(message);
#pragma warning disable RS0030 // the one place the engine writes to the console: the --verbose echo, on standard error
        if (Echo) Console.Error.WriteLine(message);
#pragma warning restore RS0030
        LineWritten?.Invoke(message);
    }

    /// <summary>Whether a line equal to <paramref name="message"/> was written and is still kept.</summary>
    public bool Contains(string message)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i] == message) return true;
        return false;
    }

    /// <summary>Forgets every kept line.</summary>
    public void Clear() => lines.Clear();
}
