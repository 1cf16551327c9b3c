using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// The game's TTF faces (regular and bold) loaded once per pixel size, so text is drawn at its atlas's own size and stays crisp.
/// </summary>
/// <remarks>
/// Glyphs: printable ASCII, Latin-1 and a few symbols the game's texts use. A face that fails to load falls back to
/// raylib's built-in font, with one line on standard error.
/// </remarks>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 256;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string regularPath;
    private readonly string boldPath;
    // The paths as raylib takes them (UTF-8, zero-terminated), encoded once: a text that appears in play at a new size
    // loads its face then, and should cost no garbage.
    private readonly byte[] regularUtf8;
    private readonly byte[] boldUtf8;
    private readonly bool regularExists;
    private readonly bool boldExists;
    private readonly Dictionary<int, Font> fonts = new(64);
    private bool warned;

    public FontCache(string fontFolder)
    {
        regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        regularUtf8 = Utf8(regularPath);
        boldUtf8 = Utf8(boldPath);
        regularExists = File.Exists(regularPath);
        boldExists = File.Exists(boldPath);
    }

    /// <summary>The face at <paramref name="pixelSize"/> (clamped to 6–256 px).</summary>
    public Font Get(int pixelSize, bool bold)
    {
        int size = Math.Clamp(pixelSize, MinSize, MaxSize);
        int key = size * 2 + (bold ? 1 : 0);
        if (fonts.TryGetValue(key, out Font font)) return font;
        font = bold ? Load(boldPath, boldUtf8, boldExists, size) : Load(regularPath, regularUtf8, regularExists, size);
        fonts[key] = font;
        return font;
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private Font Load(string path, byte[] utf8Path, bool exists, int size)
    {
        if (exists)
        {
            Font f;
            fixed (byte* file = utf8Path)
            fixed (int* codepoints = Codepoints)
                f = Raylib.LoadFontEx((sbyte*)file, size, codepoints, Codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                // Bilinear keeps scaled text (a panel popping in) smooth; at its own size it maps texel to pixel.
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return f;
            }
        }
        if (!warned)
        {
            warned = true;
            Console.Error.WriteLine($"sawdust: font '{path}' could not be loaded; using the built-in font");
        }
        return Raylib.GetFontDefault();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "–—‘’“”•…€™←↑→↓★☆✓✔✗✕×÷♥") list.Add(c);
        return [.. list];
    }

    public void Dispose()
    {
        int defaultId = (int)Raylib.GetFontDefault().Texture.Id;
        foreach (Font f in fonts.Values)
            if ((int)f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
