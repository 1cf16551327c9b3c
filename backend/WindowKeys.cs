namespace Sawdust.Backend;

/// <summary>The keys the window itself acts on, as flags of one frame.</summary>
[Flags]
public enum WindowKeys
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Esc: back out of a menu or pause; quits where the scene has no menu.</summary>
    Escape = 1,

    /// <summary>F11: full screen on or off.</summary>
    FullScreen = 2,

    /// <summary>M: mute on or off.</summary>
    Mute = 4,

    /// <summary>F3: debug overlay on or off.</summary>
    DebugOverlay = 8,

    /// <summary>P: pause or resume.</summary>
    Pause = 16,

    /// <summary>F5: reload the level from its files.</summary>
    Reload = 32,
}
