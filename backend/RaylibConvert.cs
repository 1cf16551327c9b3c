/*
 * Turns the engine's float colours into raylib's byte colours through one rounding helper, or into
 * plain vectors that skip it.
 */
using System.Numerics;
using EngineColor = Sawdust.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Sawdust.Backend;

/// <summary>Conversions between engine values and raylib's.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor ToRaylib(EngineColor c, float alphaFactor) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaFactor));

    /// <summary>
    /// Drops alpha and does not clamp, so channels above 1 pass through.
    /// </summary>
    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clamps after rounding: 0.5 gives 127.5, then 128; 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
