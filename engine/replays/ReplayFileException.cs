namespace Sawdust.Engine.Replays;

/// <summary>A replay file that cannot be played: missing, cut short or not in the replay format. The message names the file and the line.</summary>
public sealed class ReplayFileException : Exception
{
    /// <summary>Creates the error for line <paramref name="line"/> (0: the file as a whole).</summary>
    public ReplayFileException(string file, int line, string message)
        : base(line > 0 ? $"{file}: line {line}: {message}" : $"{file}: {message}")
    {
        File = file;
        Line = line;
    }

    /// <summary>Creates an error with a message only.</summary>
    public ReplayFileException(string message) : base(message) => File = "";

    /// <summary>Creates an error with a message and an inner cause.</summary>
    public ReplayFileException(string message, Exception inner) : base(message, inner) => File = "";

    /// <summary>Creates an empty error.</summary>
    public ReplayFileException() : this("Bad replay file.") { }

    /// <summary>The file as it was named.</summary>
    public string File { get; }

    /// <summary>The line of the fault, from 1; 0 when the fault is the file as a whole.</summary>
    public int Line { get; }
}
