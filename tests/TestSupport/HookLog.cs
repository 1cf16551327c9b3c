namespace Sawdust.TestSupport;

/// <summary>
/// An ordered record of hook calls ("a.Created", "b.Tick"), shared by reference between probes
/// (a class rather than a list, so clones of a probe write to the same log).
/// </summary>
public sealed class HookLog
{
    private readonly List<string> entries = [];

    /// <summary>Every entry so far, oldest first.</summary>
    public IReadOnlyList<string> Entries => entries;

    /// <summary>Appends one entry.</summary>
    public void Add(string entry) => entries.Add(entry);

    /// <summary>Forgets every entry.</summary>
    public void Clear() => entries.Clear();

    /// <summary>The entries for one hook name (e.g. "Started"), in order, without the hook suffix.</summary>
    public List<string> Of(string hook)
    {
        var result = new List<string>();
        string suffix = "." + hook;
        foreach (string e in entries)
            if (e.EndsWith(suffix, StringComparison.Ordinal)) result.Add(e[..^suffix.Length]);
        return result;
    }

    /// <summary>How many entries equal <paramref name="entry"/>.</summary>
    public int Count(string entry)
    {
        int n = 0;
        foreach (string e in entries)
            if (e == entry) n++;
        return n;
    }

    /// <summary>The entries with any hook in <paramref name="hooks"/>, in order (e.g. only creation and start hooks).</summary>
    public List<string> Only(params string[] hooks)
    {
        var result = new List<string>();
        foreach (string e in entries)
        {
            int dot = e.LastIndexOf('.');
            if (dot >= 0 && Array.IndexOf(hooks, e[(dot + 1)..]) >= 0) result.Add(e);
        }
        return result;
    }

    /// <inheritdoc />
    public override string ToString() => string.Join(", ", entries);
}
