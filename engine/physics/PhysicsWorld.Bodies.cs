using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// Registration of colliders and rigid bodies, and the building of library bodies from them.
public sealed partial class PhysicsWorld
{
    // More bodies than a level and its cut pieces hold at once.
    private const int BodyRoom = 128;
    private readonly List<PhysicsBody> bodies = new(BodyRoom);
    private readonly List<PhysicsBody> dirtyBodies = new(BodyRoom);
    // Room for a floor's contacts: it fills when an object changes layer in play.
    private readonly List<Arbiter> arbiterScratch = new(LibraryRoom.StaticContacts);
    private readonly List<ShapeDraft> drafts = [];
    private readonly List<Collider> carried = new(BodyRoom);
    private readonly LayerFilter broadFilter;
    private readonly Action<Arbiter> beginCollide;
    private long nextColliderId = 1;
    private bool needsTreeUpdate;

    // Set when a body was shifted by writing its position straight into the library (see SyncPoses), which leaves its
    // broad-phase box where it was until a tree update; the next step always runs one.
    private bool shiftedByCode;

    private struct ShapeDraft
    {
        public Collider Collider;
        public RigidBodyShape Core;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    // ---- Registration (called from the components' activation hooks) ----

    internal void AddCollider(Collider c)
    {
        if (c.IsRegistered) return;
        if (c.Id == 0) c.Id = nextColliderId++;
        c.IsRegistered = true;
        c.Generation++;
        c.LayerCache = c.SceneObject.Layer;
        c.FitToMesh();
        Home(c, except: null);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.IsRegistered) return;
        c.IsRegistered = false;
        Detach(c);
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Entry is not null) return;
        var entry = new PhysicsBody(rb, rb.Transform) { DetectCollisions = rb.DetectCollisions };
        rb.Entry = entry;
        AddToList(entry);
        JBody b = CreateLibraryBody(entry);
        rb.ApplySettings(b);
        b.SetMassInertia(rb.Mass);
        PlaceAtAnchor(entry);
        MarkDirty(entry);
        Adopt(rb.SceneObject, rb, isRoot: true);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        PhysicsBody? entry = rb.Entry;
        if (entry is null) return;
        rb.Entry = null;
        RemoveFromList(entry);
        if (entry.Body is { } b && world is not null) world.Remove(b);
        entry.Body = null;
        // Its colliders go static or join a rigid body further up, unless they are going away too. They wait on a shared
        // stack (each call walks its own range), not a copy per removal: a piece taken out in play would allocate one.
        int start = carried.Count;
        carried.AddRange(entry.Colliders);
        int end = carried.Count;
        entry.Colliders.Clear();
        try
        {
            for (int i = start; i < end; i++)
            {
                Collider c = carried[i];
                c.Owner = null;
                c.Shape = null;
                if (c.IsRegistered && !c.SceneObject.IsDestroyed) Home(c, except: rb);
            }
        }
        finally
        {
            carried.RemoveRange(start, carried.Count - start);
        }
    }

    /// <summary>Attaches a registered collider to the nearest live rigid body above it, or to a static body of its own.</summary>
    private void Home(Collider c, RigidBody? except)
    {
        RigidBody? rb = FindOwner(c.Transform, except);
        PhysicsBody entry;
        if (rb is not null)
        {
            entry = rb.Entry!;
        }
        else
        {
            entry = new PhysicsBody(null, c.Transform);
            AddToList(entry);
        }
        c.Owner = entry;
        entry.Colliders.Add(c);
        MarkDirty(entry);
    }

    private void Detach(Collider c)
    {
        PhysicsBody? entry = c.Owner;
        c.Owner = null;
        c.Shape = null;
        if (entry is null) return;
        entry.Colliders.Remove(c);
        if (entry.IsStatic && entry.Colliders.Count == 0)
        {
            RemoveFromList(entry);
            if (entry.Body is { } b && world is not null) world.Remove(b);
            entry.Body = null;
            return;
        }
        MarkDirty(entry);
    }

    /// <summary>Moves the colliders of <paramref name="obj"/>'s subtree that now belong to <paramref name="rb"/> onto it.</summary>
    private void Adopt(SceneObject obj, RigidBody rb, bool isRoot)
    {
        List<Component> list = obj.ComponentList;
        if (!isRoot)
        {
            // A nested live rigid body keeps its own colliders.
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { Entry: not null } other && other != rb) return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { IsRegistered: true } c || c.Owner == rb.Entry) continue;
            Detach(c);
            c.Owner = rb.Entry;
            rb.Entry!.Colliders.Add(c);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Adopt(obj.Transform.GetChild(i).SceneObject, rb, isRoot: false);
    }

    private static RigidBody? FindOwner(Transform t, RigidBody? except)
    {
        for (Transform? cur = t; cur is not null; cur = cur.Parent)
        {
            List<Component> list = cur.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { Entry: not null } rb && rb != except) return rb;
        }
        return null;
    }

    private void AddToList(PhysicsBody entry)
    {
        entry.Index = bodies.Count;
        bodies.Add(entry);
        querySynced = false;
    }

    private void RemoveFromList(PhysicsBody entry)
    {
        int i = entry.Index;
        if (i < 0) return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].Index = i;
        bodies.RemoveAt(last);
        entry.Index = -1;
        querySynced = false;
    }

    internal void MarkDirty(PhysicsBody entry)
    {
        entry.ShapesDirty = true;
        if (entry.Queued) return;
        entry.Queued = true;
        dirtyBodies.Add(entry);
    }

    /// <summary>Drops a body's contacts so they are found again with current layers, materials and switches, and wakes it.</summary>
    internal void RefreshContacts(PhysicsBody entry)
    {
        if (entry.Body is not { } b || world is null) return;
        arbiterScratch.Clear();
        foreach (Arbiter a in b.Contacts) arbiterScratch.Add(a);
        for (int i = 0; i < arbiterScratch.Count; i++)
        {
            // Whatever rested on this body must wake, or it would hang in the air.
            Arbiter a = arbiterScratch[i];
            JBody other = a.Body1 == b ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
            world.Remove(a);
        }
        arbiterScratch.Clear();
        if (!entry.IsStatic) b.SetActivationState(true);
        querySynced = false;
    }

    private void DropLayerContacts(int layerA, int layerB)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            for (int k = 0; k < e.Colliders.Count; k++)
            {
                int l = e.Colliders[k].LayerCache;
                if (l != layerA && l != layerB) continue;
                RefreshContacts(e);
                break;
            }
        }
    }

    internal static void ApplyMass(PhysicsBody entry)
    {
        if (entry.Component is not { } rb || entry.Body is not { } b) return;
        if (entry.ShapesDirty) return; // the rebuild applies it
        SetMass(b, rb.Mass, entry);
    }

    // ---- Building ----

    /// <summary>Builds every body whose colliders changed, and mesh colliders whose mesh changed.</summary>
    private void SyncStructure()
    {
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            PhysicsBody e = dirtyBodies[i];
            e.Queued = false;
            if (e.Index < 0 || !e.ShapesDirty) continue;
            Build(e);
        }
        dirtyBodies.Clear();
    }

    private JBody CreateLibraryBody(PhysicsBody entry)
    {
        JBody b = JitterWorld.CreateRigidBody();
        b.Tag = entry;
        b.Damping = (0f, 0f);
        b.DeactivationTime = TimeSpan.FromSeconds(1);
        b.EnableCcd = false;
        entry.Parked = false;
        if (entry.IsStatic) b.MotionType = MotionType.Static;
        else b.BeginCollide += beginCollide;
        if (GivesLibraryRoom) LibraryRoom.Give(b, entry.IsStatic);
        entry.Body = b;
        return b;
    }

    private void Build(PhysicsBody e)
    {
        querySynced = false;
        e.ShapesDirty = false;
        JBody b = e.Body ?? CreateLibraryBody(e);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        Transform anchor = e.Anchor;
        Vector3 anchorPos = anchor.Position;
        Quaternion anchorRot = anchor.Rotation;
        Quaternion inverse = Quaternion.Conjugate(anchorRot);

        drafts.Clear();
        e.HasChildColliders = false;
        e.WatchColliders = false;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            Collider c = e.Colliders[i];
            c.Shape = null;
            Transform t = c.Transform;
            Vector3 scale = Vector3.Abs(t.LossyScale);
            RigidBodyShape? core = c.CreateShape(scale, out Vector3 offset, out Quaternion localRot);
            if (c is MeshCollider) e.WatchColliders = true;
            Vector3 rel = Vector3.Zero;
            Quaternion relRot = Quaternion.Identity;
            if (t != anchor)
            {
                e.HasChildColliders = true;
                e.WatchColliders = true;
                rel = Vector3.Transform(t.Position - anchorPos, inverse);
                relRot = Quaternion.Normalize(inverse * t.Rotation);
                c.LocalStamp = StampBetween(t, anchor);
            }
            if (core is null) continue;
            drafts.Add(new ShapeDraft
            {
                Collider = c,
                Core = core,
                Position = rel + Vector3.Transform(offset, relRot),
                Rotation = Quaternion.Normalize(relRot * localRot),
            });
        }

        // The library takes the body's position as its centre of mass: find it from the solid shapes.
        Vector3 com = Vector3.Zero;
        if (!e.IsStatic)
        {
            float total = 0f;
            for (int i = 0; i < drafts.Count; i++)
            {
                ShapeDraft d = drafts[i];
                if (d.Collider.IsTrigger) continue;
                d.Core.CalculateMassInertia(out _, out JVector c, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                com += m * (d.Position + Vector3.Transform(c, d.Rotation));
                total += m;
            }
            com = total > 0f ? com / total : Vector3.Zero;
        }

        bool hasTriggers = false;
        float thinnest = float.PositiveInfinity;
        e.Reach = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            // Solid shapes first so the mass comes from them alone; triggers are added without changing it.
            for (int i = 0; i < drafts.Count; i++)
            {
                ShapeDraft d = drafts[i];
                bool trigger = d.Collider.IsTrigger;
                if (trigger != (pass == 1)) continue;
                RigidBodyShape shape = Place(d.Core, d.Position - com, d.Rotation);
                d.Collider.Shape = shape;
                d.Collider.ShapeIsTrigger = trigger;
                d.Collider.RebuiltStep = stepIndex;
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                hasTriggers |= trigger;
                if (!trigger)
                {
                    thinnest = MathF.Min(thinnest, ThinnestHalfExtent(shape, out float reach));
                    e.Reach = MathF.Max(e.Reach, reach);
                }
            }
            if (pass == 0 && e.Component is { } rb) SetMass(b, rb.Mass, e);
        }
        drafts.Clear();

        e.HasTriggers = hasTriggers;
        e.GuardDistance = float.IsFinite(thinnest) ? MathF.Max(0.5f * thinnest, 1e-3f) : float.PositiveInfinity;
        e.Com = com;
        e.BuiltScale = anchor.LossyScale;
        ApplyMaterialFallback(e, b);
        PlaceAtAnchor(e);
        needsTreeUpdate = true;
    }

    private static RigidBodyShape Place(RigidBodyShape core, Vector3 position, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && position.LengthSquared() < 1e-12f) return core;
        JMatrix m = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        return new TransformedShape(core, position, m);
    }

    private static float ThinnestHalfExtent(RigidBodyShape shape, out float reach)
    {
        JQuaternion identity = JQuaternion.Identity;
        JVector origin = JVector.Zero;
        shape.CalculateBoundingBox(in identity, in origin, out JBoundingBox box);
        JVector half = (box.Max - box.Min) * 0.5f;
        reach = ((Vector3)JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max))).Length();
        return MathF.Min(half.X, MathF.Min(half.Y, half.Z));
    }

    private static void SetMass(JBody b, float mass, PhysicsBody e)
    {
        bool solid = false;
        for (int i = 0; i < e.Colliders.Count; i++)
            if (e.Colliders[i] is { Shape: not null, ShapeIsTrigger: false }) solid = true;
        try
        {
            if (solid) b.SetMassInertia(mass);
            else b.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass), mass);
        }
        catch (ArgumentException)
        {
            // Degenerate inertia (a shape without volume): fall back to a small ball's.
            b.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass), mass);
        }
        // The library scales the shapes' integrated inertia to the mass; for a sliver of almost no volume that
        // integral is rounding noise, and an inertia that is not positive definite spins the body up without bound
        // in its first contact. Such a body turns as the solid box around its shapes would.
        if (!IsPositiveDefinite(b.InverseInertia)) b.SetMassInertia(BoxInertia(b, mass), mass);
    }

    /// <summary>Whether a symmetric 3×3 matrix is finite and positive definite (its leading minors are all positive).</summary>
    internal static bool IsPositiveDefinite(in JSymmetricMatrix m)
    {
        float minor1 = m.M11;
        float minor2 = m.M11 * m.M22 - m.M12 * m.M12;
        float det = m.Determinant();
        return minor1 > 0f && minor2 > 0f && det > 0f && float.IsFinite(minor1) && float.IsFinite(minor2) && float.IsFinite(det);
    }

    /// <summary>The inertia of a solid box of <paramref name="mass"/> filling the bounds of the body's shapes in its own frame.</summary>
    private static JSymmetricMatrix BoxInertia(JBody b, float mass)
    {
        JQuaternion identity = JQuaternion.Identity;
        JVector origin = JVector.Zero;
        Vector3 size = new(MinBoxInertiaExtent);
        bool any = false;
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        foreach (RigidBodyShape s in b.Shapes)
        {
            s.CalculateBoundingBox(in identity, in origin, out JBoundingBox box);
            min = any ? Vector3.Min(min, box.Min) : box.Min;
            max = any ? Vector3.Max(max, box.Max) : box.Max;
            any = true;
        }
        if (any && float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) size = Vector3.Max(max - min, size);
        Vector3 sq = size * size;
        float k = mass / 12f;
        return JSymmetricMatrix.CreateScale(k * (sq.Y + sq.Z), k * (sq.X + sq.Z), k * (sq.X + sq.Y));
    }

    /// <summary>The least box size, in metres, that <see cref="BoxInertia"/> takes along each axis.</summary>
    private const float MinBoxInertiaExtent = 1e-3f;

    /// <summary>Puts the library body at the anchor's pose and records the pose stamp.</summary>
    private static void PlaceAtAnchor(PhysicsBody e)
    {
        JBody b = e.Body!;
        Transform anchor = e.Anchor;
        Quaternion rot = anchor.Rotation;
        b.Position = anchor.Position + Vector3.Transform(e.Com, rot);
        b.Orientation = rot;
        e.Stamp = Stamp(anchor);
        e.Driven = false;
    }

    private static void ApplyMaterialFallback(PhysicsBody e, JBody b)
    {
        // The library combines body values (taking the larger) and fixes a contact's bounce when it begins, before any
        // event: so the body carries its largest bounce, and friction is averaged per collider pair as contacts begin.
        float bounce = 0f, friction = PhysicsMaterial.DefaultFriction;
        bool first = true;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            Collider c = e.Colliders[i];
            if (c.Shape is null || c.ShapeIsTrigger) continue;
            bounce = MathF.Max(bounce, c.BounceValue);
            if (first) friction = c.FrictionValue;
            first = false;
        }
        b.Friction = friction;
        b.Restitution = bounce;
    }

    /// <summary>Writes the two colliders' combined material into a new contact: the average friction, the larger bounce.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        Collider? ca = a.FindById(k1) ?? a.FindById(k2);
        Collider? cb = b.FindById(k2) ?? b.FindById(k1);
        if (ca is null || cb is null) return;
        data.Friction = 0.5f * (ca.FrictionValue + cb.FrictionValue);
        data.Restitution = MathF.Max(ca.BounceValue, cb.BounceValue);
    }

    /// <summary>A pose stamp of a transform and its ancestors: it changes whenever any of their poses or the chain itself changes.</summary>
    internal static long Stamp(Transform t)
    {
        long s = 17;
        for (Transform? cur = t; cur is not null; cur = cur.Parent) s = unchecked(s * 1_000_003 + cur.Version);
        return s;
    }

    /// <summary>A pose stamp of the chain from <paramref name="t"/> up to, not including, <paramref name="stop"/>.</summary>
    internal static long StampBetween(Transform t, Transform stop)
    {
        long s = 17;
        for (Transform? cur = t; cur is not null && cur != stop; cur = cur.Parent) s = unchecked(s * 1_000_003 + cur.Version);
        return s;
    }

    /// <summary>Rejects pairs on one body, on layers that do not collide, or with a body whose collision switch is off.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not PhysicsBody a || sb.RigidBody?.Tag is not PhysicsBody b) return true;
            if (a == b || !a.DetectCollisions || !b.DetectCollisions) return false;
            int la = LayerOf(a, sa), lb = LayerOf(b, sb);
            return owner.LayersCollide(la, lb);
        }

        private static int LayerOf(PhysicsBody body, RigidBodyShape shape)
        {
            List<Collider> list = body.Colliders;
            if (list.Count == 1) return list[0].LayerCache;
            return body.Find(shape)?.LayerCache ?? 0;
        }
    }
}
