using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Cutting;

/// <summary>
/// Makes a skinned mesh wobble like jelly: every vertex follows its rest position through a damped spring
/// (the step of <see cref="JellyVertex"/>), blended in more strongly toward the top of the object's bounding box.
/// </summary>
/// <remarks>
/// <para>The start hook gives the renderer a copy of its mesh (<see cref="MeshClone"/>) and places one simulated vertex on
/// each rest vertex in world space. Every physics tick rewrites the copy's vertices: a vertex at the bottom of the box
/// keeps its rest position, one at the top follows its simulated position by <see cref="Intensity"/> (at most fully).</para>
/// <para>The working buffers are made once and reused, so a tick allocates nothing (but the first after the rest mesh
/// itself changed, which gives vertices that shared a rest position springs of their own). A box without height gives every
/// vertex the weight 0, so a flat mesh stays at rest instead of receiving not-a-number positions.</para>
/// <para>Once every vertex sits on its target with too little speed left to leave it, and the pose, the box and the
/// settings stay as they were, a tick would write the same vertices again: such a tick only damps the leftover speeds
/// and leaves the copy (and its version, so nothing is re-uploaded) alone.</para>
/// <para>Without a skinned mesh renderer with a mesh on its own object the component does nothing.</para>
/// </remarks>
public class JellyMesh : Component
{
    /// <summary>Strength of the wobble at the top of the object (the blend weight there, before clamping to 0…1).</summary>
    public float Intensity = 1f;

    /// <summary>Mass of each simulated vertex.</summary>
    public float Mass = 1f;

    /// <summary>Spring constant pulling a vertex toward its rest position.</summary>
    public float stiffness = 1f;

    /// <summary>Factor applied to a vertex's velocity every physics tick (1 keeps all of it, 0 none).</summary>
    public float damping = 0.75f;

    /// <summary>The renderer's mesh as the scene gave it; never changed.</summary>
    public Mesh? OriginalMesh;

    /// <summary>The copy the renderer shows; its vertices are rewritten every physics tick.</summary>
    public Mesh? MeshClone;

    private SkinnedMeshRenderer? renderer;
    // The simulated vertices as plain values side by side, so the pass keeps each one in registers for its whole step
    // and walks memory in order. Vertices that share a rest position bit for bit (a seam's copies for its normals or
    // UVs; a third of a person's mesh) start alike and follow the same target, so they stay alike: one spring serves
    // all of them. Spring g moves vertex sharedFirst[g]; the copy of each further vertex sharedCopies[k] takes the
    // result of vertex sharedSources[k]. Vertex v's spring is springOf[v]. Once the rest mesh changes, every vertex
    // gets a spring of its own again (see Unshare), in springs.
    private Spring[] springs = [];
    // While vertices share springs, the springs' state is held by component, one array each (positions x, y, z, then
    // velocities), so eight springs step at once; springs is used once they part.
    private float[] px = [], py = [], pz = [], vx = [], vy = [], vz = [];
    private Sharing? sharing;
    private int[] springOf = [], sharedFirst = [], sharedCopies = [], sharedSources = [];
    private Vector3[]? sharedRest;
    private int sharedRestVersion;
    private Vector3[] vertexArray = [];

    // What the last full tick worked from, and whether it left every vertex settled on its target.
    private bool settled, speedsZero;
    private Matrix4x4 settledToWorld, settledToLocal;
    private float settledTop, settledHeight, settledIntensity, settledMass, settledStiffness, settledDamping;
    private Vector3[]? settledRest;
    private int settledRestVersion;

    protected override void Started()
    {
        renderer = GetComponent<SkinnedMeshRenderer>();
        if (renderer is null || renderer.SharedMesh is null) return;
        OriginalMesh = renderer.SharedMesh;
        MeshClone = OriginalMesh.Clone();
        renderer.SharedMesh = MeshClone;

        Vector3[] rest = OriginalMesh.Vertices;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        Share(rest);
        for (int g = 0; g < sharedFirst.Length; g++)
        {
            Vector3 at = PortableMath.Transform(rest[sharedFirst[g]], toWorld);
            px[g] = at.X;
            py[g] = at.Y;
            pz[g] = at.Z;
        }
        vertexArray = new Vector3[rest.Length];
    }

