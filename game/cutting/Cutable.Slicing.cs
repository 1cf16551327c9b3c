using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Slicing;
using Sawdust.Game.Motion;

namespace Sawdust.Game.Cutting;

using Support = Sawdust.Game.Support.Support;

public partial class Cutable
{
    /// <summary>The debug-log line of an item without any mesh to cut.</summary>
    public const string NoMeshFoundMessage = "No Mesh Found";

    /// <summary>The debug-log line of a plane that misses the mesh at both tries.</summary>
    public const string NotSlicedMessage = "Not Sliced";

    /// <summary>Step of the hulls' forward drift, world units per physics tick.</summary>
    public const float HullDriftSpeed = 0.1f;

    /// <summary>Seconds the hulls drift before their speed controller removes itself.</summary>
    public const float HullDriftTime = 4f;

    /// <summary>
    /// Splits the mesh by the plane through <paramref name="position"/> with normal <paramref name="Direction"/> and turns
    /// both parts into loose, physical hulls thrown apart; when the plane misses, tries once more 0.25 units toward the
    /// item's origin. Logs "No Mesh Found" or "Not Sliced" when no hulls are made.
    /// </summary>
    internal void Slice(Vector3 position, Vector3 Direction)
    {
        MeshFilter? filter = GetComponentInChildren<MeshFilter>();
        if (filter is null) filter = TakeSkinnedMesh();
        if (filter is null)
        {
            Scene.Log.Write(NoMeshFoundMessage);
            return;
        }

        SceneObject holder = filter.SceneObject;
        SlicedHull? sliced = MeshSlicer.Slice(holder, position, Direction, CrossSectionalMaterial);
        if (sliced is null)
        {
            Vector3 moved = position + RetryDistance * Support.GetMovementDirectionForPoints(position, Transform.Position);
            sliced = MeshSlicer.Slice(holder, moved, Direction, CrossSectionalMaterial);
        }
        if (sliced is null)
        {
            Scene.Log.Write(NotSlicedMessage);
            return;
        }

        SceneObject upper = sliced.CreateUpperHull(holder, CrossSectionalMaterial);
        SceneObject lower = sliced.CreateLowerHull(holder, CrossSectionalMaterial);
        // The hulls start as top-level copies of the holder's local pose; give them its world pose, so a holder under a
        // turned or scaled parent is not turned or resized by the cut.
        PlaceAsHolder(upper, holder);
        PlaceAsHolder(lower, holder);

        float mass = HullMass(holder);
        RigidBody upperBody = AddRequiredComponentsToObject(upper, mass);
        RigidBody lowerBody = AddRequiredComponentsToObject(lower, mass);

        Vector3 at = holder.Transform.Position;
        upper.Transform.Position = at;
        lower.Transform.Position = at;

        upperBody.Velocity = Vector3.Zero;
        lowerBody.Velocity = Vector3.Zero;

        lowerBody.AddForce(new Vector3(-SideCutForce, TopCutForce, ForwardCutForce), ForceMode.Impulse);
        upperBody.AddForce(new Vector3(SideCutForce, TopCutForce, ForwardCutForce), ForceMode.Impulse);
    }

    /// <summary>
    /// Makes a hull a loose cut piece: layer 6, a convex mesh collider with <see cref="CutPhysicsMaterial"/>, a rigid
    /// body of <paramref name="mass"/> without the engine's gravity, the game's downward gravity of
    /// <see cref="CutObjectGravity"/>, and a 0.1-per-tick drift along +z that ends after 4 seconds.
    /// </summary>
    /// <returns>The hull's rigid body.</returns>
    internal RigidBody AddRequiredComponentsToObject(SceneObject Obj, float mass = 1f)
    {
        Obj.Layer = CutPieceLayer;

        MeshCollider collider = Obj.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Material = CutPhysicsMaterial;
        Mesh? shown = Obj.GetComponent<MeshFilter>()?.Mesh;
        if (shown is not null && shown.VertexCount > MeshCollider.ReduceAbove) collider.Mesh = HullSupportPoints(shown);

        RigidBody body = Obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = mass;

        GravitationalForce gravity = Obj.AddComponent<GravitationalForce>();
        gravity.SetGravity(-Vector3.UnitY, CutObjectGravity);

        ObjectSpeedController drift = Obj.AddComponent<ObjectSpeedController>();
        drift.Speed = HullDriftSpeed;
        drift.DestroyTime = HullDriftTime;
        drift.Direction = Vector3.UnitZ;
        drift.SetIsAvailableTrue();
        return body;
    }

