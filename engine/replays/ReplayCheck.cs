using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Replays;

/// <summary>
/// A fingerprint of where a play stands: the clock, the random generator and every live object's name, active flag,
/// layer and local pose. A recording keeps one now and then; a replay whose fingerprint differs at the same frame has
/// gone its own way from there.
/// </summary>
/// <remarks>Exact to the bit and free of allocations; objects are visited in scene order, depth first.</remarks>
public static class ReplayCheck
{
    /// <summary>Frames between two fingerprints in a recording.</summary>
    public const int EveryFrames = 30;

    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The fingerprint of <paramref name="scene"/> now.</summary>
    public static uint Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        uint h = Offset;
        Add(ref h, BitConverter.DoubleToInt64Bits(scene.Clock.TimeSinceSceneLoad));
        Add(ref h, scene.Random.Draws);
        for (int i = 0; i < scene.RootCount; i++) Add(ref h, scene.GetRoot(i));
        return h;
    }

    private static void Add(ref uint h, SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsTemplate) return;
        foreach (char c in obj.Name) Add(ref h, c);
        Add(ref h, obj.ActiveSelf ? 1 : 0);
        Add(ref h, obj.Layer);
        Transform t = obj.Transform;
        Add(ref h, t.LocalPosition);
        Quaternion q = t.LocalRotation;
        Add(ref h, new Vector3(q.X, q.Y, q.Z));
        Add(ref h, BitConverter.SingleToInt32Bits(q.W));
        for (int i = 0; i < t.ChildCount; i++) Add(ref h, t.GetChild(i).SceneObject);
    }

    private static void Add(ref uint h, Vector3 v)
    {
        Add(ref h, BitConverter.SingleToInt32Bits(v.X));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Y));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Add(ref uint h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (byte)v) * Prime;
            v >>= 8;
        }
    }
}