    // One spring per distinct rest position (compared bit for bit, so 0 and -0 stay apart), in order of first use.
    // Every jelly on the same rest mesh (each person of a kind) shares the tables, worked out once per mesh version.
    private void Share(Vector3[] rest)
    {
        int version = OriginalMesh!.Version;
        if (!SharedPositions.TryGetValue(rest, out Sharing? sharing) || sharing.Version != version)
        {
            sharing = Sharing.Of(rest, version);
            SharedPositions.AddOrUpdate(rest, sharing);
        }
        this.sharing = sharing;
        springOf = sharing.SpringOf;
        sharedFirst = sharing.First;
        sharedCopies = sharing.Copies;
        sharedSources = sharing.Sources;
        int n = sharedFirst.Length;
        px = new float[n];
        py = new float[n];
        pz = new float[n];
        vx = new float[n];
        vy = new float[n];
        vz = new float[n];
        springs = [];
        sharedRest = rest;
        sharedRestVersion = version;
    }

    // The rest mesh changed, so vertices that shared a position may part: each takes its own copy of its spring
    // (in tables of its own: the shared ones stay as they are for the other jellies).
    private void Unshare()
    {
        var own = new Spring[springOf.Length];
        for (int v = 0; v < own.Length; v++)
        {
            int g = springOf[v];
            own[v] = new Spring { Position = new Vector3(px[g], py[g], pz[g]), Velocity = new Vector3(vx[g], vy[g], vz[g]) };
        }
        springs = own;
        px = py = pz = vx = vy = vz = [];
        sharing = null;
        var identity = new int[own.Length];
        for (int v = 0; v < own.Length; v++) identity[v] = v;
        springOf = identity;
        sharedFirst = identity;
        sharedCopies = [];
        sharedSources = [];
        sharedRest = null;
    }

    private static readonly ConditionalWeakTable<Vector3[], Sharing> SharedPositions = [];

    // Which vertices of one rest mesh share a spring; never changed once made.
    private sealed class Sharing(int version, int[] springOf, int[] first, int[] copies, int[] sources, Vector3[] rest)
    {
        public int Version { get; } = version;
        // The rest position of each spring's first vertex, by component.
        public float[] RestX { get; } = Component(rest, first, 0);
        public float[] RestY { get; } = Component(rest, first, 1);
        public float[] RestZ { get; } = Component(rest, first, 2);
        public int[] SpringOf { get; } = springOf;
        public int[] First { get; } = first;
        public int[] Copies { get; } = copies;
        public int[] Sources { get; } = sources;

        public static Sharing Of(Vector3[] rest, int version)
        {
            var first = new Dictionary<(int, int, int), int>(rest.Length);
            var springOf = new int[rest.Length];
            var firsts = new List<int>(rest.Length);
            var copies = new List<int>();
            var sources = new List<int>();
            for (int i = 0; i < rest.Length; i++)
            {
                Vector3 r = rest[i];
                var key = (BitConverter.SingleToInt32Bits(r.X), BitConverter.SingleToInt32Bits(r.Y), BitConverter.SingleToInt32Bits(r.Z));
                if (first.TryGetValue(key, out int g))
                {
                    copies.Add(i);
                    sources.Add(firsts[g]);
                }
                else
                {
                    g = firsts.Count;
                    first.Add(key, g);
                    firsts.Add(i);
                }
                springOf[i] = g;
            }
            return new Sharing(version, springOf, [.. firsts], [.. copies], [.. sources], rest);
        }

        private static float[] Component(Vector3[] rest, int[] first, int axis)
        {
            var values = new float[first.Length];
            for (int g = 0; g < first.Length; g++) values[g] = rest[first[g]][axis];
            return values;
        }
    }

