/*
 * Turns the JSON lines of a saved replay back into a start, a frame list and an outcome list, and
 * refuses input that departs from the format. Load reads the whole file and hands its bytes to
 * Parse, which cuts off one line at a time and picks a LineReader method by position and key:
 * header first, then frames and outcomes mixed, then the end line. One PointerState runs through
 * the frame lines, because a frame gives the mouse position and button only when they change. The
 * LineReader must be told the current line number before it reads a line, since its errors quote
 * it. Write is the counterpart, so a change to a key or default here needs the same change there.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sawdust.Engine.Input;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Replays;

// Reading a replay file: every fault is one ReplayFileException naming the file and the line.
public sealed partial class Replay
{
    /// <summary>The longest frame a replay may hold, in seconds.</summary>
    public const float MaxFrameSeconds = 1f;

    /// <summary>The largest screen side a replay may hold, in pixels.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>Reads the replay file <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFileException">The file cannot be read, is cut short, or is not a replay of this format.</exception>
    public static Replay Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // Tested first because reading a folder as a file fails with an access error, which would
        // be reported as "permission denied".
        if (Directory.Exists(path)) throw new ReplayFileException(path, 0, "is a folder, not a replay file");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException(path, 0, $"cannot be read ({Reason(e)})");
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads a replay from the bytes of a file named <paramref name="file"/> (for messages).</summary>
    /// <exception cref="ReplayFileException">The bytes are cut short or not a replay of this format.</exception>
    public static Replay Parse(ReadOnlySpan<byte> bytes, string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var reader = new LineReader(file);
        int lineNumber = 0;
        ReplayStart? start = null;
        var frames = new List<ReplayFrame>();
        var outcomes = new List<ReplayOutcome>();
        // Starts at position (0, 0) with the button up, exactly as Write starts. The header's
        // "pointer" is not copied in here; doing so on one side only would shift the frames before
        // the first "mouse" or "down".
        var state = new PointerState();
        // Null until the end line is read, so it serves both as the count and as the sign that the
        // file is complete.
        int? end = null;
        while (!bytes.IsEmpty)
        {
            int nl = bytes.IndexOf((byte)'\n');
            // Even the last line needs its line feed: a file stopping right after {"end":853} is
            // refused although that text would parse. The line is not counted yet, hence the + 1.
            if (nl < 0) throw new ReplayFileException(file, lineNumber + 1, "the last line has no line end: the file is cut short");
            ReadOnlySpan<byte> line = bytes[..nl];
            bytes = bytes[(nl + 1)..];
            // Accepts Windows line ends. A blank line is not skipped: it reaches the JSON parser
            // empty and fails there.
            if (!line.IsEmpty && line[^1] == (byte)'\r') line = line[..^1];
            lineNumber++;
            reader.Line = lineNumber;
            // Comes before parsing, so anything after the end line, even a blank line, gets this
            // message.
            if (end is not null) throw reader.Error("a line after the end line");
            using JsonDocument doc = reader.ParseObject(line);
            // Belongs to the document disposed at the end of this pass, so the read methods must
            // return plain values and keep no JsonElement.
            JsonElement o = doc.RootElement;
            if (start is null)
            {
                start = reader.ReadHeader(o);
                continue;
            }
            // The "end" and "outcome" keys decide the kind of line and anything else is taken as a
            // frame, so {} is a valid frame and a misspelt key is reported as unknown in a frame.
            if (o.TryGetProperty("end", out JsonElement endValue))
            {
                reader.OnlyKeys(o, "end");
                int n = reader.Int(endValue, "end", 0, int.MaxValue);
                // Counts frame lines only, not the header or outcomes. This catches whole lines
                // lost from the middle, which the line-end test cannot see.
                if (n != frames.Count) throw reader.Error($"the end line counts {n} frames but the file holds {frames.Count}");
                end = n;
            }
            else if (o.TryGetProperty("outcome", out _)) outcomes.Add(reader.ReadOutcome(o, frames.Count, outcomes));
            else frames.Add(reader.ReadFrame(o, start, ref state));
        }
        if (start is null) throw new ReplayFileException(file, 0, "is empty, not a replay");
        if (end is null) throw new ReplayFileException(file, lineNumber, "the file ends without its end line: it is cut short");
        return new Replay(start, frames, outcomes);
    }

    /// <summary>
    /// Gives the short cause put in brackets in Load's message; the final full stop is trimmed
    /// because the text goes on after it.
    /// </summary>
    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException => "permission denied",
        _ => e.Message.TrimEnd('.'),
    };

    /// <summary>Parses one line at a time and turns faults into errors naming the file and the line.</summary>
    private sealed class LineReader(string file)
    {
        /// <summary>
        /// The deepest valid nesting is 4: header object, "pointer" object, "touches" list, one
        /// touch. Nesting beyond 8 makes the parser throw, which ParseObject reports as invalid
        /// JSON.
        /// </summary>
        private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

        public int Line { get; set; }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it in throw
        /// expressions and switch arms.
        /// </summary>
        public ReplayFileException Error(string message) => new(file, Line, message);

        /// <summary>
        /// The caller owns the returned document and must dispose it. The line is copied to an
        /// array because the document keeps referring to its memory, which a span cannot offer.
        /// </summary>
        public JsonDocument ParseObject(ReadOnlySpan<byte> line)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line.ToArray(), Options);
            }
            catch (JsonException e)
            {
                throw Error($"not valid JSON ({FirstSentence(e.Message)})");
            }
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller's using statement has not received the document yet, so it is
                // released here before the throw.
                doc.Dispose();
                throw Error("expected a JSON object");
            }
            return doc;
        }

        /// <summary>
        /// The version is checked before the other keys, so a file of another format is reported as
        /// such and not as having an unknown key. Scene, seed, width, height and frame are
        /// required; the rest fall back to 0, an empty string or null.
        /// </summary>
        public ReplayStart ReadHeader(JsonElement o)
        {
            if (!o.TryGetProperty("replay", out JsonElement version)) throw Error("not a replay file (the first line has no \"replay\" format number)");
            int v = Int(version, "replay", 1, int.MaxValue);
            if (v != FormatVersion) throw Error($"replay format {v}; this game reads format {FormatVersion}");
            OnlyKeys(o, "replay", "scene", "seed", "draws", "time", "fixedTime", "accumulator", "width", "height", "frame", "content", "build", "recorded", "pointer");
            string scene = String(Required(o, "scene"), "scene");
            if (!ContentPath.IsPlainName(scene)) throw Error($"\"scene\": '{scene}' is not a plain scene name");
            return new ReplayStart
            {
                Scene = scene,
                Seed = Int(Required(o, "seed"), "seed", int.MinValue, int.MaxValue),
                Draws = o.TryGetProperty("draws", out JsonElement d) ? Long(d, "draws") : 0,
                Time = o.TryGetProperty("time", out JsonElement t) ? Seconds(t, "time") : 0,
                FixedTime = o.TryGetProperty("fixedTime", out JsonElement ft) ? Seconds(ft, "fixedTime") : 0,
                Accumulator = o.TryGetProperty("accumulator", out JsonElement a) ? Seconds(a, "accumulator") : 0,
                Width = Int(Required(o, "width"), "width", 1, MaxScreenSide),
                Height = Int(Required(o, "height"), "height", 1, MaxScreenSide),
                FrameSeconds = Delta(Required(o, "frame"), "frame"),
                Content = o.TryGetProperty("content", out JsonElement c) ? String(c, "content") : "",
                Build = o.TryGetProperty("build", out JsonElement b) ? String(b, "build") : "",
                Recorded = o.TryGetProperty("recorded", out JsonElement r) ? String(r, "recorded") : "",
                LastSample = o.TryGetProperty("pointer", out JsonElement p) ? Primer(p) : null,
            };
        }

        /// <summary>
        /// Reads the pointer as it stood before the first frame. The kind is tested first because
        /// listing the keys of a non-object would throw an exception that names neither file nor
        /// line. Absent touches stay null.
        /// </summary>
        private ReplayFrame Primer(JsonElement o)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Error($"\"pointer\": expected an object, not {Text(o)}");
            OnlyKeys(o, "mouse", "down", "touches");
            return new ReplayFrame
            {
                Mouse = Point(Required(o, "mouse"), "mouse"),
                ButtonDown = Bool(Required(o, "down"), "down"),
                Touches = o.TryGetProperty("touches", out JsonElement t) ? Touches(t) : null,
            };
        }

        public ReplayOutcome ReadOutcome(JsonElement o, int framesSoFar, List<ReplayOutcome> earlier)
        {
            OnlyKeys(o, "outcome", "frame", "time");
            string line = String(o.GetProperty("outcome"), "outcome");
            int frame = Int(Required(o, "frame"), "frame", 0, int.MaxValue);
            // Ties an outcome to its place in the file: one naming frame 853 must follow exactly
            // 853 frame lines and precede the next. Write puts it there by flushing outcomes
            // before each frame.
            if (frame != framesSoFar) throw Error($"the outcome names frame {frame} but comes after frame {framesSoFar}");
            if (earlier.Count > 0 && earlier[^1].Frames > frame) throw Error("outcomes out of order");
            return new ReplayOutcome(frame, Seconds(Required(o, "time"), "time"), line);
        }

        /// <summary>
        /// Builds a complete frame from a line of changes. Values in state outlive the call; the
        /// locals start afresh, so presses, keys and touches last one frame. After
        /// {"mouse":[640,311.5],"down":true,"press":true}, the line {} gives the same position with
        /// the button down but not pressed.
        /// </summary>
        public ReplayFrame ReadFrame(JsonElement o, ReplayStart start, ref PointerState state)
        {
            float dt = start.FrameSeconds;
            bool press = false, release = false, cancel = false;
            Vector2? pressAt = null;
            ReplayTouch[]? touches = null;
            (int, int)? size = null;
            MenuKeys keys = MenuKeys.None;
            uint? check = null;
            // Walks the keys in file order, so a key given twice keeps its last value.
            foreach (JsonProperty p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "dt": dt = Delta(p.Value, "dt"); break;
                    case "mouse": state.Mouse = Point(p.Value, "mouse"); break;
                    case "down": state.Down = Bool(p.Value, "down"); break;
                    case "press": press = Bool(p.Value, "press"); break;
                    case "pressAt": pressAt = Point(p.Value, "pressAt"); break;
                    case "release": release = Bool(p.Value, "release"); break;
                    case "cancel": cancel = Bool(p.Value, "cancel"); break;
                    case "touches": touches = Touches(p.Value); break;
                    // Set only on the frame that names it; unlike the mouse position, it is not
                    // copied into later frames here.
                    case "size": size = Size(p.Value); break;
                    case "keys": keys = Keys(p.Value); break;
                    case "check": check = Check(p.Value); break;
                    default: throw Error($"unknown key \"{p.Name}\" in a frame (expected dt, mouse, down, press, pressAt, release, cancel, keys, touches, size or check)");
                }
            }
            return new ReplayFrame
            {
                Delta = dt,
                Mouse = state.Mouse,
                ButtonDown = state.Down,
                ButtonPressed = press,
                PressPosition = pressAt,
                ButtonReleased = release,
                Canceled = cancel,
                Keys = keys,
                Check = check,
                Touches = touches,
                ScreenSize = size,
            };
        }

        /// <summary>
        /// Compares names exactly, case included. The element must already be known to be an
        /// object.
        /// </summary>
        public void OnlyKeys(JsonElement o, params string[] keys)
        {
            foreach (JsonProperty p in o.EnumerateObject())
            {
                if (Array.IndexOf(keys, p.Name) < 0) throw Error($"unknown key \"{p.Name}\" (expected {string.Join(", ", keys)})");
            }
        }

        /// <summary>
        /// A key holding JSON null counts as present and fails later, in the reader for its type.
        /// </summary>
        private JsonElement Required(JsonElement o, string key) =>
            o.TryGetProperty(key, out JsonElement v) ? v : throw Error($"the key \"{key}\" is missing");

        /// <summary>
        /// Reads as a long first, so 3000000000 gets the range message; once within the int bounds,
        /// the cast loses nothing. Forms such as 1.5 or 1e3 are refused. The kind is tested first
        /// because TryGetInt64 throws on anything but a number.
        /// </summary>
        public int Int(JsonElement v, string key, int min, int max)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < min || n > max)
                throw Error($"\"{key}\": expected a whole number from {min} to {max}, not {Text(v)}");
            return (int)n;
        }

        private long Long(JsonElement v, string key)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < 0)
                throw Error($"\"{key}\": expected a whole number of 0 or more, not {Text(v)}");
            return n;
        }

        private double Seconds(JsonElement v, string key)
        {
            // The invariant culture keeps the point as decimal separator on every machine. A huge
            // number such as 1e999 parses to infinity, so the finite test is needed even for valid
            // JSON.
            if (v.ValueKind != JsonValueKind.Number || !double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                throw Error($"\"{key}\": expected a number of seconds of 0 or more, not {Text(v)}");
            return s;
        }

        /// <summary>
        /// Parses straight to float, not through double, so the text Write produced gives back the
        /// same bits without a second rounding. Both 0 and MaxFrameSeconds are allowed.
        /// </summary>
        private float Delta(JsonElement v, string key)
        {
            if (v.ValueKind != JsonValueKind.Number || !float.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0 || s > MaxFrameSeconds)
                throw Error($"\"{key}\": expected a frame length from 0 to {MaxFrameSeconds.ToString(CultureInfo.InvariantCulture)} s, not {Text(v)}");
            return s;
        }

        private bool Bool(JsonElement v, string key) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"\"{key}\": expected true or false, not {Text(v)}"),
        };

        private string String(JsonElement v, string key) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error($"\"{key}\": expected a string, not {Text(v)}");

        /// <summary>
        /// Sets no range, so negative positions pass. A number too large for a float, such as 1e39,
        /// is refused, while the strings below are accepted, spelled exactly so.
        /// </summary>
        private float Coordinate(JsonElement v, string key)
        {
            if (v.ValueKind == JsonValueKind.Number && float.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
            // What a device reported that was not a finite number was kept as it was, so the replay feeds the pointer the same.
            if (v.ValueKind == JsonValueKind.String)
            {
                switch (v.GetString())
                {
                    case "NaN": return float.NaN;
                    case "Infinity": return float.PositiveInfinity;
                    case "-Infinity": return float.NegativeInfinity;
                }
            }
            throw Error($"\"{key}\": expected a pixel coordinate, not {Text(v)}");
        }

        private Vector2 Point(JsonElement v, string key)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Error($"\"{key}\": expected [x, y], not {Text(v)}");
            return new Vector2(Coordinate(v[0], key), Coordinate(v[1], key));
        }

        private ReplayTouch[] Touches(JsonElement v)
        {
            // The length is checked before the array is allocated. An empty list gives an empty
            // array, whereas a frame without the key has null.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > PointerSample.MaxTouchPoints)
                throw Error($"\"touches\": expected a list of at most {PointerSample.MaxTouchPoints} [id, x, y] points");
            var list = new ReplayTouch[v.GetArrayLength()];
            int i = 0;
            foreach (JsonElement t in v.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 3) throw Error($"\"touches\": expected [id, x, y], not {Text(t)}");
                int id = Int(t[0], "touches", int.MinValue, int.MaxValue);
                // Only the mouse's id is reserved; other negative ids are accepted.
                if (id == Pointer.MouseFingerId) throw Error("\"touches\": the id -1 is the mouse's");
                list[i++] = new ReplayTouch(id, new Vector2(Coordinate(t[1], "touches"), Coordinate(t[2], "touches")));
            }
            return list;
        }

        /// <summary>
        /// Write pads to 8 digits, so 255 is stored as "000000ff"; a shorter string is refused.
        /// Capital digits are read too, but not a 0x prefix.
        /// </summary>
        private uint Check(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 8 } hex
                && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint check)) return check;
            throw Error($"\"check\": expected 8 hex digits, not {Text(v)}");
        }

        private MenuKeys Keys(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Error($"\"keys\": expected a list of \"back\" and \"pause\", not {Text(v)}");
            MenuKeys keys = MenuKeys.None;
            foreach (JsonElement k in v.EnumerateArray())
            {
                // Flags are combined, so order and repeats do not matter and an empty list gives
                // None. A non-string becomes null to reach the error arm, because GetString would
                // throw on a number.
                keys |= (k.ValueKind == JsonValueKind.String ? k.GetString() : null) switch
                {
                    "back" => MenuKeys.Back,
                    "pause" => MenuKeys.Pause,
                    _ => throw Error($"\"keys\": expected \"back\" or \"pause\", not {Text(k)}"),
                };
            }
            return keys;
        }

        private (int, int) Size(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Error($"\"size\": expected [width, height], not {Text(v)}");
            return (Int(v[0], "size", 1, MaxScreenSide), Int(v[1], "size", 1, MaxScreenSide));
        }

        /// <summary>
        /// Keeps quoted values to 40 characters at most: longer text is cut to 37 plus three dots.
        /// </summary>
        private static string Text(JsonElement v)
        {
            string raw = v.GetRawText();
            return raw.Length <= 40 ? raw : raw[..37] + "...";
        }

        /// <summary>
        /// JSON error messages go on with a line number counted inside the parsed text, here a
        /// single line, which would contradict the file line in the error. Cutting at the first
        /// full stop followed by a space drops it.
        /// </summary>
        private static string FirstSentence(string message)
        {
            int dot = message.IndexOf(". ", StringComparison.Ordinal);
            return (dot > 0 ? message[..dot] : message).TrimEnd('.');
        }
    }
}
