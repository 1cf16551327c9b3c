namespace Sawdust.Engine.Slicing;

/// <summary>
/// An open-addressing hash map from 64-bit keys to ints, cleared in O(1) by bumping a stamp,
/// so one instance serves many slices without allocating.
/// </summary>
internal sealed class LongIntMap
{
    private long[] keys;
    private int[] values;
    private int[] stamps;
    private int stamp = 1;
    private int count;
    private int shift;

    public LongIntMap(int capacity = 64)
    {
        int size = 16;
        while (size < capacity * 2) size <<= 1;
        keys = new long[size];
        values = new int[size];
        stamps = new int[size];
        shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    public int Count => count;

    public void Clear()
    {
        count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

    public bool TryGetValue(long key, out int value)
    {
        int mask = keys.Length - 1;
        int i = Slot(key);
        while (stamps[i] == stamp)
        {
            if (keys[i] == key)
            {
                value = values[i];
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
        if ((count + 1) * 2 > keys.Length) Grow();
        int mask = keys.Length - 1;
        int i = Slot(key);
        while (stamps[i] == stamp)
        {
            if (keys[i] == key)
            {
                values[i] = value;
                return;
            }
            i = (i + 1) & mask;
        }
        keys[i] = key;
        values[i] = value;
        stamps[i] = stamp;
        count++;
    }

    private void Grow()
    {
        long[] oldKeys = keys;
        int[] oldValues = values;
        int[] oldStamps = stamps;
        int oldStamp = stamp;
        int size = oldKeys.Length * 2;
        keys = new long[size];
        values = new int[size];
        stamps = new int[size];
        shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        stamp = 1;
        int mask = size - 1;
        for (int j = 0; j < oldKeys.Length; j++)
        {
            if (oldStamps[j] != oldStamp) continue;
            int i = Slot(oldKeys[j]);
            while (stamps[i] == stamp) i = (i + 1) & mask;
            keys[i] = oldKeys[j];
            values[i] = oldValues[j];
            stamps[i] = stamp;
        }
    }
}
