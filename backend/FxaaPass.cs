using System.Numerics;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// Edge smoothing after the fact: the 3D picture is drawn into an off-screen texture, then copied to the screen through
/// a shader that finds edges by their change in brightness and blends a few samples along each edge.
/// </summary>
/// <remarks>
/// On a software renderer this costs one full-screen pass of at most nine texture reads per pixel (five where the
/// picture is flat), where four-sample multisampling stores, shades and resolves four samples per pixel. The screen
/// overlay is drawn afterwards, straight onto the screen: text is smoothed by its font already.
/// </remarks>
internal sealed unsafe class FxaaPass : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            // The neighbourhood is read texel by texel (no filtering: the software renderer's fast path); only the few
            // pixels on an edge pay for filtered reads along it.
            ivec2 at = ivec2(fragTexCoord / texel);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lm = dot(m, toLuma);
            float nw = dot(texelFetch(texture0, at + ivec2(-1, -1), 0).rgb, toLuma);
            float ne = dot(texelFetch(texture0, at + ivec2(1, -1), 0).rgb, toLuma);
            float sw = dot(texelFetch(texture0, at + ivec2(-1, 1), 0).rgb, toLuma);
            float se = dot(texelFetch(texture0, at + ivec2(1, 1), 0).rgb, toLuma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat areas (most of the screen) keep their pixel: no edge to smooth.
            if (hi - lo < max(0.04, hi * 0.125))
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

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private int width, height;

    public FxaaPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The edge-smoothing shader did not compile; see the log above.");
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
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the off-screen picture and copies it to the screen, smoothed.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom row first: a negative height flips the copy upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }
}
