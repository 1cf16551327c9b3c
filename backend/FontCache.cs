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
    private readonly Dictionary<int, Font> fonts = [];
    private bool warned;

    public FontCache(string fontFolder)
    {
        regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
    }

    /// <summary>The face at <paramref name="pixelSize"/> (clamped to 6–256 px).</summary>
    public Font Get(int pixelSize, bool bold)
    {
        int size = Math.Clamp(pixelSize, MinSize, MaxSize);
        int key = size * 2 + (bold ? 1 : 0);
        if (fonts.TryGetValue(key, out Font font)) return font;
        font = Load(bold ? boldPath : regularPath, size);
        fonts[key] = font;
        return font;
    }

    private Font Load(string path, int size)
    {
        if (File.Exists(path))
        {
            Font f = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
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
