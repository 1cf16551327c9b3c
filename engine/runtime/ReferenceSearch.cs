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
}