    // Optimised from the first call: tiering would leave this per-vertex loop unoptimised for the first seconds of a level.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void PhysicsTick()
    {
        if (MeshClone is null || OriginalMesh is null || !renderer.IsAlive()) return;

        // The rest positions, local; the same buffer every tick.
        Vector3[] rest = OriginalMesh.Vertices;

        // Neither the pose nor the box changes during the loop, so both are read once.
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Bounds box = renderer.Bounds;
        float top = box.Max.Y;
        float height = box.Size.Y;
        bool hasHeight = height > 0f && float.IsFinite(height);
        float intensity = Intensity, mass = Mass, s = stiffness, d = damping;
        Spring[] vertices = springs;

        if (settled && toWorld == settledToWorld && toLocal == settledToLocal && top == settledTop && height == settledHeight
            && intensity == settledIntensity && mass == settledMass && s == settledStiffness && d == settledDamping
            && ReferenceEquals(rest, settledRest) && OriginalMesh.Version == settledRestVersion)
        {
            // Every vertex stays on its target (no spring force, a speed that only shrinks), so the copy is already right.
            if (speedsZero) return;
            bool zero = true;
            for (int i = 0; i < vertices.Length; i++)
            {
                Vector3 velocity = vertices[i].Velocity * d;
                vertices[i].Velocity = velocity;
                if (velocity != Vector3.Zero) zero = false;
            }
            // The same damping by component while springs are shared (a vector is zero when each component is).
            for (int g = 0; g < vx.Length; g++)
            {
                var velocity = new Vector3(vx[g], vy[g], vz[g]) * d;
                vx[g] = velocity.X;
                vy[g] = velocity.Y;
                vz[g] = velocity.Z;
                if (velocity != Vector3.Zero) zero = false;
            }
            speedsZero = zero;
            return;
        }

        if (sharedRest is not null && (!ReferenceEquals(rest, sharedRest) || OriginalMesh.Version != sharedRestVersion))
        {
            Unshare();
            vertices = springs;
        }
        if (vertexArray.Length != rest.Length) vertexArray = new Vector3[rest.Length];
        // Shared springs write every vertex (first vertices and their copies); springs of their own may leave some out.
        if (sharing is null) Array.Copy(rest, vertexArray, rest.Length);

        Vector3[] verts = vertexArray;
        int[] firsts = sharedFirst;
        // A settled vertex sits exactly on its target and the next damping leaves it too slow to move off it again.
        bool allSettled = MathF.Abs(d) <= 1f;
        var step = new StepValues(toWorld, toLocal, top, height, hasHeight, intensity, mass, s, d);
        if (sharing is not null) allSettled = StepShared(sharing, verts, in step, allSettled);
        for (int g = 0; g < vertices.Length; g++)
        {
            int i = firsts[g];
            // A vertex past the end of a rest mesh that shrank has nothing to follow and keeps its state.
            if ((uint)i >= (uint)verts.Length) continue;
            Vector3 rest0 = verts[i];
            allSettled = Step(ref vertices[g].Position, ref vertices[g].Velocity, rest0, in step, allSettled, out verts[i]);
        }
        int[] copies = sharedCopies, sources = sharedSources;
        for (int k = 0; k < copies.Length; k++) verts[copies[k]] = verts[sources[k]];

        settled = allSettled;
        speedsZero = false;
        settledToWorld = toWorld;
        settledToLocal = toLocal;
        settledTop = top;
        settledHeight = height;
        settledIntensity = intensity;
        settledMass = mass;
        settledStiffness = s;
        settledDamping = d;
        settledRest = rest;
        settledRestVersion = OriginalMesh.Version;

        // The copy keeps the working buffer as its own array; later ticks rewrite it in place.
        if (!ReferenceEquals(MeshClone.Vertices, verts)) MeshClone.Vertices = verts;
        else MeshClone.MarkChanged();
    }

    // What one step of every spring reads.
    private readonly record struct StepValues(Matrix4x4 ToWorld, Matrix4x4 ToLocal, float Top, float Height, bool HasHeight,
        float Intensity, float Mass, float Stiffness, float Damping);

