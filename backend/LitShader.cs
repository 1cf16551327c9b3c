using System.Numerics;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// The lit shader every mesh is drawn with: one directional light with a soft wrap, a sky/ground ambient,
/// a little specular, a faint rim and distance haze; the surface colour is the material colour times the vertex colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 surface;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 skyTop;
        uniform vec2 screenRows;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            float ndl = dot(n, toLight);
            float ndv = dot(n, v);
            // Wrapped diffuse keeps the shadow side soft, like painted toys.
            float diffuse = clamp(ndl * 0.7407 + 0.2593, 0.0, 1.0);
            float nh = max(dot(n, normalize(toLight + v)), 1e-4);
            // surface: x = shininess, y = specular strength, z = sky reflection weight (from the material's gloss).
            float specular = exp2(surface.x * log2(nh)) * surface.y * clamp(ndl * 4.0 + 0.2, 0.0, 1.0);
            vec3 ambient = ambientColor * (0.92 + 0.2 * n.y);
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            float f = 1.0 - max(ndv, 0.0);
            float f2 = f * f;
            vec3 color = base * (ambient + lightColor * (diffuse * 0.8)) + lightColor * specular + vec3(0.12, 0.113, 0.103) * (f2 * f);
            // Glossy surfaces mirror a little of the sky above and the warm ground below (only the reflection's height matters).
            float ry = 2.0 * ndv * n.y - v.y;
            vec3 env = mix(fogColor * 0.8, skyTop, smoothstep(-0.3, 0.6, ry));
            float weight = surface.z * (0.25 + 0.75 * f2 * f2);
            color = mix(color, env * (0.5 + 0.7 * base), weight);
            // A soft shoulder keeps bright, sunlit faces from clipping to white while leaving mid-tones alone.
            vec3 over = max(color - 0.8, 0.0);
            color -= over - over / (1.0 + over * 2.5);
            // Haze toward the background exactly behind the fragment, so far ground melts into the sky gradient.
            float row = clamp((gl_FragCoord.y - screenRows.x) / max(screenRows.y - screenRows.x, 1.0), 0.0, 1.0);
            color = mix(color, mix(fogColor, skyTop, row), smoothstep(fogRange.x, fogRange.y, dist));
            finalColor = vec4(color, colDiffuse.a * fragColor.a);
        }
        """;

    private readonly int toLightLoc, lightColorLoc, ambientLoc, viewPosLoc, surfaceLoc, fogColorLoc, fogRangeLoc, skyTopLoc, screenRowsLoc;
    private float lastGloss = float.NaN;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile; see the log above.");
        toLightLoc = Raylib.GetShaderLocation(Shader, "toLight");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        surfaceLoc = Raylib.GetShaderLocation(Shader, "surface");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        skyTopLoc = Raylib.GetShaderLocation(Shader, "skyTop");
        screenRowsLoc = Raylib.GetShaderLocation(Shader, "screenRows");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>The one material all meshes are drawn with; its diffuse colour is set per draw.</summary>
    public Material Material;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange, Vector3 skyTop, Vector2 screenRows)
    {
        Set3(skyTopLoc, skyTop);
        Raylib.SetShaderValue(Shader, screenRowsLoc, &screenRows, ShaderUniformDataType.Vec2);
        Set3(toLightLoc, lightDir.LengthSquared() > 1e-12f ? -Vector3.Normalize(lightDir) : Vector3.UnitY);
        Set3(lightColorLoc, lightColor);
        Set3(ambientLoc, ambient);
        Set3(viewPosLoc, viewPos);
        Set3(fogColorLoc, fogColor);
        Raylib.SetShaderValue(Shader, fogRangeLoc, &fogRange, ShaderUniformDataType.Vec2);
        lastGloss = float.NaN;
    }

    public void SetSurface(Color color, float gloss)
    {
        Material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
        if (gloss == lastGloss) return;
        lastGloss = gloss;
        float g = Math.Clamp(gloss, 0f, 1f);
        var surface = new Vector3(12f + 78f * g, 0.55f * g, 0.45f * g * g);
        Raylib.SetShaderValue(Shader, surfaceLoc, &surface, ShaderUniformDataType.Vec3);
    }

    private void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // Unloading the material also unloads its (only) shader.
        Raylib.UnloadMaterial(Material);
    }
}
