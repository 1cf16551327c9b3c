using System.Numerics;
using Raylib_cs;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Camera = Sawdust.Engine.Rendering.Camera;
using Material = Sawdust.Engine.Rendering.Material;
using Mesh = Sawdust.Engine.Rendering.Mesh;
using EngineColor = Sawdust.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Sawdust.Backend;

/// <summary>
/// Draws a scene into the current frame: the sky gradient, lit meshes, blob shadows, particles, debug lines,
/// 3D labels and the screen overlay. Call between <c>BeginDrawing</c> and <c>EndDrawing</c>.
/// </summary>
/// <remarks>
/// Nothing here allocates in a steady frame: lists are reused, text goes to raylib through a reused UTF-8 buffer,
/// and GPU meshes are uploaded only when a mesh is new or changed.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 7;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int SweepEveryFrames = 120;

    private readonly LitShader shader;
    private readonly GpuMeshCache meshes = new();
    private readonly FontCache fonts;
    private readonly OverlayRenderer overlay;
    private readonly Texture2D blob;
    private readonly Texture2D dot;
    private readonly List<TransparentDraw> transparent = [];
    private readonly TransparentOrder transparentOrder = new();
    private Bounds[] bounds = new Bounds[64];
    private float[] opaqueKeys = new float[64];
    private int[] opaqueOrder = new int[64];
    // The uploaded mesh of renderer i this frame, taken once in the culling pass for the draw that follows.
    private GpuMesh[] uploaded = new GpuMesh[64];
    // Whether renderer i may be reached by the haze this frame (see IsHazed).
    private bool[] hazedAt = new bool[64];
    private long frame;

    private readonly FxaaPass? fxaa;

    /// <summary>Loads the shader, the shadow and particle textures; fonts come from <paramref name="fontFolder"/>.</summary>
    /// <param name="fontFolder">The folder of the game's fonts.</param>
    /// <param name="smoothEdges">Whether the 3D picture goes through the edge-smoothing pass (<see cref="FxaaPass"/>).</param>
    public SceneRenderer(string fontFolder, bool smoothEdges = false)
    {
        shader = new LitShader();
        if (smoothEdges) fxaa = new FxaaPass();
        fonts = new FontCache(fontFolder);
        overlay = new OverlayRenderer(fonts);
        blob = RadialTexture(128, new RlColor(0, 0, 0, 255), new RlColor(0, 0, 0, 0), 0.05f);
        dot = RadialTexture(32, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0), 0.35f);
    }

    /// <summary>Draw calls of the last frame (mesh chunks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public long Triangles { get; private set; }

    /// <summary>GPU mesh uploads and in-place updates so far.</summary>
    public long MeshUploads => meshes.Uploads;

    /// <summary>In-place vertex updates so far.</summary>
    public long MeshUpdates => meshes.Updates;

    /// <summary>GPU meshes held now.</summary>
    public int GpuMeshCount => meshes.Count;

    /// <summary>Draws <paramref name="scene"/> as its presentation state describes it.</summary>
    public void Draw(Scene scene, Vector3 cameraShake = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        frame++;
        DrawCalls = 0;
        Triangles = 0;
        Presentation p = scene.Presentation;
        Camera? cam = p.MainCamera;
        fxaa?.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        EngineColor skyTop = cam?.SkyTop ?? DefaultSkyTop, skyBottom = cam?.SkyBottom ?? DefaultSkyBottom;
        if (cam is null)
        {
            Raylib.ClearBackground(RaylibConvert.ToRaylib(skyBottom));
            DrawSky(skyTop, skyBottom, p.ScreenWidth, p.ScreenHeight);
        }
        else
        {
            // Every pixel gets either an opaque surface or the sky behind them, so only the depth needs clearing.
            ClearDepth();
            Vector3 eye = cam.Transform.Position + cameraShake;
            Vector3 forward = cam.Transform.Forward;
            Vector3 up = cam.Transform.Up;
            var rlCam = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
            Rlgl.SetClipPlanes(cam.Near, Math.Max(cam.Far, cam.Near + 0.001f));
            Raylib.BeginMode3D(rlCam);
            var haze = new Vector2(Math.Max(0f, cam.HazeStart), Math.Max(cam.HazeStart + 0.01f, cam.HazeEnd));
            shader.SetFrame(p.LightDirection, RaylibConvert.Rgb(p.LightColor), RaylibConvert.Rgb(p.AmbientColor), eye,
                RaylibConvert.Rgb(cam.SkyBottom), haze, RaylibConvert.Rgb(cam.SkyTop), new Vector2(0f, Raylib.GetRenderHeight()));
            DrawMeshes(p, cam, eye, haze.X, skyTop, skyBottom);
            DrawParticles(p, forward, up);
            if (p.DebugOverlay) DrawDebugLines(scene);
            Raylib.EndMode3D();
        }

        overlay.DrawLabels(p);
        overlay.DrawScreen(scene);
        fxaa?.End();
        if (p.DebugOverlay) overlay.DrawStats(Raylib.GetFPS(), DrawCalls, Triangles, meshes.Count);

        if (frame % SweepEveryFrames == 0) meshes.Sweep(frame, SweepEveryFrames);
    }

    /// <summary>Draws <paramref name="message"/> on a red band across the top of the screen, over the picture just drawn (a live edit's error).</summary>
    public void DrawNotice(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        overlay.DrawNotice(message);
    }

    /// <summary>Clears the depth buffer of the frame being drawn, leaving its colours as they are.</summary>
    internal static void ClearDepth()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static readonly EngineColor DefaultSkyTop = new(0.55f, 0.72f, 0.92f);
    private static readonly EngineColor DefaultSkyBottom = new(1f, 0.86f, 0.72f);

    /// <summary>
    /// The background without a camera: a vertical gradient from <paramref name="top"/> at the top of the screen to
    /// <paramref name="bottom"/> at the bottom.
    /// </summary>
    private static void DrawSky(EngineColor top, EngineColor bottom, int width, int height)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibConvert.ToRaylib(top), RaylibConvert.ToRaylib(bottom));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The background behind the scene: the same gradient (<see cref="Camera.SkyTop"/> at the top of the screen,
    /// <see cref="Camera.SkyBottom"/> at the bottom) on the far plane, drawn after the opaque meshes, so the depth
    /// test keeps it to the pixels they left empty instead of shading the whole screen twice. The lit shader hazes
    /// distant surfaces toward the same gradient.
    /// </summary>
    private static void DrawSkyBehind(EngineColor top, EngineColor bottom)
    {
        RlColor rt = RaylibConvert.ToRaylib(top), rb = RaylibConvert.ToRaylib(bottom);
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 view = Rlgl.GetMatrixModelview(), projection = Rlgl.GetMatrixProjection();
        // Corners straight in clip space: x and y from -1 to 1, depth at the far plane (1), which passes only where
        // the depth buffer still holds its clear value.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(rt.R, rt.G, rt.B, 255); Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(rb.R, rb.G, rb.B, 255); Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Color4ub(rb.R, rb.G, rb.B, 255); Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(rt.R, rt.G, rt.B, 255); Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        // The batch is drawn with the matrices current when it is flushed: flush before putting the camera's back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private void DrawMeshes(Presentation p, Camera cam, Vector3 eye, float hazeStart, EngineColor skyTop, EngineColor skyBottom)
    {
        IReadOnlyList<Renderer> renderers = p.Renderers;
        if (bounds.Length < renderers.Count)
        {
            int size = Math.Max(renderers.Count, bounds.Length * 2);
            bounds = new Bounds[size];
            opaqueKeys = new float[size];
            opaqueOrder = new int[size];
            uploaded = new GpuMesh[size];
            hazedAt = new bool[size];
        }
        transparent.Clear();

        Matrix4x4 viewProj = cam.ViewMatrix * cam.ProjectionMatrix;
        Frustum frustum = Frustum.From(viewProj);
        int opaque = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            Mesh? mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                bounds[i] = default;
                continue;
            }
            Bounds b = r.WorldBounds;
            bounds[i] = b;
            GpuMesh gpu = meshes.Get(mesh, frame);
            if (gpu.Chunks.Count == 0 || !frustum.Intersects(b)) continue;
            float distance = Vector3.Distance(eye, b.Center);
            bool hazed = IsHazed(b, eye, hazeStart);
            if (IsTransparent(r))
            {
                transparent.Add(new TransparentDraw(r, gpu, distance * distance, hazed));
                continue;
            }
            // Near and small first, large and far last: what is drawn first hides what lies behind it from the depth
            // test, which then skips shading those pixels. Large receivers (the floor, a table) go late so the objects
            // on them hide part of them, not the other way round.
            opaqueKeys[opaque] = distance + 2f * b.Size.Length();
            opaqueOrder[opaque] = i;
            uploaded[i] = gpu;
            hazedAt[i] = hazed;
            opaque++;
        }
        Array.Sort(opaqueKeys, opaqueOrder, 0, opaque);

        // Opaque surfaces replace what is behind them: blending would only read the colour back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int k = 0; k < opaque; k++)
        {
            int i = opaqueOrder[k];
            DrawRenderer(renderers[i], uploaded[i], opaquePass: true, hazedAt[i]);
        }
        DrawSkyBehind(skyTop, skyBottom);
        Rlgl.EnableColorBlend();

        // Transparent ones blend over what is already there: after the sky and the shadows, back to front.
        DrawShadows(renderers);

        transparent.Sort(transparentOrder);
        for (int i = 0; i < transparent.Count; i++)
        {
            TransparentDraw draw = transparent[i];
            DrawRenderer(draw.Renderer, draw.Gpu, opaquePass: false, draw.Hazed);
        }
    }

    private static bool IsTransparent(Renderer r)
    {
        for (int i = 0; i < r.Materials.Count; i++)
            if (r.Materials[i] is { } m && m.Color.A < 0.995f) return true;
        return false;
    }

    /// <summary>
    /// Whether the haze may reach any of box <paramref name="b"/>: false only when its farthest corner is nearer than
    /// <paramref name="hazeStart"/>, with room for rounding. (A vertex a little outside a box not yet recomputed would
    /// lose a haze that only starts there, which is far below one step of colour.)
    /// </summary>
    private static bool IsHazed(Bounds b, Vector3 eye, float hazeStart)
    {
        Vector3 far = Vector3.Max(Vector3.Abs(eye - b.Min), Vector3.Abs(eye - b.Max));
        return far.Length() * 1.001f + 0.01f >= hazeStart;
    }

    private void DrawRenderer(Renderer r, GpuMesh gpu, bool opaquePass, bool hazed)
    {
        Matrix4x4 model = r.Transform.LocalToWorldMatrix;
        bool mirrored = model.GetDeterminant() < 0f;
        // raylib takes column-major matrices: the transpose of System.Numerics' row-vector layout.
        Matrix4x4 rl = Matrix4x4.Transpose(model);
        if (mirrored) Rlgl.SetCullFace(CullFront);
        for (int c = 0; c < gpu.Chunks.Count; c++)
        {
            GpuChunk chunk = gpu.Chunks[c];
            Material? m = r.MaterialFor(chunk.SubMesh);
            EngineColor color = m?.Color ?? EngineColor.White;
            if (!opaquePass && color.A >= 0.995f) color = color.WithAlpha(1f);
            shader.SetSurface(opaquePass, gpu.HasColors, hazed, RaylibConvert.ToRaylib(color), m?.Gloss ?? 0.2f);
            Raylib.DrawMesh(chunk.Native, shader.MaterialFor(opaquePass, gpu.HasColors, hazed), rl);
            DrawCalls++;
            Triangles += chunk.Native.TriangleCount;
        }
        if (mirrored) Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// A soft dark blob under each shadow caster, on the top of the highest larger receiver below its centre
    /// (a table, the floor); it fades and widens as the object rises.
    /// </summary>
    private void DrawShadows(IReadOnlyList<Renderer> renderers)
    {
        int n = renderers.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            Renderer caster = renderers[i];
            if (!caster.CastsShadow) continue;
            Bounds b = bounds[i];
            if (b.Size == Vector3.Zero) continue;
            Vector3 c = b.Center;
            float bottom = b.Min.Y;
            float area = Math.Max(b.Size.X * b.Size.Z, 1e-4f);
            float tolerance = 0.02f + b.Size.Y * 0.15f;
            float best = float.NegativeInfinity;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                Renderer rec = renderers[j];
                if (!rec.ReceivesShadows) continue;
                Bounds rb = bounds[j];
                Vector3 rmin = rb.Min, rmax = rb.Max;
                if (c.X < rmin.X || c.X > rmax.X || c.Z < rmin.Z || c.Z > rmax.Z) continue;
                if (rmax.Y > bottom + tolerance || rmax.Y <= best) continue;
                if (rb.Size.X * rb.Size.Z < area * 1.5f) continue;
                best = rmax.Y;
            }
            if (float.IsNegativeInfinity(best)) continue;

            float size = Math.Max(b.Size.X, b.Size.Z);
            float height = Math.Max(0f, bottom - best);
            float fade = Math.Clamp(1f - height / (1.2f + 2.5f * size), 0f, 1f);
            if (fade <= 0.01f) continue;
            float spread = 1.25f + 0.35f * height / Math.Max(size, 0.1f);
            float hx = b.Size.X * 0.5f * spread, hz = b.Size.Z * 0.5f * spread;
            float y = best + 0.004f + 0.0005f * (i % 8);
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(blob.Id);
                Rlgl.Begin(RlQuads);
            }
            Rlgl.CheckRenderBatchLimit(4);
            // Big objects (a table) get a lighter blob, so it reads as soft shade rather than a dark stain.
            float weight = Math.Min(1f, 0.8f / Math.Max(size, 0.8f));
            Rlgl.Color4ub(255, 255, 255, (byte)(175f * fade * weight));
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - hx, y, c.Z - hz);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - hx, y, c.Z + hz);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + hx, y, c.Z + hz);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + hx, y, c.Z - hz);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Presentation p, Vector3 forward, Vector3 up)
    {
        IReadOnlyList<ParticleEffect> effects = p.ParticleEffects;
        if (effects.Count == 0) return;
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, up));
        bool begun = false;
        for (int e = 0; e < effects.Count; e++)
        {
            ParticleEffect fx = effects[e];
            for (int i = 0; i < fx.AliveCount; i++)
            {
                fx.GetParticle(i, out Vector3 pos, out float size, out EngineColor color);
                if (color.A <= 0.004f || size <= 0f) continue;
                if (!begun)
                {
                    begun = true;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.SetTexture(dot.Id);
                    Rlgl.Begin(RlQuads);
                }
                Vector3 r = right * (size * 0.5f), u = up * (size * 0.5f);
                RlColor c = RaylibConvert.ToRaylib(color);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vector3 a = pos - r - u, b = pos + r - u, cc = pos + r + u, d = pos - r + u;
                Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines(Scene scene)
    {
        Sawdust.Engine.Services.DebugLines lines = scene.DebugLines;
        if (lines.Count == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            if (!depth)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }
            for (int i = 0; i < lines.Count; i++)
            {
                Sawdust.Engine.Services.DebugLine l = lines.GetLine(i);
                if (l.DepthTest != depth) continue;
                Raylib.DrawLine3D(l.From, l.To, RaylibConvert.ToRaylib(l.Color));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static Texture2D RadialTexture(int size, RlColor inner, RlColor outer, float density)
    {
        Image img = Raylib.GenImageGradientRadial(size, size, density, inner, outer);
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Frees every GPU resource; call before the window closes.</summary>
    public void Dispose()
    {
        meshes.Dispose();
        fonts.Dispose();
        Raylib.UnloadTexture(blob);
        Raylib.UnloadTexture(dot);
        shader.Dispose();
        fxaa?.Dispose();
    }

    private readonly record struct TransparentDraw(Renderer Renderer, GpuMesh Gpu, float DistanceSquared, bool Hazed);

    private sealed class TransparentOrder : IComparer<TransparentDraw>
    {
        public int Compare(TransparentDraw a, TransparentDraw b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
