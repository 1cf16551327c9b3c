/*
 * Turns labels, screen elements, a notice and debug figures into raylib 2D calls, where a later
 * call covers an earlier one, so shadows and outlines go out before what they belong to. Text
 * takes one path: a method picks a font from the cache, encodes the string into the shared buffer
 * with text.Set, then positions and draws the lines from that buffer. The buffer holds one text at
 * a time, so Set and the drawing that reads it must stay together. The debug figures use a
 * character array and stack bytes instead.
 */
using System.Numerics;
using Raylib_cs;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using EngineColor = Sawdust.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Sawdust.Backend;

/// <summary>
/// Draws what lies over the 3D picture: text labels at 3D points, then the screen overlay (panels, texts, buttons)
/// in hierarchy order, then the debug figures. Screen elements are laid out by the engine in bottom-left pixels;
/// here they are flipped into raylib's top-left ones.
/// </summary>
internal sealed unsafe class OverlayRenderer
{
    /// <summary>
    /// Space between two lines as a share of the font size: 3 pixels at size 20.
    /// </summary>
    private const float LineGap = 0.15f;

    private readonly FontCache fonts;
    /// <summary>
    /// Scratch buffer that DrawBlock reads without being told whose text it holds; the last Set
    /// decides.
    /// </summary>
    private readonly Utf8Text text = new();
    private readonly List<ScreenGraphic> graphics = [];
    private readonly char[] statsChars = new char[128];
    /// <summary>
    /// These three remember the last notice: the message and width it was wrapped for, and the
    /// wrapped result.
    /// </summary>
    private string? noticeMessage;
    private int noticeWidth;
    private string noticeLines = "";

    public OverlayRenderer(FontCache fonts) => this.fonts = fonts;

