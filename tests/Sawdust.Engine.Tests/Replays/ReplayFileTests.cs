/*
 * Pins down the replay file format: a header line, a line of JSON for each frame with outcome
 * lines among them, and an end line with the frame count. Sample and Bytes supply a replay and its
 * written form, which the round-trip and truncation tests parse back. The malformed files are
 * mostly built from Header plus a bad line, and are judged by the message of the
 * ReplayFileException they cause.
 */
using System.Numerics;
using System.Text;
using Sawdust.Engine.Input;
using Sawdust.Engine.Replays;

namespace Sawdust.Engine.Tests.Replays;

public class ReplayFileTests
{
    private const string Header = """{"replay":1,"scene":"3","seed":7,"width":1280,"height":720,"frame":0.016666668}""";

    /// <summary>
    /// Values are picked to expose loss on the way through text: doubles with many digits, tiny
    /// floats, negative numbers, and a last sample with a touch of its own.
    /// </summary>
    private static Replay Sample()
    {
        var start = new ReplayStart
        {
            Scene = "3",
            Seed = -12,
            Draws = 41,
            Time = 35.27000000000001,
            FixedTime = 35.26,
            Accumulator = 0.0100000001,
            Width = 1024,
            Height = 600,
            Content = "sha256:00ff",
            Build = "0123abcd",
            Recorded = "window",
            LastSample = new ReplayFrame { Mouse = new Vector2(10.5f, 20.25f), ButtonDown = true, Touches = [new ReplayTouch(3, new Vector2(1, 2))] },
        };
        // Deltas 0 and 1 are the two ends of the accepted range. NaN and the infinities have no
        // plain JSON number, yet they must come back as mouse coordinates.
        ReplayFrame[] frames =
        [
            new() { Delta = 1f / 60f, Mouse = new Vector2(0.1f, 1e-7f), ButtonDown = true, ButtonPressed = true, PressPosition = new Vector2(-0.3f, 7e-8f) },
            new() { Delta = 0.0173f, Mouse = new Vector2(0.1f, 1e-7f), ButtonDown = true, Check = 0xF00DCAFE },
            new() { Delta = 0f, Mouse = new Vector2(float.NaN, float.PositiveInfinity), ButtonReleased = true, Canceled = true, ScreenSize = (1920, 1080) },
            new() { Delta = 1f, Mouse = new Vector2(float.NegativeInfinity, -3f), Keys = MenuKeys.Back | MenuKeys.Pause, Touches = [new ReplayTouch(0, new Vector2(5, 6)), new ReplayTouch(9, new Vector2(-1, 1e30f))] },
        ];
        // An outcome names the count of frames written before it, so 2 and 4 both fit a replay of
        // four frames; a number that does not match its place is refused on reading.
        ReplayOutcome[] outcomes = [new(2, 0.0333333351, "level 3 won in 0.0 s"), new(4, 1.5, "level 4 lost in 1.5 s")];
        return new Replay(start, frames, outcomes);
    }

    private static byte[] Bytes(Replay replay)
    {
        using var stream = new MemoryStream();
        replay.Write(stream);
        return stream.ToArray();
    }

