/*
 * Writes a few small sound files to a content folder and checks that BuildAll, called while a
 * background build may still be running, returns only once each clip is ready.
 */
using Sawdust.Engine.Audio;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Audio;

public sealed class SoundLibraryBuildTests : IDisposable
{
    private static string Tone(int freq) => $$"""{ "length": 0.2, "layers": [ { "wave": "sine", "freq": {{freq}}, "decay": 0.05 } ] }""";

    private readonly ContentFolder content = new ContentFolder()
        .Write("Sounds/a", Tone(440)).Write("Sounds/b", Tone(660)).Write("Sounds/c", Tone(880)).Write("Sounds/d", Tone(990));

    public void Dispose() => content.Dispose();

    [Fact]
    public void BuildAll_WhileTheBackgroundBuildRuns_ReturnsWithEveryClipBuilt_SoAskingForOneBuildsNothing()
    {
        SoundLibrary library = SoundLibrary.Load(content.Root);
        library.BuildAllInBackground();

        library.BuildAll();

        foreach (string name in library.Names)
        {
            // Building a clip needs a new sample array, so zero bytes allocated on this thread
            // shows that Get returned a finished clip.
            long before = GC.GetAllocatedBytesForCurrentThread();
            AudioClip clip = library.Get(name);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(clip, library.Get(name));
        }
    }
}
