using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Sawdust.Engine.Input;

namespace Sawdust.Engine.Replays;

/// <summary>
/// A recorded play: where it starts (<see cref="ReplayStart"/>), every frame's length and pointer sample, and the
/// level-end lines the run printed. Playing its frames from its start gives the same game, frame by frame.
/// </summary>
/// <remarks>
/// <para>The file is JSON lines (UTF-8, one object a line):</para>
/// <code>
/// {"replay":1,"scene":"3","seed":1,"draws":0,"time":0,"fixedTime":0,"accumulator":0,"width":1280,"height":720,"frame":0.016666668,"content":"sha256:…","recorded":"headless autoplay"}
/// (a level saved in the middle of a run also has "pointer":{"mouse":[x,y],"down":false}, the pointer just before
///  its load, and draws and times above 0)
/// {}                                          a frame of the default length in which nothing changed
/// {"dt":0.0173,"mouse":[640,311.5],"down":true,"press":true,"pressAt":[622,318]}
/// {"release":true,"touches":[[0,100,200]],"size":[1920,1080],"cancel":true,"keys":["back"]}
/// {"check":"5f3a09c2"}                        every 30th frame of a level: a fingerprint of the play (see ReplayCheck)
/// {"outcome":"level 3 won in 14.2 s","frame":853,"time":14.216666}
/// {"end":853}
/// </code>
/// <para>A frame line says only what changed since the frame before: "mouse" and "down" stay as they were until a
/// line gives them again; "press" (with "pressAt", where the button went down, when the window saw the mouse move on
/// within the frame), "release", "cancel" and "keys" (the menu keys the scene saw: "back" for Esc,
/// "pause" for P) hold for their own frame; "touches" lists the touch points
/// of that frame; "size" is the screen size from that frame on; "dt" is the frame's length, the header's "frame" when
/// absent. Numbers are written so they read back to the same bits; a position that was not a finite number is
/// written "NaN", "Infinity" or "-Infinity". The last line gives the number of frames, so a file cut short is told
/// apart from a complete one.</para>
/// </remarks>
public sealed partial class Replay
{
    /// <summary>The format version this game writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Creates a replay from its start, frames and level-end lines.</summary>
    public Replay(ReplayStart start, IReadOnlyList<ReplayFrame> frames, IReadOnlyList<ReplayOutcome> outcomes)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(outcomes);
        Start = start;
        Frames = frames;
        Outcomes = outcomes;
    }

    /// <summary>Where the play starts.</summary>
    public ReplayStart Start { get; }

    /// <summary>Every frame, in order.</summary>
    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>The level-end lines of the recorded run, in order.</summary>
    public IReadOnlyList<ReplayOutcome> Outcomes { get; }

    /// <summary>Writes the replay to <paramref name="path"/> (the folder must exist), replacing the file only once it is complete.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        string temp = full + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            Write(stream);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Writes the replay's lines to <paramref name="stream"/>.</summary>
    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            WriteHeader(json);
            FlushLine(json, buffer, stream);
            var state = new PointerState();
            int outcome = 0;
            for (int i = 0; i < Frames.Count; i++)
            {
                WriteOutcomes(json, buffer, stream, i, ref outcome);
                WriteFrame(json, Frames[i], ref state);
                FlushLine(json, buffer, stream);
            }
            WriteOutcomes(json, buffer, stream, Frames.Count, ref outcome);
            json.WriteStartObject();
            json.WriteNumber("end", Frames.Count);
            json.WriteEndObject();
            FlushLine(json, buffer, stream);
        }
    }

    private void WriteOutcomes(Utf8JsonWriter json, MemoryStream buffer, Stream stream, int frames, ref int next)
    {
        while (next < Outcomes.Count && Outcomes[next].Frames <= frames)
        {
            ReplayOutcome o = Outcomes[next++];
            json.WriteStartObject();
            json.WriteString("outcome", o.Line);
            json.WriteNumber("frame", o.Frames);
            json.WritePropertyName("time");
            json.WriteRawValue(Number(o.Time));
            json.WriteEndObject();
            FlushLine(json, buffer, stream);
        }
    }

    private void WriteHeader(Utf8JsonWriter json)
    {
        ReplayStart s = Start;
        json.WriteStartObject();
        json.WriteNumber("replay", FormatVersion);
        json.WriteString("scene", s.Scene);
        json.WriteNumber("seed", s.Seed);
        json.WriteNumber("draws", s.Draws);
        json.WritePropertyName("time");
        json.WriteRawValue(Number(s.Time));
        json.WritePropertyName("fixedTime");
        json.WriteRawValue(Number(s.FixedTime));
        json.WritePropertyName("accumulator");
        json.WriteRawValue(Number(s.Accumulator));
        json.WriteNumber("width", s.Width);
        json.WriteNumber("height", s.Height);
        json.WritePropertyName("frame");
        json.WriteRawValue(Number(s.FrameSeconds));
        json.WriteString("content", s.Content);
        if (s.Build.Length > 0) json.WriteString("build", s.Build);
        json.WriteString("recorded", s.Recorded);
        if (s.LastSample is { } p)
        {
            json.WriteStartObject("pointer");
            json.WritePropertyName("mouse");
            WritePoint(json, p.Mouse);
            json.WriteBoolean("down", p.ButtonDown);
            if (p.Touches is { Length: > 0 } touches) WriteTouches(json, touches);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private void WriteFrame(Utf8JsonWriter json, in ReplayFrame f, ref PointerState state)
    {
        json.WriteStartObject();
        if (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(Start.FrameSeconds))
        {
            json.WritePropertyName("dt");
            json.WriteRawValue(Number(f.Delta));
        }
        if (!SameBits(f.Mouse, state.Mouse))
        {
            json.WritePropertyName("mouse");
            WritePoint(json, f.Mouse);
            state.Mouse = f.Mouse;
        }
        if (f.ButtonDown != state.Down)
        {
            json.WriteBoolean("down", f.ButtonDown);
            state.Down = f.ButtonDown;
        }
        if (f.ButtonPressed) json.WriteBoolean("press", true);
        if (f.PressPosition is Vector2 pressAt)
        {
            json.WritePropertyName("pressAt");
            WritePoint(json, pressAt);
        }
        if (f.ButtonReleased) json.WriteBoolean("release", true);
        if (f.Canceled) json.WriteBoolean("cancel", true);
        if (f.Keys != MenuKeys.None)
        {
            json.WriteStartArray("keys");
            if ((f.Keys & MenuKeys.Back) != 0) json.WriteStringValue("back");
            if ((f.Keys & MenuKeys.Pause) != 0) json.WriteStringValue("pause");
            json.WriteEndArray();
        }
        if (f.Touches is { Length: > 0 } touches) WriteTouches(json, touches);
        if (f.Check is uint check) json.WriteString("check", check.ToString("x8", CultureInfo.InvariantCulture));
        if (f.ScreenSize is (int w, int h))
        {
            json.WriteStartArray("size");
            json.WriteNumberValue(w);
            json.WriteNumberValue(h);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    private static void WriteTouches(Utf8JsonWriter json, ReplayTouch[] touches)
    {
        json.WriteStartArray("touches");
        foreach (ReplayTouch t in touches)
        {
            json.WriteStartArray();
            json.WriteNumberValue(t.Id);
            json.WriteRawValue(Number(t.Position.X));
            json.WriteRawValue(Number(t.Position.Y));
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    private static void WritePoint(Utf8JsonWriter json, Vector2 p)
    {
        json.WriteStartArray();
        json.WriteRawValue(Number(p.X));
        json.WriteRawValue(Number(p.Y));
        json.WriteEndArray();
    }

    private static void FlushLine(Utf8JsonWriter json, MemoryStream buffer, Stream stream)
    {
        json.Flush();
        buffer.WriteByte((byte)'\n');
        stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        buffer.SetLength(0);
        json.Reset(buffer);
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    // "R" gives the shortest text that reads back to the same bits; non-finite values become JSON strings.
    private static string Number(float v) => float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : Quoted(v.ToString(CultureInfo.InvariantCulture));

    private static string Number(double v) => double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : Quoted(v.ToString(CultureInfo.InvariantCulture));

    private static string Quoted(string s) => new StringBuilder(s.Length + 2).Append('"').Append(s).Append('"').ToString();

    /// <summary>The pointer state carried from line to line.</summary>
    private struct PointerState
    {
        public Vector2 Mouse;
        public bool Down;
    }
}
