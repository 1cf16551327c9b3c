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
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 skyTop;
        uniform vec2 screenRows;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, l);
            // Wrapped diffuse keeps the shadow side soft, like painted toys.
            float diffuse = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float shininess = mix(12.0, 90.0, gloss);
            float spec = pow(max(dot(n, h), 0.0), shininess) * gloss * 0.55 * smoothstep(-0.05, 0.2, ndl);
            float sky = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.72, 1.12, sky);
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 color = base * (ambient + lightColor * diffuse * 0.8) + lightColor * spec + rim * vec3(1.0, 0.94, 0.86);
            // Glossy surfaces mirror a little of the sky above and the warm ground below.
            vec3 r = reflect(-v, n);
            vec3 env = mix(fogColor * 0.8, skyTop, smoothstep(-0.3, 0.6, r.y));
            float fresnel = 0.25 + 0.75 * pow(1.0 - max(dot(n, v), 0.0), 4.0);
            color = mix(color, env * mix(vec3(1.0), base * 1.4, 0.5), gloss * gloss * fresnel * 0.45);
            // A soft shoulder keeps bright, sunlit faces from clipping to white while leaving mid-tones alone.
            vec3 over = max(color - 0.8, 0.0);
            color = color - over + over / (1.0 + over * 2.5);
            float dist = length(viewPos - fragPosition);
            // Haze toward the background exactly behind the fragment, so far ground melts into the sky gradient.
            float row = clamp((gl_FragCoord.y - screenRows.x) / max(screenRows.y - screenRows.x, 1.0), 0.0, 1.0);
            vec3 behind = mix(fogColor, skyTop, row);
            float haze = smoothstep(fogRange.x, fogRange.y, dist);
            color = mix(color, behind, haze);
            finalColor = vec4(color, colDiffuse.a * fragColor.a);
        }
        """;

    private readonly int lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, glossLoc, fogColorLoc, fogRangeLoc, skyTopLoc, screenRowsLoc;
    private float lastGloss = float.NaN;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile; see the log above.");
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        glossLoc = Raylib.GetShaderLocation(Shader, "gloss");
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
        Set3(lightDirLoc, lightDir);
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
        Raylib.SetShaderValue(Shader, glossLoc, &gloss, ShaderUniformDataType.Float);
    }

    private void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // Unloading the material also unloads its (only) shader.
        Raylib.UnloadMaterial(Material);
    }
}
