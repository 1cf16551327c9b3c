using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// Lines the window itself shows over the game, outside any scene: a passing notice ("Replay saved to …"), the
/// replay bar with its state and keys, and the recorded pointer of a replay.
/// </summary>
/// <remarks>Call the drawing methods between the window's <c>BeginFrame</c> and <c>EndFrame</c>, after the scene.</remarks>
public sealed unsafe class WindowNotices : IDisposable
{
    /// <summary>How long a notice stays, in seconds of wall-clock time.</summary>
    public const double NoticeSeconds = 5.0;

    private const int FontSize = 18;
    private const int BarFontSize = 14;
    private const int Margin = 12;
    private const int Padding = 8;

    private readonly FontCache fonts;
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    private string? notice;
    private double noticeUntil;

    /// <summary>Creates the notices, with the game's fonts from <paramref name="fontFolder"/>.</summary>
    public WindowNotices(string fontFolder) => fonts = new FontCache(fontFolder);

    /// <summary>Shows <paramref name="text"/> at the bottom left for <see cref="NoticeSeconds"/> from <paramref name="now"/>.</summary>
    public void Show(string text, double now)
    {
        ArgumentNullException.ThrowIfNull(text);
        notice = text;
        noticeUntil = now + NoticeSeconds;
    }

    /// <summary>Draws the notice while it lasts.</summary>
    public void Draw(double now)
    {
        if (notice is null) return;
        if (now > noticeUntil)
        {
            notice = null;
            return;
        }
        DrawBox(notice, FontSize, Margin, Raylib.GetScreenHeight() - Margin - FontSize - 2 * Padding, new Color(20, 20, 24, 200));
    }

    /// <summary>Draws the replay bar in the bottom left corner, clear of the game's own screen texts: <paramref name="text"/> on a red box.</summary>
    public void DrawReplayBar(string text) => DrawBox(text, BarFontSize, 4, Raylib.GetScreenHeight() - 4 - BarFontSize - 2 * Padding, new Color(150, 24, 24, 220));

    /// <summary>Draws the replay's pointer at <paramref name="yUp"/> (pixels, origin bottom-left): a ring, filled while the button is down.</summary>
    public static void DrawPointer(Vector2 yUp, bool down)
    {
        if (!float.IsFinite(yUp.X) || !float.IsFinite(yUp.Y)) return;
        var p = new Vector2(yUp.X, Raylib.GetScreenHeight() - yUp.Y);
        if (down) Raylib.DrawCircleV(p, 9f, new Color(255, 210, 60, 170));
        Raylib.DrawCircleLinesV(p, 10f, new Color(20, 20, 20, 230));
        Raylib.DrawCircleLinesV(p, 11f, new Color(255, 255, 255, 230));
    }

    private void DrawBox(string text, int fontSize, int x, int y, Color background)
    {
        if (!utf8.TryGetValue(text, out byte[]? bytes))
        {
            // Texts repeat from frame to frame: each is encoded once.
            if (utf8.Count > 64) utf8.Clear();
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            utf8[text] = bytes;
        }
        Font font = fonts.Get(fontSize, bold: true);
        fixed (byte* b = bytes)
        {
            Vector2 size = Raylib.MeasureTextEx(font, (sbyte*)b, fontSize, 0f);
            Raylib.DrawRectangle(x, y, (int)size.X + 2 * Padding, fontSize + 2 * Padding, background);
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x + Padding, y + Padding), fontSize, 0f, new Color(255, 255, 255, 255));
        }
    }

    /// <summary>Frees the fonts.</summary>
    public void Dispose() => fonts.Dispose();
}
