using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Slicing;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Motion;

namespace Sawdust.Game.Cutting;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Makes an item cuttable: it carries the item's identity and score operations (as a <see cref="Particle"/>), takes
/// the cut data the saw hands over, shakes while the saw pulls the item in, and does the cut: the collider goes, the
/// mesh is split along the saw's plane into two loose physical hulls that are thrown apart, <see cref="OnCut"/> runs
/// (cut effect, vibration stop, scoring, sounds, drag release) and the whole item (<see cref="MainParent"/>) is destroyed.
/// </summary>
/// <remarks>
/// <para>It sits on the item's physical body: the object with the collider, the rigid body and the mesh (or a child with
/// the mesh). The hulls belong to nobody and stay in the scene.</para>
/// <para>Hull mass: each hull gets half the source body's mass (half of 1 kg when the item has no rigid body). An equal
/// split keeps the total and lets the game's gravity (a force) and the cut impulses move both halves alike; a share by
/// volume would fling a thin slice off at many times the speed of the rest.</para>
/// <para>Hull colliders: a hull mesh with more vertices than a mesh collider takes as they are is given to its convex
/// collider as the hull corners furthest along 64 spread directions, which keeps a whole cut within a frame.</para>
/// </remarks>
public partial class Cutable : Particle, ILocker
{
    /// <summary>Layer of cut pieces.</summary>
    public const int CutPieceLayer = 6;

    /// <summary>Distance the plane is moved toward the object's origin when the first slice misses.</summary>
    public const float RetryDistance = 0.25f;

    /// <summary>Root of the item; destroyed after the cut.</summary>
    public SceneObject? MainParent;

    /// <summary>World y of the impulse given to each hull.</summary>
    public float TopCutForce;

    /// <summary>World x of the impulse: + for the upper hull, − for the lower hull.</summary>
    public float SideCutForce;

    /// <summary>World z of the impulse given to each hull.</summary>
    public float ForwardCutForce;

    /// <summary>Material of the faces the cut opens; when unset, the start hook takes the mesh renderer's material.</summary>
    public Material? CrossSectionalMaterial;

    /// <summary>Keep <see cref="CuttingSpeed"/> instead of the particle manager's speed for the material.</summary>
    public bool UseSpecificCuttingSpeed;

    /// <summary>How far the saw moves the item per physics tick.</summary>
    public float CuttingSpeed;

    /// <summary>Strength of the game's own gravity on each hull (a force: heavier hulls fall slower).</summary>
    public float CutObjectGravity;

    /// <summary>Displacement of one shake step while the saw holds the item.</summary>
    public Vector3 ShakeOffset;

    /// <summary>Seconds between two shake steps.</summary>
    public float ShakeSpeed;

    /// <summary>Friction and bounce of the hulls' colliders.</summary>
    public PhysicsMaterial? CutPhysicsMaterial;

    /// <summary>The effect generator on this object, found at the start hook; produces the cut effect.</summary>
    public EffectController? CutEffect { get; private set; }

    /// <summary>The transform the cutting plane passes through (the saw's own).</summary>
    public Transform? CutPosition { get; private set; }

    /// <summary>Unit normal of the cutting plane.</summary>
    public Vector3 CutDirection { get; private set; }

    /// <summary>The saw has taken the item; a locked item is not taken again.</summary>
    public virtual bool IsLocked { get; set; }

    /// <summary>The item has been cut.</summary>
    public bool IsCut { get; set; }

    /// <summary>The player is holding the item.</summary>
    public bool IsDragged { get; set; }

    /// <summary>Raised once, by the cut, whether or not hulls were made.</summary>
    public event Action? OnCut;

    /// <summary>Sets <see cref="IsLocked"/>.</summary>
    public virtual void LockThis() => IsLocked = true;

    /// <summary>Clears <see cref="IsLocked"/>.</summary>
    public virtual void UnlockThis() => IsLocked = false;

