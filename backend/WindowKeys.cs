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
    /// <summary>F9: save the current level's play as a replay.</summary>
    SaveReplay = 64,

    /// <summary>Space: pause or go on (a replay in the window; P does the same there).</summary>
    ReplayPause = 128,

    /// <summary>1: normal speed (a replay in the window).</summary>
    SpeedOne = 256,

    /// <summary>2: double speed (a replay in the window).</summary>
    SpeedTwo = 512,

    /// <summary>4: four times the speed (a replay in the window).</summary>
    SpeedFour = 1024,
}
