using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Art;

/// <summary>
/// The game's meshes, made from <see cref="MeshShapes"/> parts by short recipes: one for every object kind, the saw
/// in its damage states, and a few props. <see cref="GameAssets"/> makes them answer <c>mesh:</c> references.
/// </summary>
/// <remarks>
/// <para>Names are lower case. An object kind's mesh is named after its id in lower case (<c>Banana</c> →
/// "banana", <c>GlassBottle0</c> → "glassbottle0"; see <see cref="ObjectMeshName"/>). The others are
/// "saw_blade_0" (intact), "saw_blade_1" (chipped teeth), "saw_blade_2" (broken teeth and a cracked rim),
/// "saw_housing", "table", "floor", "conveyor_belt" and "wall". Lookups ignore case.</para>
/// <para>Object meshes are centred on their bounding box, sized about 0.3–1.0 m (people about 1.1 m tall),
/// 300 to 3,000 triangles, closed (every part a closed shell), and coloured by vertex colours, so they draw
/// with a white material. Long objects lie along x; fronts face +z. The saw blade spins about x with its axle
/// at the origin and lies in the yz plane, the cut plane for a cut normal along x; "saw_housing" shares that
/// origin and hides the blade's lower part. Props stand on y = 0: the table top is at
/// <see cref="TableTopHeight"/>, the conveyor belt's at <see cref="ConveyorTopHeight"/>, the floor's top at 0.</para>
/// <para>Each mesh has a cross-section colour for the faces a cut opens (<see cref="CrossSectionColor"/>).</para>
/// </remarks>
public static partial class MeshLibrary
{
    /// <summary>Height of the table's top surface above its base. Value: 0.78 m.</summary>
    public const float TableTopHeight = 0.78f;

    /// <summary>Height of the conveyor belt's top surface above its base. Value: 0.6 m.</summary>
    public const float ConveyorTopHeight = 0.6f;

    private static readonly MeshRecipes AllRecipes = new();
    private static readonly List<string> ObjectMeshes = [];

    static MeshLibrary()
    {
        AddObjects();
        AddMachines();
    }

    /// <summary>The recipes themselves, for registering them with a scene's assets (<see cref="MeshRecipes.AddTo"/>).</summary>
    public static MeshRecipes Recipes => AllRecipes;

    /// <summary>Every mesh name, object kinds first (in id order), then the saw and the props.</summary>
    public static IReadOnlyList<string> Names => AllRecipes.Names;

    /// <summary>The 33 object-kind mesh names, in the order of the object ids (0 = "banana" … 32 = "ducktoy").</summary>
    public static IReadOnlyList<string> ObjectNames => ObjectMeshes;

    /// <summary>The mesh name of an object kind: its id name in lower case.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="objectId"/> is null.</exception>
    public static string ObjectMeshName(string objectId)
    {
        ArgumentNullException.ThrowIfNull(objectId);
        return objectId.ToLowerInvariant();
    }

    /// <summary>Whether <paramref name="name"/> is a mesh of the library (any case).</summary>
    public static bool Contains(string name) => AllRecipes.Contains(name);

    /// <summary>Builds a new mesh of the named recipe (named as listed in <see cref="Names"/>).</summary>
    /// <remarks>Each call builds fresh arrays (a millisecond or so); callers that draw a mesh many times share one.</remarks>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="KeyNotFoundException">There is no such mesh.</exception>
    public static Mesh Build(string name) => AllRecipes.Build(name);

    /// <summary>The colour of the faces a cut opens in the named mesh: watermelon red, pale wood, grey metal, white stuffing…</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="KeyNotFoundException">There is no such mesh.</exception>
    public static Color CrossSectionColor(string name) => AllRecipes.CrossSectionColor(name);

    private static void Add(string name, Color crossSection, Func<Mesh> build, bool isObject)
    {
        AllRecipes.Add(name, crossSection, build);
        if (isObject) ObjectMeshes.Add(name);
    }

    // ---- Recipe helpers ----

    private static Color Rgb(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    /// <summary>Scale, then rotation (yaw about y, pitch about x, roll about z, in degrees), then position.</summary>
    private static Matrix4x4 Pose(float x, float y, float z, float yaw = 0, float pitch = 0, float roll = 0, float scale = 1) =>
        PortableMath.Multiply(
            Matrix4x4.CreateScale(scale),
            Matrix4x4.CreateFromQuaternion(PortableMath.CreateFromYawPitchRoll(yaw * Deg, pitch * Deg, roll * Deg)),
            Matrix4x4.CreateTranslation(x, y, z));

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary><paramref name="m"/>, then moved by (x, y, z).</summary>
    private static Matrix4x4 At(in Matrix4x4 m, float x, float y, float z) => PortableMath.Multiply(m, Matrix4x4.CreateTranslation(x, y, z));

    private const float Deg = MathF.PI / 180f;

    /// <summary>Turns a shape's y axis onto x (for lathes and cylinders that should lie along x).</summary>
    private static readonly Matrix4x4 YToX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);

    /// <summary>Turns a shape's y axis onto z (wheels facing the camera).</summary>
    private static readonly Matrix4x4 YToZ = Matrix4x4.CreateRotationX(MathF.PI / 2);

    /// <summary>Turns an extrusion's z (its depth) onto y, its outline's y onto −z: outlines drawn as seen from above.</summary>
    private static readonly Matrix4x4 ZToY = new(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1);

    /// <summary>The finished mesh, moved so its bounding box is centred on the origin.</summary>
    private static Mesh Centred(MeshBuilder builder)
    {
        Mesh mesh = builder.ToMesh();
        Vector3 c = mesh.Bounds.Center;
        Vector3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= c;
        mesh.MarkChanged();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector2[] Circle(int points, float rx, float ry, float cx = 0, float cy = 0)
    {
        var p = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = MathF.Tau * i / points;
            p[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>A stadium (a rectangle with round ends) of full length and width, as an outline.</summary>
    private static Vector2[] Stadium(float length, float width, int pointsPerEnd)
    {
        float r = width / 2, half = length / 2 - r;
        var p = new Vector2[pointsPerEnd * 2];
        for (int i = 0; i < pointsPerEnd; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / (pointsPerEnd - 1);
            p[i] = new Vector2(half + r * MathF.Cos(a), r * MathF.Sin(a));
            p[i + pointsPerEnd] = new Vector2(-half - r * MathF.Cos(a), -r * MathF.Sin(a));
        }
        return p;
    }
}
