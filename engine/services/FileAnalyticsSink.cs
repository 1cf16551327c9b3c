using System.Text;

namespace Sawdust.Engine.Services;

/// <summary>Appends analytics lines to a file, creating its folder when missing.</summary>
/// <remarks>The file is opened, appended to and closed for every line, so reports survive a crash and other runs may append too.</remarks>
public sealed class FileAnalyticsSink : IAnalyticsSink
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Creates a sink for the file at <paramref name="path"/> (made absolute now; nothing is written yet).</summary>
    /// <exception cref="ArgumentException">The path is empty or not a valid path.</exception>
    public FileAnalyticsSink(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The file's absolute path.</summary>
    public string Path { get; }

    /// <inheritdoc/>
    public string Description => Path;

    /// <summary>Tries the file now: makes its folder as <see cref="Append"/> would and opens the file for appending.</summary>
    /// <returns>Null when it can be written, else why not. A file that did not exist before is not left behind.</returns>
    public string? Probe()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool existed = File.Exists(Path);
            using (new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(Path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <inheritdoc/>
    /// <exception cref="IOException">The file or its folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">Writing there is not allowed, or the path is a folder.</exception>
    public void Append(string line)
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.AppendAllText(Path, line + "\n", Utf8);
    }
}
