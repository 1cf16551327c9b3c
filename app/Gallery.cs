/*
 * Lays out the mesh library as a grid of cells for viewing. Build first asks Entries for each mesh
 * with its surface and cross-section materials, because the entry count fixes the grid, and the
 * grid's size fixes the floor and the camera distance. Light, floor and camera are made inside the
 * scene's build scope; the cells follow once it has closed. Each cell gets the whole mesh, a twin
 * that MeshSlicer cuts in two, and a label.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Slicing;
using Sawdust.Engine.Ui;
using Sawdust.Game.Art;

namespace Sawdust.App;

/// <summary>
/// The mesh gallery (<c>--gallery</c>): every mesh of <see cref="MeshLibrary"/> in a grid on a floor, each with its sliced pair beside it,
/// cut by a tilted plane through its middle and pulled apart so the caps show, and its name written below.
/// </summary>
internal static partial class Gallery
{
    /// <summary>
    /// A cell holds two objects up to 0.9 wide, at x = -0.6 and 0.65, so about 2.2 of the 2.9 is
    /// used before the halves are pulled apart. Widen it if those offsets or the 0.9 grow.
    /// </summary>
    private const float CellWidth = 2.9f;
    private const float CellDepth = 2.1f;

    /// <summary>Builds the gallery into <paramref name="scene"/> (which should be empty).</summary>
    public static void Build(Scene scene)
    {
        List<(string Name, Mesh Mesh, Material Material, Material Inside)> entries = Entries(scene);
        // Favours more columns than rows, for a wide screen: 20 entries give sqrt(32) = 5.66, so 6
        // columns. The minimum of 1 keeps the division below valid when there are no entries.
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(entries.Count * 1.6f)));
        // Division rounded up, so a part-filled last row counts: 20 entries in 6 columns give 25 /
        // 6 = 4 rows.
        int rows = (entries.Count + columns - 1) / columns;
        float width = columns * CellWidth, depth = rows * CellDepth;

        using (scene.BeginBuild())
        {
            SceneObject light = scene.CreateObject("Light");
            light.AddComponent<Light>();
            light.Transform.LocalEulerAngles = new Vector3(55f, 30f, 0f);

            SceneObject floor = scene.CreateObject("Floor");
            floor.AddComponent<MeshFilter>().Mesh = MeshShapes.Box(new Vector3(width + 60f, 0.2f, depth + 60f));
            floor.AddComponent<MeshRenderer>().Material = Palette.Get("floor");
            floor.Transform.Position = new Vector3(0f, -0.1f, 0f);

            SceneObject camera = scene.CreateObject("Main Camera");
            Camera cam = camera.AddComponent<Camera>();
            cam.IsMain = true;
            cam.FieldOfView = 34f;
            // Far enough back that the grid's width fills the view, looking down at 52 degrees.
            float halfWide = MathF.Atan(MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * scene.Presentation.ScreenWidth / scene.Presentation.ScreenHeight);
            // The larger of two needs wins: the distance at which half the width fits the
            // horizontal half angle, with 4% to spare, or 1.35 times the depth for a deep grid. A
            // grid 17.4 by 8.4 on a 16:9 screen gives about 16.6 against 11.3, so 17.6 with the
            // added 1.
            float distance = Math.Max(width * 0.5f / MathF.Tan(halfWide) * 1.04f, depth * 1.35f) + 1f;
            float elevation = 52f * MathF.PI / 180f;
            camera.Transform.Position = new Vector3(0f, distance * MathF.Sin(elevation), distance * MathF.Cos(elevation) + 0.3f);
            camera.Transform.LookAt(new Vector3(0f, 0f, -0.4f));
            cam.HazeStart = distance * 2f;
            cam.HazeEnd = distance * 5f;
            cam.Far = distance * 4f;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            (string name, Mesh mesh, Material material, Material inside) = entries[i];
            int col = i % columns, row = i / columns;
            // Centres the grid on the origin: with 6 columns, x runs from -7.25 to 7.25. Row 0 has
            // the lowest z, farthest from the camera, so names read from the top left.
            var cell = new Vector3((col - (columns - 1) * 0.5f) * CellWidth, 0f, (row - (rows - 1) * 0.5f) * CellDepth);
            mesh.RecalculateBounds();
            Bounds b = mesh.Bounds;
            float extent = Math.Max(b.Size.X, Math.Max(b.Size.Y, b.Size.Z));
            // Brings the longest side to 0.9 whatever the mesh's own size; an extent of 1.8 gives
            // 0.5. A mesh with no extent keeps scale 1 instead of dividing by zero.
            float scale = extent > 1e-6f ? 0.9f / extent : 1f;

            SceneObject whole = scene.CreateObject(name);
            whole.AddComponent<MeshFilter>().Mesh = mesh;
            whole.AddComponent<MeshRenderer>().Material = material;
            whole.Transform.LocalScale = new Vector3(scale);
            // Subtracting the scaled lowest point rests the mesh on the floor at y = 0, wherever
            // its own origin lies.
            whole.Transform.Position = cell + new Vector3(-0.6f, -b.Min.Y * scale, 0f);

            // Cut the object's twin in place, then move the halves apart along the plane normal.
            Vector3 normal = Vector3.Normalize(new Vector3(0.8f, 0.35f, 0.2f));
            SceneObject twin = scene.CreateObject(name + " (cut)");
            twin.AddComponent<MeshFilter>().Mesh = mesh;
            twin.AddComponent<MeshRenderer>().Material = material;
            twin.Transform.LocalScale = new Vector3(scale);
            twin.Transform.Position = cell + new Vector3(0.65f, -b.Min.Y * scale, 0f);
            // The cutting plane goes through this world-space point, so the twin's scale and
            // position must be set before it is taken.
            Vector3 centre = twin.Transform.TransformPoint(b.Center);
            SlicedHull? hull = MeshSlicer.Slice(twin, centre, normal, inside);
            // Without a hull the twin stays, uncut, beside the whole mesh.
            if (hull is not null)
            {
                SceneObject upper = hull.CreateUpperHull(twin);
                SceneObject lower = hull.CreateLowerHull(twin);
                upper.Transform.Position += normal * 0.14f + new Vector3(0f, 0.06f, 0f);
                lower.Transform.Position -= normal * 0.06f;
                // Destroyed only now, since creating each half takes the twin as its argument.
                twin.Destroy();
            }

            SceneObject label = scene.CreateObject(name + " label");
            TextLabel text = label.AddComponent<TextLabel>();
            text.Text = name;
            text.FontSize = 13f;
            text.Color = new Color(1f, 0.98f, 0.94f);
            label.Transform.Position = cell + new Vector3(0f, 0.02f, 0.72f);
        }
    }

    /// <summary>Every mesh of the built-in library, drawn white over its vertex colours, with its cross-section material.</summary>
    private static List<(string, Mesh, Material, Material)> Entries(Scene scene)
    {
        var list = new List<(string, Mesh, Material, Material)>();
        Material white = Materials.Get("white");
        IReadOnlyList<string> names = MeshLibrary.Names;
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            // The cast throws if the registry holds something other than a Mesh under a library
            // name.
            var mesh = (Mesh)scene.Assets.Get(AssetRegistry.Mesh, name);
            // A registered material named "cut_" plus the mesh name wins; if there is none, or the
            // asset is of another type, one is made from the library's cross-section colour.
            Material inside = scene.Assets.TryGet(AssetRegistry.Material, "cut_" + name, out object? m) && m is Material cut
                ? cut
                : new Material("cut_" + name, MeshLibrary.CrossSectionColor(name));
            list.Add((name, mesh, white, inside));
        }
        return list;
    }
}
