/*
 * Saves broken scene files byte for byte, loads them and compares the complete error text. Cases
 * supplies the text, the encoding and the expected line; BrokenFile_IsOneLineNamingFileAndPath
 * writes the file, expects PerformLoad to throw and then checks that the scene is empty. A second
 * theory loads values that lie exactly on the limits, so that the limits are tested from both
 * sides.
 */
using System.Text;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

/// <summary>
/// Faults that used to escape as a crash or a screenful: each broken scene file gives exactly one error line naming
/// the file and the JSON path, and leaves nothing built.
/// </summary>
public sealed class ContentFaultTests
{
    /// <summary>
    /// The path of the first component in the text that Component builds, so the two must change
    /// together.
    /// </summary>
    private const string C0 = "$.objects[0].components[0]";

    /// <summary>
    /// The fields go in as raw text, so a row may close the component and open another, as the
    /// first one does. Byte numbers in the expected lines depend on this wrapper: it puts 35 bytes
    /// before the fields, and 28 more lead up to the value, so "ture" starts at byte 64 and its
    /// first wrong letter is byte 65.
    /// </summary>
    private static string Component(string fields) => $$"""{ "objects": [ { "components": [ { {{fields}} } ] } ] }""";

    // file text (saved as Latin-1 where the row says so, else as UTF-8), the whole error line
    public static TheoryData<string, bool, string> Cases => new()
    {
        // A misspelt word stops at the word, not at the end of the file.
        { Component("\"type\": \"Camera\", \"IsMain\": ture }, { \"type\": \"Light\""), false,
            $"Scenes/bad.json: {C0}.IsMain: malformed JSON at line 1, byte 65: 'ture' is not a JSON value (expected true)" },
        { Component("\"type\": \"Camera\", \"IsMain\": flase"), false,
            $"Scenes/bad.json: {C0}.IsMain: malformed JSON at line 1, byte 65: 'flase' is not a JSON value (expected false)" },
        { "{ \"objects\": [ { \"template\": \"Prefabs/A\", \"overrides\": { \"Camera.IsMain\": ture } } ] }", false,
            "Scenes/bad.json: $.objects[0].overrides['Camera.IsMain']: malformed JSON at line 1, byte 76: 'ture' is not a JSON value (expected true)" },
        { "{ \"objects\": [ { \"name\": \"A\" }, nul ] }", false,
            "Scenes/bad.json: $.objects[1]: malformed JSON at line 1, byte 36: 'nul' is not a JSON value (expected null)" },
        // Text that is not Unicode: saved by a Latin-1 editor, or an escape of half a surrogate pair.
        { "{ \"objects\": [ { \"name\": \"Café\" } ] }", true,
            "Scenes/bad.json: $.objects[0].name: the text is not valid UTF-8 (save the file as UTF-8)" },
        { "{ \"objects\": [ { \"nàme\": \"A\" } ] }", true,
            "Scenes/bad.json: $.objects[0]['n\uFFFDme']: the key is not valid UTF-8 (save the file as UTF-8)" },
        { "{ \"objects\": [ { \"name\": \"A\\uD800\" } ] }", false,
            "Scenes/bad.json: $.objects[0].name: the text holds an unpaired surrogate escape (\\uD800 to \\uDFFF must come in pairs)" },
        // Sizes, radii, heights, scales and masses the physics cannot take.
        { Component("\"type\": \"BoxCollider\", \"Size\": [1, 1, 1e16]"), false,
            $"Scenes/bad.json: {C0}.Size: BoxCollider.Size refused the value: Each component must be a number from 0 to 1000 (metres). (Parameter 'value') Actual value was <1, 1, 1E+16>." },
        { Component("\"type\": \"SphereCollider\", \"Radius\": 1e30"), false,
            $"Scenes/bad.json: {C0}.Radius: SphereCollider.Radius refused the value: The length must be a number from 0 to 1000 (metres). (Parameter 'value') Actual value was 1E+30." },
        { Component("\"type\": \"CapsuleCollider\", \"Height\": 5000"), false,
            $"Scenes/bad.json: {C0}.Height: CapsuleCollider.Height refused the value: The length must be a number from 0 to 1000 (metres). (Parameter 'value') Actual value was 5000." },
        { Component("\"type\": \"RigidBody\", \"Mass\": 1e9"), false,
            $"Scenes/bad.json: {C0}.Mass: RigidBody.Mass refused the value: Mass must be a number from 0.001 to 100000 (kilograms). (Parameter 'value') Actual value was 1E+09." },
        { Component("\"type\": \"RigidBody\", \"Mass\": 1e-9"), false,
            $"Scenes/bad.json: {C0}.Mass: RigidBody.Mass refused the value: Mass must be a number from 0.001 to 100000 (kilograms). (Parameter 'value') Actual value was 1E-09." },
        { "{ \"objects\": [ { \"scale\": 1e19 } ] }", false, "Scenes/bad.json: $.objects[0].scale: expected a scale from 0 to 1000 on each axis" },
        { "{ \"objects\": [ { \"scale\": [1, -2, 1] } ] }", false, "Scenes/bad.json: $.objects[0].scale: expected a scale from 0 to 1000 on each axis" },
    };

    /// <summary>
    /// The rows with refused values overstep the limits that the other theory accepts: a height of
    /// 5000 against 1000, or a mass of 1e-9 against 0.001.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenFile_IsOneLineNamingFileAndPath(string text, bool latin1, string line)
    {
        using ContentFolder content = SceneFileFixtures.NewFolder();
        // Written by hand because ContentFolder.Write takes a string and saves it as UTF-8, which
        // could not produce the badly encoded rows.
        string file = Path.Combine(content.Root, "Scenes", "bad.json");
        // The new folder is empty, and WriteAllBytes does not create missing directories.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Latin-1 stores é as the single byte E9. In UTF-8 that byte opens a three-byte sequence,
        // and the closing quote that follows it cannot continue one.
        File.WriteAllBytes(file, latin1 ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text));
        TestHost host = content.Host();

        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("bad"));

        // The whole text is compared, so it must be a single line. The message of an
        // ArgumentOutOfRangeException has a line break before "Actual value was", and the expected
        // lines have a space there.
        Assert.Equal(line, e.Message);
        // A frame is run first, so that anything left half built would have its chance to appear.
        host.Step();
        Assert.Equal(0, host.Scene.RootCount);
    }

    /// <summary>
    /// The first row takes the upper end of the size, the second takes a size of zero on two axes
    /// with the smallest mass. Both use the largest scale.
    /// </summary>
    [Theory]
    [InlineData("[1000, 1000, 1000]", "1000")]
    [InlineData("[0, 0.5, 0]", "0.001")]
    public void BoundsThemselves_AreTaken(string size, string mass)
    {
        using ContentFolder content = SceneFileFixtures.NewFolder()
            .Write("Scenes/edge", $$"""{ "objects": [ { "scale": 1000, "components": [ { "type": "BoxCollider", "Size": {{size}} }, { "type": "RigidBody", "Mass": {{mass}} } ] } ] }""");
        TestHost host = content.Host();

        host.Scene.PerformLoad("edge");
        // Loading only shows that the values are accepted; the steps also run the scene with them.
        host.Step(10);

        Assert.Equal(1, host.Scene.RootCount);
    }
}