    // The step of the shared springs, by component: eight at once where the processor has fast 8-wide vectors, the rest
    // one by one through the Vector3 form. Each lane does exactly the operations of the Vector3 form in the same order
    // (the transform's products and sums as PortableMath.Transform, the length's sum of squares as (x² + y²) + z², the
    // clamp by comparisons), so the results are the same bit for bit, with or without fused multiply-add.
    // Writes each spring's first vertex into verts; returns allSettled, cleared when a spring is not settled.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StepShared(Sharing shared, Vector3[] verts, in StepValues v, bool allSettled)
    {
        float[] rx = shared.RestX, ry = shared.RestY, rz = shared.RestZ;
        int[] firsts = shared.First;
        int n = firsts.Length;
        int g = 0;
        if (Vector256.IsHardwareAccelerated && n >= 8)
        {
            Matrix4x4 a = v.ToWorld, b = v.ToLocal;
            Vector256<float> a11 = Vector256.Create(a.M11), a12 = Vector256.Create(a.M12), a13 = Vector256.Create(a.M13);
            Vector256<float> a21 = Vector256.Create(a.M21), a22 = Vector256.Create(a.M22), a23 = Vector256.Create(a.M23);
            Vector256<float> a31 = Vector256.Create(a.M31), a32 = Vector256.Create(a.M32), a33 = Vector256.Create(a.M33);
            Vector256<float> a41 = Vector256.Create(a.M41), a42 = Vector256.Create(a.M42), a43 = Vector256.Create(a.M43);
            Vector256<float> b11 = Vector256.Create(b.M11), b12 = Vector256.Create(b.M12), b13 = Vector256.Create(b.M13);
            Vector256<float> b21 = Vector256.Create(b.M21), b22 = Vector256.Create(b.M22), b23 = Vector256.Create(b.M23);
            Vector256<float> b31 = Vector256.Create(b.M31), b32 = Vector256.Create(b.M32), b33 = Vector256.Create(b.M33);
            Vector256<float> b41 = Vector256.Create(b.M41), b42 = Vector256.Create(b.M42), b43 = Vector256.Create(b.M43);
            Vector256<float> s = Vector256.Create(v.Stiffness), m = Vector256.Create(v.Mass), d = Vector256.Create(v.Damping);
            Vector256<float> top = Vector256.Create(v.Top), height = Vector256.Create(v.Height), intensity = Vector256.Create(v.Intensity);
            Vector256<float> one = Vector256<float>.One, snap = Vector256.Create(0.001f);
            Vector256<float> unsettled = Vector256<float>.Zero;
            for (; g <= n - 8; g += 8)
            {
                Vector256<float> x = Vector256.Create(rx.AsSpan(g, 8)), y = Vector256.Create(ry.AsSpan(g, 8)), z = Vector256.Create(rz.AsSpan(g, 8));
                Vector256<float> tx = x * a11 + y * a21 + z * a31 + a41;
                Vector256<float> ty = x * a12 + y * a22 + z * a32 + a42;
                Vector256<float> tz = x * a13 + y * a23 + z * a33 + a43;

                Vector256<float> qx = Vector256.Create(px.AsSpan(g, 8)), qy = Vector256.Create(py.AsSpan(g, 8)), qz = Vector256.Create(pz.AsSpan(g, 8));
                Vector256<float> fx = (tx - qx) * s, fy = (ty - qy) * s, fz = (tz - qz) * s;
                Vector256<float> ux = fx / m, uy = fy / m, uz = fz / m;
                Vector256<float> wx = (Vector256.Create(vx.AsSpan(g, 8)) + ux) * d;
                Vector256<float> wy = (Vector256.Create(vy.AsSpan(g, 8)) + uy) * d;
                Vector256<float> wz = (Vector256.Create(vz.AsSpan(g, 8)) + uz) * d;
                qx += wx;
                qy += wy;
                qz += wz;
                Vector256<float> sx = wx + fx + ux, sy = wy + fy + uy, sz = wz + fz + uz;
                Vector256<float> onTarget = Vector256.LessThan(Vector256.Sqrt(sx * sx + sy * sy + sz * sz), snap);
                qx = Vector256.ConditionalSelect(onTarget, tx, qx);
                qy = Vector256.ConditionalSelect(onTarget, ty, qy);
                qz = Vector256.ConditionalSelect(onTarget, tz, qz);
                qx.CopyTo(px.AsSpan(g, 8));
                qy.CopyTo(py.AsSpan(g, 8));
                qz.CopyTo(pz.AsSpan(g, 8));
                wx.CopyTo(vx.AsSpan(g, 8));
                wy.CopyTo(vy.AsSpan(g, 8));
                wz.CopyTo(vz.AsSpan(g, 8));

                Vector256<float> lx = qx * b11 + qy * b21 + qz * b31 + b41;
                Vector256<float> ly = qx * b12 + qy * b22 + qz * b32 + b42;
                Vector256<float> lz = qx * b13 + qy * b23 + qz * b33 + b43;
                Vector256<float> weight = Vector256<float>.Zero;
                if (v.HasHeight)
                {
                    weight = (one - (top - ty) / height) * intensity;
                    weight = Vector256.ConditionalSelect(Vector256.GreaterThan(weight, one), one, weight);
                    weight = Vector256.ConditionalSelect(Vector256.LessThan(weight, Vector256<float>.Zero), Vector256<float>.Zero, weight);
                }
                Vector256<float> ox = (lx - x) * weight + x, oy = (ly - y) * weight + y, oz = (lz - z) * weight + z;
                for (int k = 0; k < 8; k++) verts[firsts[g + k]] = new Vector3(ox.GetElement(k), oy.GetElement(k), oz.GetElement(k));

                Vector256<float> off = ~(Vector256.Equals(qx, tx) & Vector256.Equals(qy, ty) & Vector256.Equals(qz, tz));
                Vector256<float> ex = wx * d, ey = wy * d, ez = wz * d;
                Vector256<float> moving = Vector256.GreaterThanOrEqual(Vector256.Sqrt(ex * ex + ey * ey + ez * ez), snap);
                unsettled |= off | moving;
            }
            if (unsettled != Vector256<float>.Zero) allSettled = false;
        }
        for (; g < n; g++)
        {
            var position = new Vector3(px[g], py[g], pz[g]);
            var velocity = new Vector3(vx[g], vy[g], vz[g]);
            allSettled = Step(ref position, ref velocity, new Vector3(rx[g], ry[g], rz[g]), in v, allSettled, out verts[firsts[g]]);
            (px[g], py[g], pz[g]) = (position.X, position.Y, position.Z);
            (vx[g], vy[g], vz[g]) = (velocity.X, velocity.Y, velocity.Z);
        }
        return allSettled;
    }

