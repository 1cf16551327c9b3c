namespace Sawdust.Engine.Runtime;

/// <summary>Finding an entry of a list by reference, for lists walked in play.</summary>
internal static class ReferenceSearch
{
    /// <summary>The last index of <paramref name="item"/> itself in <paramref name="list"/>, or -1.</summary>
    /// <remarks>Not List.IndexOf: its first use for a type sets up an equality comparer (an allocation in play).</remarks>
    public static int LastIndexOfReference<T>(this List<T> list, T item)
        where T : class
    {
        int i = list.Count - 1;
        while (i >= 0 && !ReferenceEquals(list[i], item)) i--;
        return i;
    }

    /// <summary>Removes the first entry that is <paramref name="item"/> itself, as List.Remove would for a type with reference equality.</summary>
    /// <returns>Whether an entry was removed.</returns>
    public static bool RemoveReference<T>(this List<T> list, T item)
        where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
