using System.Numerics;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// Recycled vertex and index buffers for meshes the engine makes and lets go of again (the slicer's hulls), one pool
/// per thread. Buffers come in sizes from 64 up, eight per doubling (so a buffer is at most 1/8 longer than asked for);
/// each size keeps a few, and a request takes a buffer of its own size or of up to three sizes above.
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

    private T[] Rent<T>(Bucket<T> bucket, int length)
    {
        if (length == 0) return [];
        int index = SizeIndex(length);
        if (index >= Sizes) return GC.AllocateUninitializedArray<T>(length);
        for (int i = index; i <= index + LookAbove && i < Sizes; i++)
        {
            Stack<T[]>? kept = bucket.Kept[i];
            if (kept is not { Count: > 0 }) continue;
            Reused++;
            return kept.Pop();
        }
        return GC.AllocateUninitializedArray<T>(SizeOf(index));
    }

    private static void Return<T>(Bucket<T> bucket, T[] buffer)
    {
        int length = buffer.Length;
        if (length == 0) return;
        int index = SizeIndex(length);
        // Only buffers of exactly a pool size come back in; others were made for one mesh alone.
        if (index >= Sizes || SizeOf(index) != length) return;
        Stack<T[]> kept = bucket.Kept[index] ??= new Stack<T[]>(KeptPerSize);
        System.Diagnostics.Debug.Assert(!kept.Contains(buffer), "A buffer was handed back twice.");
        if (kept.Count < KeptPerSize) kept.Push(buffer);
    }

    private sealed class Bucket<T>
    {
        public readonly Stack<T[]>?[] Kept = new Stack<T[]>?[Sizes];
    }
}
