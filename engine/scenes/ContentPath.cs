namespace Sawdust.Engine.Scenes;

/// <summary>Checks the relative paths that files and code use to name things under the content folder.</summary>
/// <remarks>
/// A path is one or more segments joined by '/', each made of ASCII letters, digits, '_' and '-'.
/// That leaves no way to write "..", a rooted path, a drive, a backslash or a file extension, so a valid
/// path can never leave the content folder.
/// </remarks>
internal static class ContentPath
{
    /// <summary>Whether <paramref name="path"/> is a valid relative content path such as "Prefabs/Objects/Banana".</summary>
    public static bool IsValid(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        int segmentLength = 0;
        foreach (char c in path)
        {
            if (c == '/')
            {
                if (segmentLength == 0) return false;
                segmentLength = 0;
                continue;
            }
            if (!IsNameChar(c)) return false;
            segmentLength++;
        }
        return segmentLength > 0;
    }

    /// <summary>Whether <paramref name="name"/> is a single path segment (a scene name, an id).</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
            if (!IsNameChar(c)) return false;
        return true;
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-';

    /// <summary>Why a path was refused, for error messages.</summary>
    public const string Rule = "a path inside content/ made of letters, digits, '_' and '-' segments joined by '/' (no '..', no leading '/', no backslash, no extension)";
}
