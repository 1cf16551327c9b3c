using System.Numerics;

namespace Sawdust.Engine.Ui;

/// <summary>One pose of an animator clip: at <see cref="Time"/> seconds into the state, this scale, offset and opacity.</summary>
public sealed class AnimatorKey
{
    /// <summary>Creates a key at time 0 with the rest pose.</summary>
    public AnimatorKey() { }

    /// <summary>Creates a key.</summary>
    public AnimatorKey(float time, float scale, float alpha, Vector2 offset = default)
    {
        Time = time;
        Scale = scale;
        Alpha = alpha;
        Offset = offset;
    }

    /// <summary>Seconds from the start of the state. Default value: 0.</summary>
    public float Time { get; set; }

    /// <summary>Size factor about the pivot. Default value: 1.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Opacity in [0, 1]. Default value: 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Offset in reference pixels (screen elements) or metres on screen axes (3D labels are not moved). Default value: zero.</summary>
    public Vector2 Offset { get; set; }
}