    [Fact]
    public void WrittenAndRead_GivesBackEveryFieldToTheBit()
    {
        Replay original = Sample();
        Replay read = Replay.Parse(Bytes(original), "r.jsonl");

        // LastSample is taken out because it holds a list of touches, which is another object
        // after reading; its parts are compared one by one below.
        Assert.Equal(original.Start with { LastSample = null }, read.Start with { LastSample = null });
        Assert.Equal(original.Start.LastSample!.Value.Mouse, read.Start.LastSample!.Value.Mouse);
        Assert.True(read.Start.LastSample.Value.ButtonDown);
        Assert.Equal(original.Start.LastSample.Value.Touches, read.Start.LastSample.Value.Touches);
        Assert.Equal(original.Frames.Count, read.Frames.Count);
        for (int i = 0; i < original.Frames.Count; i++)
        {
            ReplayFrame a = original.Frames[i], b = read.Frames[i];
            // Compared by bits, as float equality would let -0 pass for 0 and one NaN for another.
            Assert.Equal(BitConverter.SingleToInt32Bits(a.Delta), BitConverter.SingleToInt32Bits(b.Delta));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.Mouse.X), BitConverter.SingleToInt32Bits(b.Mouse.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.Mouse.Y), BitConverter.SingleToInt32Bits(b.Mouse.Y));
            Assert.Equal((a.ButtonDown, a.ButtonPressed, a.ButtonReleased, a.Canceled, a.Keys, a.Check, a.ScreenSize), (b.ButtonDown, b.ButtonPressed, b.ButtonReleased, b.Canceled, b.Keys, b.Check, b.ScreenSize));
            // A missing list and an empty one count as equal here, since both mean no touches.
            Assert.Equal(a.Touches ?? [], b.Touches ?? []);
            // Checked first, because the pattern below skips the comparison when either side is
            // null, and a lost press position would then go unnoticed.
            Assert.Equal(a.PressPosition.HasValue, b.PressPosition.HasValue);
            if (a.PressPosition is Vector2 pa && b.PressPosition is Vector2 pb)
                Assert.Equal((BitConverter.SingleToInt32Bits(pa.X), BitConverter.SingleToInt32Bits(pa.Y)), (BitConverter.SingleToInt32Bits(pb.X), BitConverter.SingleToInt32Bits(pb.Y)));
        }
        Assert.Equal(original.Outcomes, read.Outcomes);
        // Written again, the same bytes: nothing is lost or reordered on the way through.
        Assert.Equal(Bytes(original), Bytes(read));
    }

    [Fact]
    public void QuietFrames_AreEmptyLines_AndUnchangedPointerStateIsNotRepeated()
    {
        var replay = new Replay(new ReplayStart { Scene = "1" },
            [new() { Delta = 1f / 60f, Mouse = new Vector2(5, 5), ButtonDown = true }, new() { Delta = 1f / 60f, Mouse = new Vector2(5, 5), ButtonDown = true }],
            []);
        string[] lines = Encoding.UTF8.GetString(Bytes(replay)).Split('\n');

        Assert.Equal("""{"mouse":[5,5],"down":true}""", lines[1]);
        Assert.Equal("{}", lines[2]);
        Assert.Equal("""{"end":2}""", lines[3]);
    }

    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "empty", "", "is empty" },
        { "cut in a line", Header + "\n{\"mouse\":[1,", "line 2: the last line has no line end" },
        { "cut at a line end", Header + "\n{}\n{}\n", "line 3: the file ends without its end line" },
        { "end miscounts", Header + "\n{}\n{\"end\":2}\n", "line 3: the end line counts 2 frames but the file holds 1" },
        { "line after the end", Header + "\n{\"end\":0}\n{}\n", "line 3: a line after the end line" },
        { "not JSON", Header + "\n{dt:1}\n{\"end\":1}\n", "line 2: not valid JSON" },
        { "binary noise", Header + "\n\u0001\u0002\u00ff\n", "line 2: not valid JSON" },
        { "not an object", "[1,2]\n", "line 1: expected a JSON object" },
        { "no header", "{}\n{\"end\":0}\n", "line 1: not a replay file" },
        { "newer format", """{"replay":2,"scene":"1"}""" + "\n", "line 1: replay format 2" },
        { "scene outside content", """{"replay":1,"scene":"../../etc/passwd","seed":1,"width":1,"height":1,"frame":0.01}""" + "\n", "line 1: \"scene\": '../../etc/passwd' is not a plain scene name" },
        { "header key missing", """{"replay":1,"scene":"1","width":1,"height":1,"frame":0.01}""" + "\n", "line 1: the key \"seed\" is missing" },
        { "screen of no size", """{"replay":1,"scene":"1","seed":1,"width":0,"height":1,"frame":0.01}""" + "\n", "line 1: \"width\": expected a whole number from 1 to 16384" },
        { "negative frame", Header + "\n{\"dt\":-0.1}\n", "line 2: \"dt\": expected a frame length from 0 to 1 s" },
        { "endless frame", Header + "\n{\"dt\":1e40}\n", "line 2: \"dt\": expected a frame length" },
        { "frame as text", Header + "\n{\"dt\":\"fast\"}\n", "line 2: \"dt\": expected a frame length" },
        { "mouse of one number", Header + "\n{\"mouse\":[1]}\n", "line 2: \"mouse\": expected [x, y]" },
        { "mouse of words", Header + "\n{\"mouse\":[\"left\",2]}\n", "line 2: \"mouse\": expected a pixel coordinate" },
        { "button as number", Header + "\n{\"down\":1}\n", "line 2: \"down\": expected true or false" },
        { "unknown frame key", Header + "\n{\"jump\":true}\n", "line 2: unknown key \"jump\" in a frame" },
        { "touch as the mouse", Header + "\n{\"touches\":[[-1,0,0]]}\n", "line 2: \"touches\": the id -1 is the mouse's" },
        { "too many touches", Header + "\n{\"touches\":[" + string.Join(',', Enumerable.Repeat("[1,0,0]", 11)) + "]}\n", "line 2: \"touches\": expected a list of at most 10" },
        { "unknown menu key", Header + "\n{\"keys\":[\"jump\"]}\n", "line 2: \"keys\": expected \"back\" or \"pause\"" },
        { "fingerprint of 7 digits", Header + "\n{\"check\":\"abcdef0\"}\n", "line 2: \"check\": expected 8 hex digits" },
        { "size of no height", Header + "\n{\"size\":[800,0]}\n", "line 2: \"size\": expected a whole number from 1 to 16384" },
        { "outcome out of place", Header + "\n{}\n{\"outcome\":\"level 1 won in 1.0 s\",\"frame\":5,\"time\":1}\n", "line 3: the outcome names frame 5 but comes after frame 1" },
        { "deep nesting", Header + "\n" + new string('[', 100) + new string(']', 100) + "\n", "line 2: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_IsOneErrorNamingTheFileAndLine(string what, string text, string expected)
    {
        // The name is only a label for the messages here, as the content comes from memory.
        var e = Assert.Throws<ReplayFileException>(() => Replay.Parse(Encoding.UTF8.GetBytes(text), "bad.jsonl"));

        Assert.StartsWith("bad.jsonl: ", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void MissingFileOrAFolder_SaysWhich()
    {
        // The fresh GUID makes it practically certain that no such file exists.
        string path = Path.Combine(Path.GetTempPath(), "sawdust-no-such-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var e = Assert.Throws<ReplayFileException>(() => Replay.Load(path));
        Assert.Equal($"{path}: cannot be read (no such file)", e.Message);

        string folder = Path.GetTempPath();
        e = Assert.Throws<ReplayFileException>(() => Replay.Load(folder));
        Assert.Equal($"{folder}: is a folder, not a replay file", e.Message);
    }

    [Fact]
    public void EveryTruncation_OfAGoodFile_IsRefused()
    {
        // Wherever a write stops (a full disk, a killed process), the rest of the file is missing and the reader says so.
        byte[] whole = Bytes(Sample());
        // The cuts run from an empty file to one that lacks just the final line feed. In that last
        // case the end line is complete JSON, so only the rule that a line must be ended gets it
        // refused.
        for (int n = 0; n < whole.Length; n++)
            Assert.Throws<ReplayFileException>(() => Replay.Parse(whole.AsSpan(0, n), "cut.jsonl"));
        // Shows that the whole file is accepted; without this a parser that refused everything
        // would pass the loop.
        Assert.Equal(4, Replay.Parse(whole, "whole.jsonl").Frames.Count);
    }
}