    /// <summary>Wires the cut event and puts the piece into play.</summary>
    protected override void Started()
    {
        CutEffect = GetComponent<EffectController>();
        if (CutEffect is not null) OnCut += CutEffect.Generation;

        CrossSectionalMaterial ??= FindOwnMaterial();

        OnCut += Scene.Vibration.Cancel;
        OnCut += SetIsCutTrue;
        OnCut += CollectThis;
        OnCut += RemoveThisFromTotalParticleList;
        SoundManager? sound = SoundManager.Instance;
        if (sound is not null && sound.Scene == Scene)
        {
            OnCut += sound.PlayMissedCutSound;
            OnCut += sound.CancelPlayingInvoke;
            OnCut += sound.StopSound;
            OnCut += sound.PlayEngineStop;
        }

        AddThisToTotalParticleList();
        SetIsAvailableTrue();
        SetCuttingSpeed();
        SetRotationToZero();
    }

    /// <summary>Stores the plane's point and its normal scaled to unit length (a zero normal stays zero).</summary>
    public void SetCutData(Transform? CutPosition, Vector3 CutDirection)
    {
        this.CutPosition = CutPosition;
        this.CutDirection = Unit(CutDirection);
    }

    /// <summary>Cuts with the stored cut data; the saw calls this when the item has arrived.</summary>
    public void CutThis() => CutThis(CutPosition, CutDirection);

    /// <summary>
    /// The cut: without a collider on this object nothing happens; otherwise the collider is destroyed, the mesh is
    /// sliced by the plane through <paramref name="CutPosition"/> with normal <paramref name="CutDirection"/>,
    /// <see cref="OnCut"/> is raised and <see cref="MainParent"/> is destroyed.
    /// </summary>
    /// <remarks>Without a plane point (the saw is gone) the plane passes through the item's own position.</remarks>
    public void CutThis(Transform? CutPosition, Vector3 CutDirection)
    {
        Vector3 direction = Unit(CutDirection);
        Collider? collider = GetComponent<Collider>();
        if (collider is null) return;
        Destroy(collider);
        Vector3 point = CutPosition.IsAlive() ? CutPosition.Position : Transform.Position;
        Slice(point, direction);
        OnCut?.Invoke();
        DestroySelf();
    }

    /// <summary>Starts shaking this object by <see cref="ShakeOffset"/> every <see cref="ShakeSpeed"/> seconds.</summary>
    public void AddObjectShaker()
    {
        ObjectShaker shaker = GetComponent<ObjectShaker>() ?? SceneObject.AddComponent<ObjectShaker>();
        shaker.ShakeTime = ShakeSpeed;
        shaker.ShakeOffset = ShakeOffset;
        shaker.ShakeRepeat();
    }

    /// <summary>Unless <see cref="UseSpecificCuttingSpeed"/>, takes the particle manager's cutting speed for the material (0 without a record).</summary>
    public void SetCuttingSpeed()
    {
        if (UseSpecificCuttingSpeed) return;
        ParticleManager? particles = ParticleManager.Instance;
        Enums.ObjectTypes type = IdValue?.Type ?? Enums.ObjectTypes.None;
        CuttingSpeed = particles.IsAlive() && particles.Scene == Scene ? particles.GetCuttingSpeedByType(type) : 0f;
    }

    /// <summary>Destroys the item's root; an item without one set loses this object.</summary>
    public void DestroySelf() => Destroy(MainParent.IsAlive() ? MainParent : SceneObject);

    /// <summary>Sets <see cref="IsCut"/>.</summary>
    public void SetIsCutTrue() => IsCut = true;

    /// <summary>Clears <see cref="IsCut"/>.</summary>
    public void SetIsCutFalse() => IsCut = false;

    /// <summary>Sets <see cref="IsDragged"/>.</summary>
    public void SetIsDraggedTrue() => IsDragged = true;

    /// <summary>Clears <see cref="IsDragged"/>.</summary>
    public void SetIsDraggedFalse() => IsDragged = false;

    /// <summary>Destroys the velocity controller on this object, if any.</summary>
    public void RemoveObjectVelocityController() => Destroy(GetComponent<ObjectVelocityController>());

    /// <summary>Gives <paramref name="Obj"/> a velocity controller when it has none and switches it on.</summary>
    public void AddObjectVelocityController(SceneObject? Obj)
    {
        if (!Obj.IsAlive()) return;
        ObjectVelocityController velocity = Obj.GetComponent<ObjectVelocityController>() ?? Obj.AddComponent<ObjectVelocityController>();
        velocity.SetIsAvailableTrue();
    }

    /// <summary>Puts this object on layer 0.</summary>
    public void SetLayerAsDefault() => SceneObject.Layer = 0;

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }
}