    /// <summary>
    /// Works from the presentation's list of labels; a label with empty text, without a screen
    /// point or faded out is skipped before any font is fetched.
    /// </summary>
    public void DrawLabels(Presentation p)
    {
        IReadOnlyList<TextLabel> labels = p.Labels;
        int h = p.ScreenHeight;
        for (int i = 0; i < labels.Count; i++)
        {
            TextLabel label = labels[i];
            if (label.Text.Length == 0 || !label.TryGetScreenPoint(out Vector2 sp)) continue;
            (float alpha, float scale) = Animator.EffectOn(label.SceneObject);
            EngineColor color = label.Color;
            // Alpha of 0.004 is about one step of an 8-bit channel (1/255), so anything at or
            // below it would hardly show.
            if (color.A * alpha <= 0.004f) continue;
            // The font is fetched at the unanimated size and the effect's scale is applied only
            // when drawing, so a pulsing label keeps asking the cache for one size rather than a
            // new one each frame.
            int basePx = Math.Max(1, (int)MathF.Round(label.FontSize * p.UiScale));
            Font font = fonts.Get(basePx, label.Bold);
            float size = basePx * scale;
            // Snapping to whole pixels keeps resting text sharp, but during a scale animation it
            // would make the text jump from pixel to pixel.
            bool crisp = MathF.Abs(scale - 1f) < 0.01f;
            text.Set(label.Text);
            var centre = new Vector2(sp.X, h - sp.Y);
            EngineColor outline = label.OutlineColor;
            if (outline.A > 0.004f)
            {
                // The outline is also multiplied by the text's own alpha, so both fade together.
                RlColor oc = RaylibConvert.ToRaylib(outline, alpha * color.A);
                float o = Math.Max(1f, size / 18f);
                // The outline is eight copies of the text, 45 degrees apart, beneath the real one.
                // At size 36 the reach is 2 pixels, and rounding gives offsets such as (2, 0) and
                // (1, 1).
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * (MathF.PI / 4f);
                    var off = new Vector2(MathF.Round(MathF.Cos(ang) * o), MathF.Round(MathF.Sin(ang) * o));
                    // A zero box with middle-centre alignment centres the block on the point
                    // itself.
                    DrawBlock(font, size, centre + off, Vector2.Zero, TextAlignment.MiddleCenter, oc, crisp);
                }
            }
            DrawBlock(font, size, centre, Vector2.Zero, TextAlignment.MiddleCenter, RaylibConvert.ToRaylib(color, alpha), crisp);
        }
    }

    public void DrawScreen(Scene scene)
    {
        graphics.Clear();
        // Collect fills the reused list, and the loop draws in list order, so later entries cover
        // earlier ones.
        ScreenLayout.Collect(scene, graphics);
        if (graphics.Count == 0) return;
        Presentation p = scene.Presentation;
        float ui = p.UiScale;
        int h = p.ScreenHeight;
        for (int i = 0; i < graphics.Count; i++)
        {
            ScreenGraphic g = graphics[i];
            ScreenFrame f = g.Frame;
            EngineColor color = g.Color;
            float alpha = f.Alpha;
            float pressScale = 1f;
            // The search goes up the hierarchy, so a panel and a caption under the same button
            // take its tint and press scale together.
            ScreenButton? button = g.SceneObject.GetComponentInParent<ScreenButton>();
            if (button is not null && button.IsActiveAndEnabled)
            {
                color *= button.CurrentTint;
                pressScale = button.CurrentScale;
            }
            if (color.A * alpha <= 0.004f) continue;

            Vector2 centre = f.ScreenCenter;
            Vector2 px = f.PixelScale * pressScale;
            var size = new Vector2(f.Size.X * px.X, f.Size.Y * px.Y);
            var c = new Vector2(centre.X, h - centre.Y);
            float angle = f.Rotation;
            bool rotated = MathF.Abs(angle) > 1e-4f;
            if (rotated)
            {
                Rlgl.PushMatrix();
                // Moving the origin to the element's centre before turning makes it spin about
                // that centre; the element is then drawn around zero. The push needs the matching
                // pop below, so nothing in between may leave the loop early.
                Rlgl.Translatef(c.X, c.Y, 0f);
                // Counter-clockwise on a y-up screen is a negative turn in raylib's y-down coordinates.
                Rlgl.Rotatef(-angle * (180f / MathF.PI), 0f, 0f, 1f);
                c = Vector2.Zero;
            }

            // Images get the full pixel scale, while text gets it relative to the UI scale, which
            // DrawText applies itself. With a UI scale of 2, a pixel scale of 2 and a press scale
            // of 0.95, an image's radius is multiplied by 1.9 and text by 0.95.
            if (g is ScreenImage image) DrawImage(image, c, size, ui * px.Y / Math.Max(ui, 1e-6f), color, alpha);
            else if (g is ScreenText t) DrawText(t, c, size, ui, px.Y / Math.Max(ui, 1e-6f), color, alpha, !rotated);

            if (rotated) Rlgl.PopMatrix();
        }
        // Emptied again so the list doesn't keep graphics of a finished scene alive until the next
        // draw.
        graphics.Clear();
    }

    private static void DrawImage(ScreenImage image, Vector2 c, Vector2 size, float radiusScale, EngineColor color, float alpha)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        var rect = new Rectangle(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
        float radius = image.CornerRadius * radiusScale;
        float shortSide = Math.Min(size.X, size.Y);
        // Raylib wants the corner radius as a fraction of half the shorter side: radius 10 on a
        // 100 by 40 panel gives 0.5. The clamp turns larger radii into fully round ends.
        float roundness = radius > 0f ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        EngineColor shadow = image.ShadowColor;
        if (shadow.A > 0.004f)
        {
            float drop = Math.Max(2f, 4f * radiusScale);
            // The shadow is shifted down and is one pixel wider on either side, so it shows mostly
            // below the panel.
            var sr = new Rectangle(rect.X - 1f, rect.Y + drop, rect.Width + 2f, rect.Height + 1f);
            RlColor sc = RaylibConvert.ToRaylib(shadow, alpha);
            if (roundness > 0f) Raylib.DrawRectangleRounded(sr, roundness, 10, sc);
            else Raylib.DrawRectangleRec(sr, sc);
        }
        RlColor fill = RaylibConvert.ToRaylib(color, alpha);
        if (roundness > 0f) Raylib.DrawRectangleRounded(rect, roundness, 10, fill);
        else Raylib.DrawRectangleRec(rect, fill);
    }

    private void DrawText(ScreenText t, Vector2 c, Vector2 size, float ui, float scale, EngineColor color, float alpha, bool mayRound)
    {
        if (t.Text.Length == 0) return;
        int basePx = Math.Max(1, (int)MathF.Round(t.FontSize * ui));
        Font font = fonts.Get(basePx, t.Bold);
        float px = basePx * scale;
        // Rotated text is placed relative to a turned origin, where whole coordinates are not
        // whole screen pixels, so it isn't snapped.
        bool crisp = mayRound && MathF.Abs(scale - 1f) < 0.01f;
        text.Set(t.Text);
        EngineColor shadow = t.ShadowColor;
        if (shadow.A > 0.004f)
        {
            float drop = MathF.Max(1f, MathF.Round(px / 14f));
            DrawBlock(font, px, c + new Vector2(drop * 0.5f, drop), size, t.Alignment, RaylibConvert.ToRaylib(shadow, alpha * color.A), crisp);
        }
        DrawBlock(font, px, c, size, t.Alignment, RaylibConvert.ToRaylib(color, alpha), crisp);
    }

    /// <summary>Draws the encoded lines aligned in a box of <paramref name="box"/> pixels centred at <paramref name="c"/> (top-left coordinates).</summary>
    private void DrawBlock(Font font, float size, Vector2 c, Vector2 box, TextAlignment alignment, RlColor color, bool crisp)
    {
        // Relies on TextAlignment being numbered row by row, three columns to a row: value 5 gives
        // column 2 and row 1, the right edge at middle height.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        int lines = text.LineCount;
        // The gap lies only between lines: three lines at size 20 take 60 + 2 * 3 = 66 pixels.
        float blockHeight = lines * size + (lines - 1) * size * LineGap;
        float top = c.Y - box.Y * 0.5f;
        float y = row == 0 ? top : row == 1 ? c.Y - blockHeight * 0.5f : top + box.Y - blockHeight;
        float left = c.X - box.X * 0.5f, right = c.X + box.X * 0.5f;
        // Raylib gets raw pointers into the managed buffer, so it stays pinned while the lines are
        // drawn; each line is read up to its zero byte.
        fixed (byte* bytes = text.Bytes)
        {
            for (int i = 0; i < lines; i++)
            {
                sbyte* line = (sbyte*)(bytes + text.LineStart(i));
                float width = Raylib.MeasureTextEx(font, line, size, 0f).X;
                float x = column == 0 ? left : column == 1 ? c.X - width * 0.5f : right - width;
                var pos = new Vector2(x, y);
                // Only the drawn position is rounded, not y, so rounding errors don't add up over
                // the lines.
                if (crisp) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                Raylib.DrawTextEx(font, line, pos, size, 0f, color);
                y += size * (1f + LineGap);
            }
        }
    }

    /// <summary>
    /// A notice over everything else: <paramref name="message"/> in white on a dark red band across the top of the
    /// screen, wrapped at spaces to the screen's width. Wrapping is redone only when the message or the width changes.
    /// </summary>
    public void DrawNotice(string message)
    {
        const int size = 18, pad = 10;
        int width = Raylib.GetScreenWidth();
        Font font = fonts.Get(size, bold: true);
        // Messages are compared by reference, which is cheap per frame; an equal text in a new
        // string is simply wrapped again.
        if (!ReferenceEquals(message, noticeMessage) || width != noticeWidth)
        {
            noticeMessage = message;
            noticeWidth = width;
            noticeLines = Wrap(font, message, size, width - 2 * pad);
        }
        text.Set(noticeLines);
        float lineHeight = size * (1f + LineGap);
        // The gap after the last line is taken off: two lines give 41.4 - 2.7, rounded up to 39,
        // plus 20 of padding, so 59 pixels.
        int height = (int)MathF.Ceiling(text.LineCount * lineHeight - size * LineGap) + 2 * pad;
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(150, 24, 24, 235));
        fixed (byte* bytes = text.Bytes)
        {
            for (int i = 0; i < text.LineCount; i++)
                Raylib.DrawTextEx(font, (sbyte*)(bytes + text.LineStart(i)), new Vector2(pad, MathF.Round(pad + i * lineHeight)), size, 0f, new RlColor(255, 255, 255, 255));
        }
    }

    /// <summary>Breaks <paramref name="message"/> into lines no wider than <paramref name="width"/> pixels where it can, at spaces.</summary>
    private static string Wrap(Font font, string message, int size, int width)
    {
        var lines = new System.Text.StringBuilder();
        var line = new System.Text.StringBuilder();
        foreach (string word in message.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            // The whole candidate line is measured, not the word alone. The first word of a line
            // is accepted unmeasured, so a word wider than the screen gets its own line and runs
            // over the edge.
            if (line.Length > 0 && Raylib.MeasureTextEx(font, tried, size, 0f).X > width)
            {
                lines.Append(line).Append('\n');
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(tried);
            }
        }
        return lines.Append(line).ToString();
    }

    /// <summary>The debug overlay's corner figures: frame rate, draw calls, triangles and GPU meshes.</summary>
    public void DrawStats(int fps, int drawCalls, long triangles, int gpuMeshes)
    {
        // Formatting into a kept array and stack bytes avoids creating strings each frame.
        Span<char> chars = statsChars;
        int n = 0;
        Append(chars, ref n, "fps ");
        Append(chars, ref n, fps);
        Append(chars, ref n, "  draws ");
        Append(chars, ref n, drawCalls);
        Append(chars, ref n, "  tris ");
        Append(chars, ref n, triangles);
        Append(chars, ref n, "  meshes ");
        Append(chars, ref n, gpuMeshes);
        Span<byte> utf8 = stackalloc byte[n + 1];
        // One byte per character is enough because the captions and invariant digits are all
        // ASCII; the zero after them ends the text for raylib.
        for (int i = 0; i < n; i++) utf8[i] = (byte)chars[i];
        utf8[n] = 0;
        Font font = fonts.Get(16, bold: true);
        fixed (byte* b = utf8)
        {
            // Bottom-left corner: the top edge holds the level's counters and pills.
            int top = Raylib.GetScreenHeight() - 30;
            Raylib.DrawRectangle(6, top, (int)Raylib.MeasureTextEx(font, (sbyte*)b, 16, 0f).X + 12, 24, new RlColor(0, 0, 0, 140));
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(12, top + 4), 16, 0f, new RlColor(255, 255, 255, 255));
        }
    }

    /// <summary>
    /// Text that doesn't fit is cut off at the end of the buffer.
    /// </summary>
    private static void Append(Span<char> dst, ref int n, string s)
    {
        for (int i = 0; i < s.Length && n < dst.Length; i++) dst[n++] = s[i];
    }

    /// <summary>
    /// A number is written whole or left out, never cut to a misleading shorter one.
    /// </summary>
    private static void Append(Span<char> dst, ref int n, long value)
    {
        if (value.TryFormat(dst[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture)) n += written;
    }
}
