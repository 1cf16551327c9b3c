namespace Sawdust.Backend;

/// <summary>The keys the window itself acts on, as flags of one frame.</summary>
[Flags]
public enum WindowKeys
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Esc: quit.</summary>
    Escape = 1,

    /// <summary>F11: full screen on or off.</summary>
    FullScreen = 2,

    /// <summary>M: mute on or off.</summary>
    Mute = 4,

    /// <summary>F3: debug overlay on or off.</summary>
    DebugOverlay = 8,
}
