using System.Numerics;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// Recycled vertex and index buffers for meshes the engine makes and lets go of again (the slicer's hulls), one pool
/// per thread. Kept buffers are sorted into size classes from 64 up, eight per doubling; each class keeps a few. A request
/// takes a kept buffer at least as long from its own class or up to three classes above (at most about 1/2 longer), or
/// else a fresh buffer of exactly its length, so a slice that finds nothing to reuse allocates what it did before.
/// </summary>
/// <remarks>
/// Only <see cref="Mesh"/> hands buffers back, when a recycled mesh is let go of (see <see cref="Mesh.IsRecycled"/>),
/// and it never shows its buffers to anyone outside the engine, so a buffer back in the pool is referred to by nothing.
/// </remarks>
internal sealed class MeshBufferPool
{
    [ThreadStatic] private static MeshBufferPool? shared;

    /// <summary>This thread's pool.</summary>
    public static MeshBufferPool Shared => shared ??= new MeshBufferPool();

    /// <summary>How many buffers of one size and type are kept; more go to the collector.</summary>
    public const int KeptPerSize = 8;

    private const int SmallestShift = 6;
    private const int StepsPerDoubling = 8;
    private const int LookAbove = 3;
    private const int Sizes = (30 - SmallestShift) * StepsPerDoubling;

    private readonly Bucket<Vector3> vector3s = new();
    private readonly Bucket<Vector2> vector2s = new();
    private readonly Bucket<Color> colors = new();
    private readonly Bucket<int> ints = new();

    /// <summary>Buffers handed out that came from the pool rather than a fresh allocation, for tests and benchmarks.</summary>
    public long Reused { get; private set; }

    /// <summary>Drops every kept buffer (for tests that need a known pool).</summary>
    internal void Clear()
    {
        vector3s.Clear();
        vector2s.Clear();
        colors.Clear();
        ints.Clear();
    }

    public Vector3[] RentVector3(int length) => Rent(vector3s, length);

    public Vector2[] RentVector2(int length) => Rent(vector2s, length);

    public Color[] RentColor(int length) => Rent(colors, length);

    public int[] RentInt(int length) => Rent(ints, length);

    public void Return(Vector3[] buffer) => Return(vector3s, buffer);

    public void Return(Vector2[] buffer) => Return(vector2s, buffer);

    public void Return(Color[] buffer) => Return(colors, buffer);

    public void Return(int[] buffer) => Return(ints, buffer);

    /// <summary>The smallest size class holding <paramref name="length"/> items.</summary>
    internal static int SizeIndex(int length)
    {
        if (length <= 1 << SmallestShift) return 0;
        int doubling = 31 - BitOperations.LeadingZeroCount((uint)length); // 2^doubling ≤ length
        int step = doubling - 3; // eight steps of 2^step per doubling
        int steps = (length + (1 << step) - 1) >> step; // 8..16
        return (doubling - SmallestShift) * StepsPerDoubling + steps - StepsPerDoubling;
    }

    /// <summary>The length of the buffers of size class <paramref name="index"/>.</summary>
    internal static int SizeOf(int index)
    {
        int doubling = SmallestShift + index / StepsPerDoubling;
        return (StepsPerDoubling + index % StepsPerDoubling) << (doubling - 3);
    }

    /// <summary>The largest size class whose buffers are no longer than <paramref name="length"/>; -1 below the smallest.</summary>
    internal static int FloorIndex(int length)
    {
        if (length < 1 << SmallestShift) return -1;
        int index = SizeIndex(length);
        return SizeOf(index) > length ? index - 1 : index;
    }

    private T[] Rent<T>(Bucket<T> bucket, int length)
    {
        if (length == 0) return [];
        // Buffers kept in the class below the request's may still be long enough; those above always are.
        int from = FloorIndex(length), to = SizeIndex(length) + LookAbove;
        for (int i = Math.Max(from, 0); i <= to && i < Sizes; i++)
        {
            List<T[]>? kept = bucket.Kept[i];
            if (kept is null) continue;
            for (int k = kept.Count - 1; k >= 0; k--)
            {
                T[] buffer = kept[k];
                if (buffer.Length < length) continue;
                kept[k] = kept[^1];
                kept.RemoveAt(kept.Count - 1);
                Reused++;
                return buffer;
            }
        }
        return GC.AllocateUninitializedArray<T>(length);
    }

    private static void Return<T>(Bucket<T> bucket, T[] buffer)
    {
        int index = FloorIndex(buffer.Length);
        if (index < 0 || index >= Sizes) return;
        List<T[]> kept = bucket.Kept[index] ??= new List<T[]>(KeptPerSize);
        System.Diagnostics.Debug.Assert(!kept.Contains(buffer), "A buffer was handed back twice.");
        if (kept.Count < KeptPerSize) kept.Add(buffer);
    }

    private sealed class Bucket<T>
    {
        public readonly List<T[]>?[] Kept = new List<T[]>?[Sizes];

        public void Clear() => Array.Clear(Kept);
    }
}
