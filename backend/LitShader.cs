using System.Numerics;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// The lit shader every mesh is drawn with: one directional light with a soft wrap, a sky/ground ambient,
/// a little specular, a faint rim and distance haze; the surface colour is the material colour times the vertex colour.
/// </summary>
/// <remarks>
/// It comes in builds of one source, because a software renderer pays for every instruction and every value it
/// interpolates, on every pixel: the full one (blended surfaces), one for opaque surfaces, whose alpha nothing reads,
/// and one for opaque meshes without vertex colours, where the vertex colour is white; each of these also without the
/// haze, for meshes wholly nearer than where the haze starts (there it adds nothing). All give the same colours.
/// </remarks>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #ifdef VERTEX_COLOURS
        in vec4 vertexColor;
        out vec4 fragColor;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef VERTEX_COLOURS
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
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
        #ifdef VERTEX_COLOURS
        in vec4 fragColor;
        #endif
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
        #ifdef VERTEX_COLOURS
            vec3 base = colDiffuse.rgb * fragColor.rgb;
        #else
            vec3 base = colDiffuse.rgb;
        #endif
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
        #ifdef HAZE
            float row = clamp((gl_FragCoord.y - screenRows.x) / max(screenRows.y - screenRows.x, 1.0), 0.0, 1.0);
            color = mix(color, mix(fogColor, skyTop, row), smoothstep(fogRange.x, fogRange.y, dist));
        #endif
        #if defined(OPAQUE)
            finalColor = vec4(color, 1.0);
        #elif defined(VERTEX_COLOURS)
            finalColor = vec4(color, colDiffuse.a * fragColor.a);
        #else
            finalColor = vec4(color, colDiffuse.a);
        #endif
        }
        """;

    // Indexed by Index(opaque, vertex colours, hazed).
    private readonly Build[] builds = new Build[6];

    public LitShader()
    {
        for (int i = 0; i < builds.Length; i++)
        {
            int kind = i % 3;
            bool opaque = kind != 0, colours = kind != 2, hazed = i < 3;
            builds[i] = new Build((colours ? "#define VERTEX_COLOURS\n" : "") + (opaque ? "#define OPAQUE\n" : "") + (hazed ? "#define HAZE\n" : ""));
        }
    }

    /// <summary>
    /// The material to draw a mesh with: <paramref name="opaque"/> when nothing shows through it (drawn without
    /// blending), <paramref name="vertexColours"/> when the mesh has its own colours, <paramref name="hazed"/> unless
    /// all of it is nearer than where the haze starts.
    /// </summary>
    public Material MaterialFor(bool opaque, bool vertexColours, bool hazed) => builds[Index(opaque, vertexColours, hazed)].Material;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange, Vector3 skyTop, Vector2 screenRows)
    {
        Vector3 toLight = lightDir.LengthSquared() > 1e-12f ? -Vector3.Normalize(lightDir) : Vector3.UnitY;
        for (int i = 0; i < builds.Length; i++)
            builds[i].SetFrame(toLight, lightColor, ambient, viewPos, fogColor, fogRange, skyTop, screenRows);
    }

    /// <summary>Sets the colour and gloss of the next draw with <see cref="MaterialFor"/> of the same arguments.</summary>
    public void SetSurface(bool opaque, bool vertexColours, bool hazed, Color color, float gloss) =>
        builds[Index(opaque, vertexColours, hazed)].SetSurface(color, gloss);

    // Blended surfaces always take the vertex colours (a blended draw is rare, and one build fewer to keep).
    private static int Index(bool opaque, bool vertexColours, bool hazed) => (!opaque ? 0 : vertexColours ? 1 : 2) + (hazed ? 0 : 3);

    public void Dispose()
    {
        for (int i = 0; i < builds.Length; i++) builds[i].Dispose();
    }

    /// <summary>One build of the shader, with its material and uniform locations.</summary>
    private sealed class Build : IDisposable
    {
        private readonly Shader shader;
        private readonly int toLightLoc, lightColorLoc, ambientLoc, viewPosLoc, surfaceLoc, fogColorLoc, fogRangeLoc, skyTopLoc, screenRowsLoc;
        private float lastGloss = float.NaN;

        public Material Material;

        public Build(string defines)
        {
            string head = "#version 330\n" + defines;
            shader = Raylib.LoadShaderFromMemory(head + VertexSource, head + FragmentSource);
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The lit shader did not compile; see the log above.");
            toLightLoc = Raylib.GetShaderLocation(shader, "toLight");
            lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
            ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
            viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
            surfaceLoc = Raylib.GetShaderLocation(shader, "surface");
            fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
            fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
            skyTopLoc = Raylib.GetShaderLocation(shader, "skyTop");
            screenRowsLoc = Raylib.GetShaderLocation(shader, "screenRows");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public void SetFrame(Vector3 toLight, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange, Vector3 skyTop, Vector2 screenRows)
        {
            Set3(skyTopLoc, skyTop);
            Raylib.SetShaderValue(shader, screenRowsLoc, &screenRows, ShaderUniformDataType.Vec2);
            Set3(toLightLoc, toLight);
            Set3(lightColorLoc, lightColor);
            Set3(ambientLoc, ambient);
            Set3(viewPosLoc, viewPos);
            Set3(fogColorLoc, fogColor);
            Raylib.SetShaderValue(shader, fogRangeLoc, &fogRange, ShaderUniformDataType.Vec2);
            lastGloss = float.NaN;
        }

        public void SetSurface(Color color, float gloss)
        {
            Material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
            if (gloss == lastGloss) return;
            lastGloss = gloss;
            float g = Math.Clamp(gloss, 0f, 1f);
            var surface = new Vector3(12f + 78f * g, 0.55f * g, 0.45f * g * g);
            Raylib.SetShaderValue(shader, surfaceLoc, &surface, ShaderUniformDataType.Vec3);
        }

        private void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

        // Unloading the material also unloads its (own) shader.
        public void Dispose() => Raylib.UnloadMaterial(Material);
    }
}
