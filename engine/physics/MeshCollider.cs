using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Physics;

/// <summary>A convex collider built from a mesh's vertices: the convex hull of the points, at the object's scale.</summary>
/// <remarks>
/// <para>The mesh is <see cref="Mesh"/> when set, otherwise the mesh of the object's <see cref="MeshFilter"/>; the collider
/// notices when that mesh is replaced or changed and rebuilds before the next physics step. Meshes with more than
/// <see cref="ReduceAbove"/> vertices are reduced to points sampled on their hull (the reduction is cached per mesh).</para>
/// <para>Only convex hulls are simulated: a mesh with hollows collides as its hull. A mesh too flat to have volume
/// collides as a thin box around its bounds; a collider without a mesh collides with nothing.</para>
/// </remarks>
public sealed class MeshCollider : Collider
{
    /// <summary>Meshes with more vertices than this are reduced to points sampled on their hull.</summary>
    public const int ReduceAbove = 100;

    private static readonly ConditionalWeakTable<Mesh, HullPoints> HullCache = [];

    private MeshHold mesh;
    private bool convex = true;
    private Mesh? builtMesh;
    private int builtVersion;
    private MeshFilter? filter;

    /// <summary>The mesh to build the hull from, or null to use the object's <see cref="MeshFilter"/> mesh. Set from files as <c>"mesh:name"</c>.</summary>
    public Mesh? Mesh
    {
        get => mesh.Mesh;
        set
        {
            mesh.Set(value);
            ShapeChanged();
        }
    }

    /// <summary>Whether the mesh is treated as convex. Default value: true.</summary>
    /// <remarks>The collider always collides as the convex hull of the mesh; the flag is kept for scene files.</remarks>
    public bool Convex
    {
        get => convex;
        set => convex = value;
    }

    /// <summary>The mesh the shape is built from right now: <see cref="Mesh"/>, or the object's <see cref="MeshFilter"/> mesh.</summary>
    public Mesh? SourceMesh => mesh.Mesh ?? Filter()?.Mesh;

    private MeshFilter? Filter()
    {
        // Checked every physics step: keep the lookup off the common path.
        if (filter is { IsDestroyed: false } f && f.SceneObject == SceneObject) return f;
        filter = SceneObject.GetComponent<MeshFilter>();
        return filter;
    }

    internal override bool SourceChanged()
    {
        Mesh? source = SourceMesh;
        return !ReferenceEquals(source, builtMesh) || (source is not null && source.Version != builtVersion);
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        offset = Vector3.Zero;
        Mesh? source = SourceMesh;
        builtMesh = source;
        builtVersion = source?.Version ?? 0;
        source?.WatchFrom(Scene);
        if (source is null || source.VertexCount == 0) return null;

        JVector[] hull = Hull(source);
        var points = new JVector[hull.Length];
        Vector3 centre = Vector3.Zero;
        for (int i = 0; i < hull.Length; i++)
        {
            Vector3 p = (Vector3)hull[i] * scale;
            points[i] = p;
            centre += p;
        }
        // The points are centred on their mean, which lies inside their hull: the library integrates the mass
        // properties about the shape's own origin, and about a far origin (a cut piece keeps the whole item's) the
        // small inertia of a thin piece is lost in rounding and can come out impossible (not positive definite).
        centre /= points.Length;
        for (int i = 0; i < points.Length; i++) points[i] = (Vector3)points[i] - centre;
        // The hull's mass properties are exact (HullShape); the body shifts the shape onto its centre of mass.
        RigidBodyShape? shape = HullShape.TryCreate(points);
        if (shape is null && points.Length >= 4)
        {
            // A point set whose hull did not close in rounding: the library's own shape estimates its mass by sampling.
            try
            {
                var cloud = new PointCloudShape(points);
                cloud.CalculateMassInertia(out _, out JVector com, out float volume);
                if (volume > 1e-12f && float.IsFinite(com.X + com.Y + com.Z)) shape = cloud;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // Degenerate (flat or collinear) point set: fall through to the thin box.
            }
        }
        if (shape is not null)
        {
            offset = centre;
            return shape;
        }
        TryGetBounds(source, out Bounds b);
        offset = b.Center * scale;
        return new BoxShape(Vector3.Max(b.Size * scale, new Vector3(MinExtent)));
    }

    /// <summary>Lets go of <see cref="Mesh"/> (a recycled mesh nothing else holds goes back to the pool).</summary>
    protected internal override void Destroyed()
    {
        base.Destroyed();
        mesh.Release();
    }

    internal override Bounds LocalBounds() => TryGetBounds(SourceMesh, out Bounds b) ? b : default;

    /// <summary>The mesh's points in local space, reduced to hull samples when there are many; cached per mesh version.</summary>
    private static JVector[] Hull(Mesh source)
    {
        if (HullCache.TryGetValue(source, out HullPoints? cached) && cached.Version == source.Version) return cached.Points;
        ReadOnlySpan<Vector3> v = source.VertexData;
        var raw = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) raw[i] = v[i];
        JVector[] points = raw;
        if (raw.Length > ReduceAbove)
        {
            try
            {
                points = [.. ShapeHelper.SampleHull(raw, 3)];
            }
            catch (ArgumentException)
            {
                points = raw;
            }
        }
        HullCache.AddOrUpdate(source, new HullPoints(source.Version, points));
        return points;
    }

    private sealed record HullPoints(int Version, JVector[] Points);
}
