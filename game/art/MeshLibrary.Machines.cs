using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using static Sawdust.Engine.Meshes.MeshShapes;

namespace Sawdust.Game.Art;

// The saw (blade in three damage states, housing) and the props of a level.
public static partial class MeshLibrary
{
    private const int BladeTeeth = 20;
    private const float BladeRadius = 0.35f, GulletRadius = 0.305f;

    private static void AddMachines()
    {
        Add("saw_blade_0", MetalGrey, () => SawBlade(damage: 0), false);
        Add("saw_blade_1", MetalGrey, () => SawBlade(damage: 1), false);
        Add("saw_blade_2", MetalGrey, () => SawBlade(damage: 2), false);
        Add("saw_housing", MetalGrey, SawHousing, false);
        Add("table", PaleWood, Table, false);
        Add("floor", Rgb(0xC9B08A), Floor, false);
        Add("conveyor_belt", MetalGrey, ConveyorBelt, false);
        Add("wall", Rgb(0xE8E2D6), Wall, false);
    }

    /// <summary>
    /// The blade outline: a sawtooth ring. Damage 1 chips every third tooth; damage 2 breaks every other tooth
    /// off at the gullet and cracks the rim at the top.
    /// </summary>
    private static Vector2[] BladeOutline(int damage)
    {
        var p = new List<Vector2>();
        float step = MathF.Tau / BladeTeeth;
        for (int k = 0; k < BladeTeeth; k++)
        {
            float a = k * step;
            float tip = BladeRadius;
            if (damage == 1 && k % 3 == 1) tip = GulletRadius + 0.4f * (BladeRadius - GulletRadius);
            if (damage == 2 && k % 2 == 1) tip = GulletRadius + 0.008f;
            if (damage == 2 && k == 5)
            {
                // A crack into the rim: a narrow notch between two stubs.
                p.Add(Polar(GulletRadius, a));
                p.Add(Polar(GulletRadius - 0.012f, a + step * 0.35f));
                p.Add(Polar(0.24f, a + step * 0.45f));
                p.Add(Polar(GulletRadius - 0.015f, a + step * 0.55f));
                p.Add(Polar(GulletRadius + 0.01f, a + step * 0.8f));
                continue;
            }
            p.Add(Polar(GulletRadius, a));
            p.Add(Polar(tip, a + step * 0.72f));
            p.Add(Polar(tip - (tip - GulletRadius) * 0.3f, a + step * 0.82f));
        }
        return [.. p];
    }

