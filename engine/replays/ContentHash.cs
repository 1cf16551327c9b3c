using System.Security.Cryptography;
using System.Text;

namespace Sawdust.Engine.Replays;

/// <summary>A short fingerprint of a content folder: every file's path and bytes, in path order.</summary>
/// <remarks>
/// A replay carries the hash of the content it was recorded with; a different hash at playback means some level,
/// template or tuning file changed, so the play may turn out differently.
/// </remarks>
public static class ContentHash
{
    /// <summary>The hash of every file under <paramref name="contentDirectory"/>, as <c>sha256:</c> and 32 hex digits.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">A file cannot be read.</exception>
    public static string Of(string contentDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentDirectory);
        string root = Path.GetFullPath(contentDirectory);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The content folder '{contentDirectory}' does not exist.");
        var files = new List<string>();
        foreach (string f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        files.Sort(StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (string rel in files)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(root, rel));
            // Path and length first, so moving bytes from one file to the next changes the hash.
            sha.AppendData(Encoding.UTF8.GetBytes(rel));
            sha.AppendData([0]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        return "sha256:" + Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 16));
    }
}
