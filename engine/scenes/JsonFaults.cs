using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Unicode;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// Turns what is wrong with a content file's JSON text into one line naming the JSON path: malformed JSON (with the
/// path being read where the parser stopped) and text that is not Unicode (invalid UTF-8, unpaired surrogate escapes).
/// </summary>
internal static partial class JsonFaults
{
    private const int MaxDetail = 120;

    /// <summary>The fault of a file that did not parse: the JSON path where reading stopped, and one line on what is wrong.</summary>
    public static (string Path, string Message) Malformed(byte[] bytes, JsonException e, JsonDocumentOptions options)
    {
        string where = e.LineNumber is long line ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "";
        return (PathWhereReadingStops(bytes, options), $"malformed JSON{where}: {Describe(e.Message)}");
    }

    /// <summary>
    /// The first string or key in <paramref name="root"/> that is not Unicode text: its JSON path and what is wrong, or
    /// null when every one is sound. Such text only fails when it is read, so the whole file is checked at once.
    /// </summary>
    public static (string Path, string Message)? BadText(JsonElement root) => BadText(root, "$");

    private static (string Path, string Message)? BadText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (TextFault(JsonMarshal.GetRawUtf8PropertyName(p), () => _ = p.Name) is string nameFault)
                        return (SceneFileLoader.Member(path, Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(p))), $"the key {nameFault}");
                    if (BadText(p.Value, SceneFileLoader.Member(path, p.Name)) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (BadText(item, $"{path}[{i}]") is { } inner) return inner;
                    i++;
                }
                return null;
            case JsonValueKind.String:
                return TextFault(JsonMarshal.GetRawUtf8Value(e), () => _ = e.GetString()) is string fault
                    ? (path, $"the text {fault}")
                    : null;
            default:
                return null;
        }
    }

    // Raw text as stored in the file (escapes not yet decoded). Decoding is only tried where an escape could pair badly.
    private static string? TextFault(ReadOnlySpan<byte> raw, Action decode)
    {
        if (!Utf8.IsValid(raw)) return "is not valid UTF-8 (save the file as UTF-8)";
        if (raw.IndexOf("\\u"u8) < 0) return null;
        try
        {
            decode();
            return null;
        }
        catch (InvalidOperationException)
        {
            return "holds an unpaired surrogate escape (\\uD800 to \\uDFFF must come in pairs)";
        }
    }

    // Reads the file again token by token, keeping the path, until the reader stops at the fault.
    private static string PathWhereReadingStops(byte[] bytes, JsonDocumentOptions options)
    {
        var frames = new List<Frame>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = frames[^1] with { Name = PropertyName(ref reader) };
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        BeginValue(frames);
                        frames.Add(new Frame(reader.TokenType == JsonTokenType.StartArray, -1, null));
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    default:
                        BeginValue(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Stopped where the document did: an array was about to read its next element.
            if (frames.Count > 0 && frames[^1].IsArray) frames[^1] = frames[^1] with { Index = frames[^1].Index + 1 };
        }
        string path = "$";
        foreach (Frame f in frames)
        {
            if (f.IsArray) path += $"[{Math.Max(0, f.Index)}]";
            else if (f.Name is not null) path = SceneFileLoader.Member(path, f.Name);
        }
        return path;
    }

    private static void BeginValue(List<Frame> frames)
    {
        if (frames.Count > 0 && frames[^1].IsArray) frames[^1] = frames[^1] with { Index = frames[^1].Index + 1 };
    }

    private static string PropertyName(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    // The parser's message without its position (given separately) and without the rest of the file it may quote.
    private static string Describe(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        string text = (cut > 0 ? message[..cut] : message).Trim();
        Match literal = InvalidLiteral().Match(text);
        if (literal.Success)
        {
            string found = LiteralStart().Match(literal.Groups["found"].Value).Value;
            return $"'{found}' is not a JSON value (expected {literal.Groups["expected"].Value})";
        }
        text = string.Join(' ', text.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).TrimEnd('.');
        return text.Length <= MaxDetail ? text : string.Concat(text.AsSpan(0, MaxDetail), "…");
    }

    private readonly record struct Frame(bool IsArray, int Index, string? Name);

    [GeneratedRegex(@"^'(?<found>.*)' is an invalid JSON literal\. Expected the literal '(?<expected>\w+)'", RegexOptions.Singleline)]
    private static partial Regex InvalidLiteral();

    [GeneratedRegex(@"^[A-Za-z0-9_]{0,24}")]
    private static partial Regex LiteralStart();
}
