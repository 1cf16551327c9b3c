using System.Numerics;
using System.Runtime.CompilerServices;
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
    // all of them. springs[g] moves vertex sharedFirst[g]; the copy of each further vertex sharedCopies[k] takes the
    // result of vertex sharedSources[k]. Vertex v's spring is springOf[v]. Once the rest mesh changes, every vertex
    // gets a spring of its own again (see Unshare).
    private Spring[] springs = [];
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
        for (int g = 0; g < springs.Length; g++) springs[g].Position = Vector3.Transform(rest[sharedFirst[g]], toWorld);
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
        springOf = sharing.SpringOf;
        sharedFirst = sharing.First;
        sharedCopies = sharing.Copies;
        sharedSources = sharing.Sources;
        springs = new Spring[sharedFirst.Length];
        sharedRest = rest;
        sharedRestVersion = version;
    }

    // The rest mesh changed, so vertices that shared a position may part: each takes its own copy of its spring
    // (in tables of its own: the shared ones stay as they are for the other jellies).
    private void Unshare()
    {
        var own = new Spring[springOf.Length];
        for (int v = 0; v < own.Length; v++) own[v] = springs[springOf[v]];
        springs = own;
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
    private sealed class Sharing(int version, int[] springOf, int[] first, int[] copies, int[] sources)
    {
        public int Version { get; } = version;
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
            return new Sharing(version, springOf, [.. firsts], [.. copies], [.. sources]);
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
            speedsZero = zero;
            return;
        }

        if (sharedRest is not null && (!ReferenceEquals(rest, sharedRest) || OriginalMesh.Version != sharedRestVersion))
        {
            Unshare();
            vertices = springs;
        }
        if (vertexArray.Length != rest.Length) vertexArray = new Vector3[rest.Length];
        Array.Copy(rest, vertexArray, rest.Length);

        Vector3[] verts = vertexArray;
        int[] firsts = sharedFirst;
        // A settled vertex sits exactly on its target and the next damping leaves it too slow to move off it again.
        bool allSettled = MathF.Abs(d) <= 1f;
        for (int g = 0; g < vertices.Length; g++)
        {
            int i = firsts[g];
            // A vertex past the end of a rest mesh that shrank has nothing to follow and keeps its state.
            if ((uint)i >= (uint)verts.Length) continue;
            Vector3 rest0 = verts[i];
            Vector3 target = Vector3.Transform(rest0, toWorld);
            // JellyVertex.Shake, the same operations in the same order, on locals.
            Vector3 position = vertices[g].Position;
            Vector3 force = (target - position) * s;
            Vector3 pull = force / mass;
            Vector3 velocity = (vertices[g].Velocity + pull) * d;
            position += velocity;
            if ((velocity + force + pull).Length() < 0.001f) position = target;
            vertices[g].Position = position;
            vertices[g].Velocity = velocity;

            Vector3 p = Vector3.Transform(position, toLocal);
            float w = hasHeight ? Math.Clamp(intensity * (1f - (top - target.Y) / height), 0f, 1f) : 0f;
            verts[i] = rest0 + (p - rest0) * w;
            if (allSettled && (position != target || (velocity * d).Length() >= 0.001f)) allSettled = false;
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

    // One simulated vertex: world position and velocity (world units per physics tick), as in JellyVertex.
    private struct Spring
    {
        public Vector3 Position;
        public Vector3 Velocity;
    }
}