    // One spring's step toward the world target of rest0 (JellyVertex.Shake, the same operations in the same order, on
    // locals) and the vertex it gives, weighted by height; returns allSettled, cleared when this spring is not settled.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Step(ref Vector3 position, ref Vector3 velocity, Vector3 rest0, in StepValues v, bool allSettled, out Vector3 vertex)
    {
        Vector3 target = PortableMath.Transform(rest0, v.ToWorld);
        Vector3 force = (target - position) * v.Stiffness;
        Vector3 pull = force / v.Mass;
        velocity = (velocity + pull) * v.Damping;
        position += velocity;
        if ((velocity + force + pull).Length() < 0.001f) position = target;

        Vector3 p = PortableMath.Transform(position, v.ToLocal);
        float w = v.HasHeight ? Math.Clamp(v.Intensity * (1f - (v.Top - target.Y) / v.Height), 0f, 1f) : 0f;
        vertex = rest0 + (p - rest0) * w;
        if (allSettled && (position != target || (velocity * v.Damping).Length() >= 0.001f)) allSettled = false;
        return allSettled;
    }

    // One simulated vertex: world position and velocity (world units per physics tick), as in JellyVertex.
    private struct Spring
    {
        public Vector3 Position;
        public Vector3 Velocity;
    }
}
