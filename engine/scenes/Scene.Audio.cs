using Sawdust.Engine.Audio;

namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{
    private AudioSystem? audio;

    /// <summary>The audio system: every playing voice, the master volume and mute, and the output backend.</summary>
    /// <remarks>Silent by default (headless runs and tests); the window swaps in the device backend when a device opens.</remarks>
    public AudioSystem Audio => audio ??= new AudioSystem(Clock, Log);
}