    /// <summary>
    /// The vertices of <paramref name="mesh"/> that lie furthest along each of <see cref="HullDirections"/>: corners of its
    /// convex hull, spread over the whole hull, few enough for the collider to take as they are.
    /// </summary>
    /// <remarks>
    /// Their hull lies inside the mesh's hull and touches it in every sampled direction (a box keeps its corners exactly).
    /// Picking them costs one pass over the vertices, where sampling the full hull costs milliseconds for a large hull.
    /// </remarks>
    internal static Mesh HullSupportPoints(Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.VertexData;
        HullDirectionSet set = HullDirections;
        int count = set.Count, width = Vector<float>.Count, blocks = count / width;
        Span<Vector<int>> index = stackalloc Vector<int>[blocks];
        // Two blocks of directions (two machine vectors of them) per pass over the vertices, so the running maxima
        // and their indices stay in registers; the first vertex furthest along a direction wins, as one pass would.
        for (int b = 0; b < blocks; b += 2)
        {
            bool pair = b + 1 < blocks;
            Vector<float> x0 = set.X[b], y0 = set.Y[b], z0 = set.Z[b];
            Vector<float> x1 = pair ? set.X[b + 1] : x0, y1 = pair ? set.Y[b + 1] : y0, z1 = pair ? set.Z[b + 1] : z0;
            var best0 = new Vector<float>(float.NegativeInfinity);
            Vector<float> best1 = best0;
            Vector<int> at0 = Vector<int>.Zero, at1 = Vector<int>.Zero, at = Vector<int>.Zero;
            for (int i = 0; i < v.Length; i++)
            {
                var x = new Vector<float>(v[i].X);
                var y = new Vector<float>(v[i].Y);
                var z = new Vector<float>(v[i].Z);
                Vector<float> along0 = x0 * x + y0 * y + z0 * z;
                Vector<float> along1 = x1 * x + y1 * y + z1 * z;
                Vector<int> further0 = Vector.GreaterThan(along0, best0);
                Vector<int> further1 = Vector.GreaterThan(along1, best1);
                best0 = Vector.Max(along0, best0);
                best1 = Vector.Max(along1, best1);
                at0 = Vector.ConditionalSelect(further0, at, at0);
                at1 = Vector.ConditionalSelect(further1, at, at1);
                at += Vector<int>.One;
            }
            index[b] = at0;
            if (pair) index[b + 1] = at1;
        }
        var points = new List<Vector3>(count);
        for (int b = 0; b < blocks; b++)
        {
            for (int k = 0; k < width; k++)
            {
                Vector3 p = v[index[b][k]];
                if (!points.Contains(p)) points.Add(p);
            }
        }
        var result = new Mesh(mesh.Name + "_collider") { Vertices = [.. points] };
        result.RecalculateBounds();
        return result;
    }

    /// <summary>Support directions in blocks of the machine's vector width, one array per axis.</summary>
    private sealed class HullDirectionSet(Vector3[] directions)
    {
        public readonly int Count = directions.Length;
        public readonly Vector<float>[] X = Blocks(directions, 0), Y = Blocks(directions, 1), Z = Blocks(directions, 2);

        private static Vector<float>[] Blocks(Vector3[] directions, int axis)
        {
            int width = Vector<float>.Count;
            var blocks = new Vector<float>[directions.Length / width];
            var lane = new float[width];
            for (int b = 0; b < blocks.Length; b++)
            {
                for (int k = 0; k < width; k++)
                {
                    Vector3 d = directions[b * width + k];
                    lane[k] = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                }
                blocks[b] = new Vector<float>(lane);
            }
            return blocks;
        }
    }

    /// <summary>Directions spread evenly over the sphere (a Fibonacci lattice), the axes among the first.</summary>
    /// <remarks>64 is a whole number of blocks for every vector width up to 16 floats.</remarks>
    private static readonly HullDirectionSet HullDirections = new(BuildHullDirections(64));

    private static Vector3[] BuildHullDirections(int count)
    {
        var list = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        int lattice = count - list.Count;
        for (int i = 0; i < lattice; i++)
        {
            float y = 1f - (i + 0.5f) * 2f / lattice;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            list.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
        }
        return [.. list];
    }

    /// <summary>
    /// When the item has no static mesh, moves the rest pose of its first skinned mesh onto a new mesh holder and
    /// renderer on this object and removes the skinned renderer. Null when there is no skinned mesh either.
    /// </summary>
    private MeshFilter? TakeSkinnedMesh()
    {
        SkinnedMeshRenderer? skinned = GetComponentInChildren<SkinnedMeshRenderer>();
        if (skinned is null || skinned.SharedMesh is null) return null;
        MeshFilter filter = SceneObject.AddComponent<MeshFilter>();
        MeshRenderer renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.Materials = new List<Material>(skinned.Materials);
        renderer.CastsShadow = skinned.CastsShadow;
        filter.Mesh = skinned.SharedMesh;
        Destroy(skinned);
        return filter;
    }

    /// <summary>
    /// The material the start hook takes when none is set: the mesh renderer on this object, else the first mesh or
    /// skinned renderer below it, else none (the slicer then uses the item's own first material for the cut faces).
    /// </summary>
    private Material? FindOwnMaterial()
    {
        MeshRenderer? own = GetComponent<MeshRenderer>();
        if (own is not null) return own.Material;
        Renderer? below = GetComponentInChildren<Renderer>();
        return below?.Material;
    }

    private static void PlaceAsHolder(SceneObject hull, SceneObject holder)
    {
        Transform from = holder.Transform;
        if (from.Parent is null) return;
        hull.Transform.Rotation = from.Rotation;
        hull.Transform.LocalScale = from.LossyScale;
        hull.Transform.Position = from.Position;
    }

    /// <summary>Half the item's mass for each hull (half of 1 kg when the item has no rigid body), never below a body's least mass.</summary>
    private float HullMass(SceneObject holder)
    {
        RigidBody? source = GetComponent<RigidBody>() ?? GetComponentInParent<RigidBody>() ?? holder.GetComponentInParent<RigidBody>();
        return MathF.Max((source is not null ? source.Mass : 1f) * 0.5f, RigidBody.MinMass);
    }
}
