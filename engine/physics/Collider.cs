using System.Numerics;
using Jitter2.Collision.Shapes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="RigidBody"/> on its object or an ancestor;
/// without one it is static: it stays where its object is and only moves when code moves the object.
/// </summary>
/// <remarks>
/// <para>The collider joins the physics world when it becomes enabled on an active object and leaves it when it is
/// disabled, switched off with its object or destroyed. Its shape follows the object's lossy (world) scale.</para>
/// <para>A trigger (<see cref="IsTrigger"/>) never pushes or is pushed; instead the components of both objects hear
/// <see cref="Component.TriggerEntered"/>, <see cref="Component.TriggerStayed"/> and <see cref="Component.TriggerExited"/>
/// after each physics step. The collider is on its object's layer; <see cref="PhysicsWorld.SetLayerCollision"/> decides which layers meet.</para>
/// </remarks>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial? material;

    // State owned by the physics world while the collider is registered.
    internal PhysicsBody? Owner;
    internal RigidBodyShape? Shape;
    internal bool ShapeIsTrigger;
    internal bool IsRegistered;
    internal long Id;
    internal int Generation;
    internal int LayerCache;
    internal long LocalStamp;
    internal long RebuiltStep = -1;
    private Action<SceneObject>? layerHandler;

    /// <summary>Whether the collider only reports overlaps through the trigger hooks and never collides. Default value: false.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The surface material, or null for the default (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (Owner is not null) Scene.Physics.RefreshContacts(Owner);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => IsRegistered ? Owner?.Component : SceneObject.GetComponentInParent<RigidBody>();

    /// <summary>The world-space box that holds the collider at its object's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            Bounds local = LocalBounds();
            return local.Transform(Transform.LocalToWorldMatrix);
        }
    }

    internal float FrictionValue => material?.Friction ?? PhysicsMaterial.DefaultFriction;

    internal float BounceValue => material?.Bounce ?? 0f;

    /// <summary>Joins the physics world.</summary>
    protected internal override void Activated()
    {
        layerHandler ??= OnLayerChanged;
        SceneObject.LayerChanged += layerHandler;
        Scene.Physics.AddCollider(this);
    }

    /// <summary>Leaves the physics world; overlapping triggers hear an exit after the next step.</summary>
    protected internal override void Deactivated()
    {
        if (layerHandler is not null) SceneObject.LayerChanged -= layerHandler;
        Scene.Physics.RemoveCollider(this);
    }

    private void OnLayerChanged(SceneObject obj)
    {
        LayerCache = obj.Layer;
        if (Owner is not null) Scene.Physics.RefreshContacts(Owner);
    }

    /// <summary>Asks the physics world to rebuild this collider's shape before the next step or query.</summary>
    private protected void ShapeChanged()
    {
        if (Owner is not null) Scene.Physics.MarkDirty(Owner);
    }

    /// <summary>
    /// Builds the shape at <paramref name="scale"/> (absolute lossy scale), centred on its own origin, and gives its
    /// placement in the object's frame (world units, unscaled). Null when there is nothing to collide with.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    /// <summary>The collider's box in its object's local (unscaled) space.</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>Sizes a collider whose size was left unset to its object's mesh; called when it joins the world.</summary>
    internal virtual void FitToMesh() { }

    /// <summary>Whether the collider's source changed in a way the world must notice (a mesh collider's mesh).</summary>
    internal virtual bool SourceChanged() => false;

    /// <summary>
    /// The bounds of the mesh on this object's <see cref="MeshFilter"/>, if it has vertices, for fitting an unset size;
    /// <paramref name="center"/> takes their centre unless one was given.
    /// </summary>
    private protected bool TryFitMeshBounds(ref Vector3 center, out Bounds bounds)
    {
        Mesh? mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
        if (!TryGetBounds(mesh, out bounds)) return false;
        if (center == Vector3.Zero) center = bounds.Center;
        return true;
    }

    private protected static bool TryGetBounds(Mesh? mesh, out Bounds bounds)
    {
        bounds = default;
        if (mesh is null || mesh.VertexCount == 0) return false;
        bounds = mesh.Bounds;
        if (bounds.Size == Vector3.Zero)
        {
            // Bounds were never computed for this mesh: measure the vertices.
            ReadOnlySpan<Vector3> v = mesh.VertexData;
            Vector3 min = v[0], max = v[0];
            for (int i = 1; i < v.Length; i++)
            {
                min = Vector3.Min(min, v[i]);
                max = Vector3.Max(max, v[i]);
            }
            bounds = Bounds.FromMinMax(min, max);
        }
        return true;
    }

    /// <summary>Stores a checked centre (every component finite) and asks for a rebuild.</summary>
    private protected void SetCenter(ref Vector3 field, Vector3 value)
    {
        PhysicsChecks.Finite(value, nameof(value));
        field = value;
        ShapeChanged();
    }

    /// <summary>
    /// The longest size, radius or height a collider takes, in metres. Levels are metres across; far larger shapes
    /// overflow the physics' arithmetic.
    /// </summary>
    public const float MaxLength = 1000f;

    /// <summary>Stores a checked size (every component from 0 to <see cref="MaxLength"/>) and asks for a rebuild.</summary>
    private protected void SetSize(ref Vector3 field, Vector3 value)
    {
        if (!(value.X is >= 0f and <= MaxLength && value.Y is >= 0f and <= MaxLength && value.Z is >= 0f and <= MaxLength))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Each component must be a number from 0 to 1000 (metres).");
        field = value;
        ShapeChanged();
    }

    /// <summary>Stores a checked length (from 0 to <see cref="MaxLength"/>) and asks for a rebuild.</summary>
    private protected void SetLength(ref float field, float value)
    {
        if (value is not (>= 0f and <= MaxLength))
            throw new ArgumentOutOfRangeException(nameof(value), value, "The length must be a number from 0 to 1000 (metres).");
        field = value;
        ShapeChanged();
    }

    /// <summary>The smallest extent a built shape gets, so flat or zero-sized colliders stay valid.</summary>
    private protected const float MinExtent = 1e-3f;
}
