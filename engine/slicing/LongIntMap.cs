namespace Sawdust.Engine.Slicing;

/// <summary>
/// An open-addressing hash map from 64-bit keys to ints, cleared in O(1) by bumping a stamp,
/// so one instance serves many slices without allocating.
/// </summary>
/// <remarks>Key, value and stamp of a slot sit side by side, so a probe reads one cache line.</remarks>
internal sealed class LongIntMap
{
    private struct Slot
    {
        public long Key;
        public int Value;
        public int Stamp;
    }

    private Slot[] slots;
    private int stamp = 1;
    private int count;
    private int shift;

    public LongIntMap(int capacity = 64)
    {
        int size = 16;
        while (size < capacity * 2) size <<= 1;
        slots = new Slot[size];
        shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    public int Count => count;

    public void Clear()
    {
        count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(slots);
            stamp = 1;
        }
    }

    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

    public bool TryGetValue(long key, out int value)
    {
        Slot[] s = slots;
        int mask = s.Length - 1;
        int i = Home(key);
        while (s[i].Stamp == stamp)
        {
            if (s[i].Key == key)
            {
                value = s[i].Value;
                return true;
            }
            i = (i + 1) & mask;
        }
        value = 0;
        return false;
    }

    /// <summary>Inserts or replaces.</summary>
    public void Set(long key, int value)
    {
        if ((count + 1) * 2 > slots.Length) Grow();
        Slot[] s = slots;
        int mask = s.Length - 1;
        int i = Home(key);
        while (s[i].Stamp == stamp)
        {
            if (s[i].Key == key)
            {
                s[i].Value = value;
                return;
            }
            i = (i + 1) & mask;
        }
        s[i].Key = key;
        s[i].Value = value;
        s[i].Stamp = stamp;
        count++;
    }

    private void Grow()
    {
        Slot[] old = slots;
        int oldStamp = stamp;
        int size = old.Length * 2;
        slots = new Slot[size];
        shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        stamp = 1;
        int mask = size - 1;
        for (int j = 0; j < old.Length; j++)
        {
            if (old[j].Stamp != oldStamp) continue;
            int i = Home(old[j].Key);
            while (slots[i].Stamp == stamp) i = (i + 1) & mask;
            slots[i] = old[j];
            slots[i].Stamp = stamp;
        }
    }
}