    private static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));

    private static Mesh SawBlade(int damage)
    {
        var b = new MeshBuilder();
        Color tips = Rgb(0x585C66), body = Rgb(0xCDD2DA), label = Rgb(0xFFB020), hub = Rgb(0xE03A3A);
        // Built in the xy plane with its axle along z, then turned so the axle runs along x.
        Matrix4x4 axleX = Matrix4x4.CreateRotationY(MathF.PI / 2);
        b.Add(Extrude(BladeOutline(damage), 0.01f), axleX, (p, _) => p.Length() > GulletRadius + 0.004f ? tips : body);
        Vector2[] ring = [new(0.12f, -0.006f), new(0.13f, -0.006f), new(0.2f, -0.006f), new(0.2f, 0.006f), new(0.13f, 0.006f), new(0.12f, 0.006f)];
        b.Add(Lathe(ring, 40), PortableMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2), axleX), (p, _) => MathF.Sqrt(p.X * p.X + p.Z * p.Z) > 0.125f ? label : body);
        b.Add(Cylinder(0.07f, 0.026f, 24), hub, YToX);
        b.Add(Cylinder(0.032f, 0.05f, 6), Rgb(0x4A4E58), YToX);
        // Scratches on the worn blades.
        if (damage >= 1) b.Add(Box(new Vector3(0.014f, 0.006f, 0.12f)), Rgb(0x8A8E96), Pose(0, -0.22f, 0.08f, pitch: 35));
        if (damage >= 2) b.Add(Box(new Vector3(0.014f, 0.005f, 0.1f)), Rgb(0x8A8E96), Pose(0, 0.16f, -0.14f, pitch: -50));
        return b.ToMesh();
    }

    private static Mesh SawHousing()
    {
        var b = new MeshBuilder();
        Color paint = Rgb(0xFFB81C), dark = Rgb(0x2A2A30);
        // The body below the blade's table line, with hazard stripes along its foot.
        b.Add(RoundedBox(new Vector3(0.5f, 0.5f, 1.0f), 0.03f, 2), Matrix4x4.CreateTranslation(0, -0.4f, 0), (p, _) =>
            p.Y < -0.17f && MathF.Sin((p.Z + p.Y) * 40) > 0 ? dark : paint);
        b.Add(RoundedBox(new Vector3(0.62f, 0.03f, 1.12f), 0.01f), Steel, At(0, -0.14f, 0));
        b.Add(Box(new Vector3(0.03f, 0.004f, 0.74f)), dark, At(0, -0.1235f, 0));
        b.Add(Lathe([new(0.12f, -0.1f), new(0.125f, 0.08f), new(0.09f, 0.1f)], 24), Rgb(0x7A808A), At(YToX, -0.33f, -0.33f, 0));
        b.Add(Cylinder(0.04f, 0.03f, 16), Rgb(0xE82C2C), At(YToZ, 0.15f, -0.28f, 0.505f));
        b.Add(Cylinder(0.055f, 0.012f, 16), dark, At(YToZ, 0.15f, -0.28f, 0.495f));
        foreach (int x in new[] { -1, 1 })
        foreach (int z in new[] { -1, 1 })
            b.Add(Box(new Vector3(0.08f, 0.05f, 0.08f)), dark, At(x * 0.2f, -0.665f, z * 0.44f));
        return b.ToMesh();
    }

    private static Mesh Table()
    {
        var b = new MeshBuilder();
        Color top = Rgb(0xD9A566), legs = Rgb(0xB8844A);
        b.Add(RoundedBox(new Vector3(1.4f, 0.06f, 0.8f), 0.02f, 2), top, At(0, TableTopHeight - 0.03f, 0));
        foreach (int x in new[] { -1, 1 })
        {
            b.Add(Box(new Vector3(0.04f, 0.08f, 0.66f)), legs, At(x * 0.63f, TableTopHeight - 0.09f, 0));
            foreach (int z in new[] { -1, 1 })
                b.Add(Lathe([new(0.025f, 0), new(0.032f, 0.6f), new(0.035f, TableTopHeight - 0.04f)], 12), legs, At(x * 0.63f, 0, z * 0.33f));
        }
        foreach (int z in new[] { -1, 1 }) b.Add(Box(new Vector3(1.22f, 0.08f, 0.04f)), legs, At(0, TableTopHeight - 0.09f, z * 0.33f));
        return b.ToMesh();
    }

    private static Mesh Floor()
    {
        // 1 m tiles in two soft tones over a slab whose top is at y = 0. The tiles come first: drawn in this order,
        // the slab's top under them fails the depth test instead of being lit and then covered, which on the software
        // renderer was about a tenth of a frame (the floor fills most of the screen).
        var b = new MeshBuilder();
        Color a = Rgb(0xE9DCC6), c = Rgb(0xD8C6A8);
        Mesh tile = Tile();
        for (int i = 0; i < 10; i++)
        for (int j = 0; j < 10; j++)
            b.Add(tile, (i + j) % 2 == 0 ? a : c, At(i - 4.5f, -0.005f, j - 4.5f));
        b.Add(Box(new Vector3(10f, 0.2f, 10f)), Rgb(0xB89F7C), At(0, -0.1005f, 0));
        return b.ToMesh();
    }

    /// <summary>
    /// A floor tile: the top of a 0.98 × 0.01 × 0.98 box, closed by four faces sloping down to a point 5 cm below,
    /// inside the slab. Only the top shows; a box's sides stood just 0.5 mm above the slab, where they caught stray
    /// pixels as dark specks along the grout, and each tile drew twice the triangles.
    /// </summary>
    private static Mesh Tile()
    {
        Mesh box = Box(new Vector3(0.98f, 0.01f, 0.98f));
        int[] t = box.GetTriangles(0);
        Vector3[] p = box.Vertices, n = box.Normals;
        var b = new MeshBuilder();
        var edges = new List<(int From, int To)>();
        var kept = new Dictionary<int, int>();
        Span<int> v = stackalloc int[3];
        for (int k = 0; k < t.Length; k += 3)
        {
            if (n[t[k]].Y < 0.5f) continue;
            for (int e = 0; e < 3; e++)
            {
                if (!kept.TryGetValue(t[k + e], out v[e])) kept[t[k + e]] = v[e] = b.AddVertex(p[t[k + e]], n[t[k + e]], Vector2.Zero, Color.White);
                edges.Add((t[k + e], t[k + (e + 1) % 3]));
            }
            b.AddTriangle(v[0], v[1], v[2]);
        }
        // The top's outline (edges not shared by its two triangles), each closed down to the point.
        var apex = new Vector3(0f, -0.045f, 0f);
        foreach ((int from, int to) in edges)
        {
            if (edges.Contains((to, from))) continue;
            Vector3 normal = Vector3.Normalize(Vector3.Cross(p[from] - p[to], apex - p[to]));
            b.AddTriangle(b.AddVertex(p[to], normal, Vector2.Zero, Color.White), b.AddVertex(p[from], normal, Vector2.Zero, Color.White),
                b.AddVertex(apex, normal, Vector2.Zero, Color.White));
        }
        Mesh tile = b.ToMesh("tile");
        tile.Colors = [];
        return tile;
    }

    private static Mesh ConveyorBelt()
    {
        var b = new MeshBuilder();
        Color belt = Rgb(0x2C2D33), cleat = Rgb(0x44464F), frame = Rgb(0x5B8DEF), legs = Rgb(0x7A808A);
        float top = ConveyorTopHeight;
        b.Add(RoundedBox(new Vector3(2.0f, 0.09f, 0.5f), 0.044f, 3), Matrix4x4.CreateTranslation(0, top - 0.045f, 0), (p, _) =>
            MathF.Sin(p.X * 31) > 0.7f ? cleat : belt);
        foreach (int z in new[] { -1, 1 })
        {
            b.Add(RoundedBox(new Vector3(2.1f, 0.12f, 0.04f), 0.012f), frame, At(0, top - 0.03f, z * 0.27f));
            foreach (int x in new[] { -1, 1 }) b.Add(Box(new Vector3(0.06f, top - 0.08f, 0.06f)), legs, At(x * 0.9f, (top - 0.08f) / 2, z * 0.22f));
        }
        foreach (int x in new[] { -1, 1 })
        {
            b.Add(Cylinder(0.03f, 0.6f, 12), legs, At(YToZ, x * 1.0f, top - 0.045f, 0));
            b.Add(Box(new Vector3(0.05f, 0.04f, 0.44f)), legs, At(x * 0.9f, 0.15f, 0));
        }
        return b.ToMesh();
    }

    private static Mesh Wall()
    {
        var b = new MeshBuilder();
        b.Add(RoundedBox(new Vector3(6f, 3f, 0.2f), 0.02f, 1), Rgb(0xBFD9F2), At(0, 1.5f, 0));
        b.Add(Box(new Vector3(6.02f, 0.14f, 0.24f)), Snow, At(0, 0.07f, 0));
        b.Add(Box(new Vector3(6.02f, 0.04f, 0.22f)), Snow, At(0, 2.2f, 0));
        return b.ToMesh();
    }
}
