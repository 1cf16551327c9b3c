using System.Text;

namespace Sawdust.Backend;

/// <summary>
/// A reusable UTF-8 buffer for handing strings to raylib without allocating: each line ends in a zero byte,
/// so every line can be measured and drawn on its own.
/// </summary>
internal sealed class Utf8Text
{
    private const int MaxLines = 64;

    private byte[] bytes = new byte[512];
    private readonly int[] lineStarts = new int[MaxLines];

    public int LineCount { get; private set; }

    public byte[] Bytes => bytes;

    public int LineStart(int line) => lineStarts[line];

    /// <summary>Encodes <paramref name="text"/>, splitting it at '\n' (at most 64 lines; the rest joins the last).</summary>
    public void Set(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (bytes.Length < max) bytes = new byte[Math.Max(max, bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text.AsSpan(), bytes);
        bytes[n] = 0;
        LineCount = 1;
        lineStarts[0] = 0;
        for (int i = 0; i < n; i++)
        {
            if (bytes[i] != (byte)'\n' || LineCount == MaxLines) continue;
            bytes[i] = 0;
            lineStarts[LineCount++] = i + 1;
        }
    }
}
