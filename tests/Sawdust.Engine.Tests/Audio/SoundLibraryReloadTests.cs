/*
 * Loads a sound library from a temporary content folder, edits the files on disk and calls Reload,
 * then compares clip references to see which clips were kept and which were rebuilt. Each test has
 * its own folder, removed by Dispose.
 */
using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Audio;

public sealed class SoundLibraryReloadTests : IDisposable
{
    private static string Tone(int freq) => $$"""{ "length": 0.05, "layers": [ { "wave": "sine", "freq": {{freq}}, "decay": 0.01 } ] }""";

    private readonly ContentFolder content = new ContentFolder().Write("Sounds/a", Tone(440)).Write("Sounds/b", Tone(660)).Write("Sounds/c", Tone(880));

    public void Dispose() => content.Dispose();

    [Fact]
    public void Reload_KeepsUnchangedClips_RebuildsChangedOnes_DropsRemovedOnes_AndAddsNewOnes()
    {
        SoundLibrary library = SoundLibrary.Load(content.Root);
        AudioClip a = library.Get("a"), b = library.Get("b");
        // With no file touched, Reload returns false; the edits below make it return true.
        Assert.False(library.Reload());

        content.Write("Sounds/b", Tone(700)).Write("Sounds/d", Tone(990));
        File.Delete(Path.Combine(content.Root, "Sounds", "c.json"));

        Assert.True(library.Reload());
        Assert.Same(a, library.Get("a"));
        Assert.NotSame(b, library.Get("b"));
        Assert.Equal(["a", "b", "d"], library.Names);
        Assert.False(library.Contains("c"));
    }

    [Fact]
    public void Reload_WithAFaultyFile_LeavesTheLibraryAsItWas()
    {
        SoundLibrary library = SoundLibrary.Load(content.Root);
        AudioClip a = library.Get("a");
        // The new text for a is valid, and only b, with its empty layer list, is faulty. The old
        // clip for a must survive too, so a reload takes effect as a whole or not at all.
        content.Write("Sounds/a", Tone(500)).Write("Sounds/b", """{ "length": 0.05, "layers": [] }""");

        SceneFileException e = Assert.Throws<SceneFileException>(() => library.Reload());

        Assert.Contains("Sounds/b.json", e.Message, StringComparison.Ordinal);
        Assert.Same(a, library.Get("a"));
        Assert.Equal(["a", "b", "c"], library.Names);
    }
}
