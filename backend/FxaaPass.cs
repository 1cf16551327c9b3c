using System.Numerics;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// Edge smoothing after the fact: the 3D picture and the screen overlay are drawn into an off-screen texture, then
/// copied to the screen through a shader that finds edges by their change in brightness and blends a few samples along
/// each edge.
/// </summary>
/// <remarks>
/// A software renderer runs every instruction of a shader for every pixel, branches or not, so one pass that smooths
/// only where it finds an edge still pays for the smoothing everywhere. The copy is therefore two passes over the
/// screen. The first copies each pixel and marks it in the depth buffer: flat pixels at depth 0, edge pixels at 1.
/// The second runs the whole smoothing shader on a quad at depth 0.5, so the depth test drops every flat pixel before
/// its shader runs (the renderer skips blocks that no pixel passes). The picture is exactly the one-pass result.
/// </remarks>
internal sealed unsafe class FxaaPass : IDisposable
{
    // What both passes share: the pixel, its four diagonal neighbours (read texel by texel, no filtering: the software
    // renderer's fast path), their brightness, and whether they differ enough to be an edge.
    private const string Neighbourhood = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            ivec2 at = ivec2(fragTexCoord / texel);
            // Neighbours off the picture's edge read the edge itself (a read outside a texture is undefined in GL).
            ivec2 last = ivec2(1.0 / texel + 0.5) - 1;
            ivec2 lo2 = max(at - 1, ivec2(0)), hi2 = min(at + 1, last);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lm = dot(m, toLuma);
            float nw = dot(texelFetch(texture0, ivec2(lo2.x, lo2.y), 0).rgb, toLuma);
            float ne = dot(texelFetch(texture0, ivec2(hi2.x, lo2.y), 0).rgb, toLuma);
            float sw = dot(texelFetch(texture0, ivec2(lo2.x, hi2.y), 0).rgb, toLuma);
            float se = dot(texelFetch(texture0, ivec2(hi2.x, hi2.y), 0).rgb, toLuma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            bool plain = hi - lo < max(0.04, hi * 0.125);

        """;

    // First pass: the pixel as it is, and its mark.
    private const string MarkSource = Neighbourhood + """
            finalColor = vec4(m, 1.0);
            gl_FragDepth = plain ? 0.0 : 1.0;
        }
        """;

    // Second pass, edge pixels only (a flat one that got here keeps its colour).
    private const string SmoothSource = Neighbourhood + """
            if (plain)
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            // The edge runs across the brightness gradient; sample along it, further for long, shallow edges.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir * (1.0 / 6.0)).rgb + texture(texture0, fragTexCoord + dir * (1.0 / 6.0)).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lw = dot(wide, toLuma);
            // The wide blend may reach past the edge into another surface; then the near one is kept.
            finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
        }
        """;

    private const int RlQuads = 7;

    // Depths in raylib's screen projection (an orthographic one from 0 to 1, looking down -z): z = -0.5 lands at 0.5.
    private const float SmoothQuadZ = -0.5f;

    private readonly Shader mark;
    private readonly int markTexelLoc;
    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private int width, height;

    public FxaaPass()
    {
        mark = Raylib.LoadShaderFromMemory(null, MarkSource);
        shader = Raylib.LoadShaderFromMemory(null, SmoothSource);
        if (!Raylib.IsShaderValid(mark) || !Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("The edge-smoothing shaders did not compile; see the log above.");
        markTexelLoc = Raylib.GetShaderLocation(mark, "texel");
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>Starts drawing the 3D picture off screen, at the window's size.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        if (screenWidth != width || screenHeight != height || target.Id == 0)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            width = Math.Max(1, screenWidth);
            height = Math.Max(1, screenHeight);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            var texel = new Vector2(1f / width, 1f / height);
            Raylib.SetShaderValue(shader, texelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(mark, markTexelLoc, &texel, ShaderUniformDataType.Vec2);
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the off-screen picture and copies it to the screen, smoothed.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        // The screen's own depth buffer holds the marks; every pixel is written, so nothing blends and only the
        // depth needs clearing.
        SceneRenderer.ClearDepth();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        Raylib.BeginShaderMode(mark);
        // Render textures are stored bottom row first: a negative height flips the copy upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();

        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The same flipped copy as above, corner by corner (top-left, bottom-left, bottom-right, top-right).
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(0f, 0f, SmoothQuadZ);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(0f, height, SmoothQuadZ);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(width, height, SmoothQuadZ);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(width, 0f, SmoothQuadZ);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(mark);
    }
}
