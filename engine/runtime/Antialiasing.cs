namespace Sawdust.Engine.Runtime;

/// <summary>How the window smooths the edges of what it draws.</summary>
public enum Antialiasing
{
    /// <summary>No smoothing: the fastest picture, with stair-stepped edges.</summary>
    Off,

    /// <summary>A full-screen pass that finds edges in the finished 3D picture and blends across them (FXAA-style).</summary>
    Fxaa,

    /// <summary>Four coverage samples per pixel, resolved when the frame is shown.</summary>
    Msaa,
}
