namespace Sawdust.Engine.Slicing;

/// <summary>A growable list of ints that keeps its array between uses, for allocation-free rebuilds.</summary>
internal sealed class IntBuffer
{
    public int[] Items = new int[16];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(int a)
    {
        if (Count == Items.Length) Grow(Count + 1);
        Items[Count++] = a;
    }

    public void Add(int a, int b)
    {
        if (Count + 2 > Items.Length) Grow(Count + 2);
        Items[Count] = a;
        Items[Count + 1] = b;
        Count += 2;
    }

    public void Add(int a, int b, int c)
    {
        if (Count + 3 > Items.Length) Grow(Count + 3);
        int[] items = Items;
        items[Count] = a;
        items[Count + 1] = b;
        items[Count + 2] = c;
        Count += 3;
    }

    /// <summary>Makes room for <paramref name="extra"/> more items without further growth.</summary>
    public void Reserve(int extra)
    {
        if (Count + extra > Items.Length) Grow(Count + extra);
    }

    public void Grow(int needed)
    {
        int size = Math.Max(needed, Items.Length * 2);
        Array.Resize(ref Items, size);
    }

    public ReadOnlySpan<int> AsSpan() => new(Items, 0, Count);
}
