using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Runtime;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The pose of a scene object: a local position, rotation and scale relative to its parent,
/// and the world pose derived from the chain of parents.
/// </summary>
/// <remarks>
/// Euler angles are degrees with rotation = yaw about y · pitch about x · roll about z,
/// as <see cref="PortableMath.CreateFromYawPitchRoll"/> builds it; read back, each angle lies in [0, 360).
/// Every transform belongs to exactly one <see cref="Scenes.SceneObject"/>.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null for a top-level object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Counts pose changes made through the setters; physics uses it to notice moves by code.</summary>
    internal int Version { get; private set; }

    /// <summary>The number of children, destroyed ones included until the end of the frame.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at <paramref name="index"/>, in the order they were attached.</summary>
    public Transform GetChild(int index) => children[index];

    internal List<Transform> ChildList => children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Normalize(value); Changed(); } }

    /// <summary>Scale relative to the parent. Default value: (1, 1, 1).</summary>
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    /// <summary>Local rotation as euler degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles { get => ToEuler(localRotation); set => LocalRotation = FromEuler(value); }

    /// <summary>World rotation as euler degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale as the product of local scales along the chain; exact only without skew.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The local +z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The local +x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local +y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The matrix from local space to world space (System.Numerics row-vector layout).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Matrix4x4 local = PortableMath.Multiply(Matrix4x4.CreateScale(localScale), Matrix4x4.CreateFromQuaternion(localRotation), Matrix4x4.CreateTranslation(localPosition));
            return Parent is null ? local : PortableMath.Multiply(local, Parent.LocalToWorldMatrix);
        }
    }

    /// <summary>The matrix from world space to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => PortableMath.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>A local point in world space (scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 localPoint)
    {
        Vector3 p = Vector3.Transform(localPoint * localScale, localRotation) + localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Vector3 p = Parent is null ? worldPoint : Parent.InverseTransformPoint(worldPoint);
        return SafeDivide(Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)), localScale);
    }

    /// <summary>A local direction in world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>A world direction in local space: rotation only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space: scale and rotation, no position.</summary>
    public Vector3 TransformVector(Vector3 localVector)
    {
        Vector3 v = Vector3.Transform(localVector * localScale, localRotation);
        return Parent is null ? v : Parent.TransformVector(v);
    }

    /// <summary>A world vector in local space: scale and rotation, no position.</summary>
    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        Vector3 v = Parent is null ? worldVector : Parent.InverseTransformVector(worldVector);
        return SafeDivide(Vector3.Transform(v, Quaternion.Inverse(localRotation)), localScale);
    }

    /// <summary>Turns the object so its +z axis points at <paramref name="worldTarget"/>, its +y as close to <paramref name="worldUp"/> as it can.</summary>
    /// <remarks>Does nothing when the target is at the object's position.</remarks>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    /// <summary>Turns the object so its +z axis points at <paramref name="worldTarget"/> with world up (0, 1, 0).</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Turns the object so its +z axis points at another transform.</summary>
    /// <exception cref="ArgumentNullException">The target is null.</exception>
    public void LookAt(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, Vector3.UnitY);
    }

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns by euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * FromEuler(eulerDegrees);

    /// <summary>Whether this transform is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents the transform; by default the world pose stays as it was.</summary>
    /// <param name="parent">The new parent, or null to make the object top-level.</param>
    /// <param name="keepWorldPose">True keeps the world position, rotation and (lossy) scale; false keeps the local values.</param>
    /// <remarks>Does nothing on a destroyed object. Moving into or out of an inactive parent calls the activation hooks that follow.</remarks>
    /// <exception cref="InvalidOperationException">The new parent is this transform or one of its descendants, lives in another scene,
    /// is destroyed, or is a template while this object is live (or the other way round).</exception>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent || SceneObject.IsDestroyed) return;
        if (parent is not null)
        {
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of itself or of its own descendant '{parent.SceneObject.Name}'.");
            if (parent.SceneObject.Scene != SceneObject.Scene) throw new InvalidOperationException("The parent belongs to another scene.");
            if (parent.SceneObject.IsDestroyed) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of destroyed object '{parent.SceneObject.Name}'.");
            if (parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
                throw new InvalidOperationException($"'{SceneObject.Name}' and '{parent.SceneObject.Name}' cannot be parent and child: only one of them is a template object.");
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else Parent.children.Remove(this);
        Parent = parent;
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else parent.children.Add(this);

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = SafeDivide(worldScale, parentScale);
        }
        Changed();
        if (SceneObject.IsDormant) SceneObject.Scene.DormantObjectMoved(SceneObject);
        SceneObject.Scene.HierarchyActivationChanged(SceneObject, wasActive);
    }

    private void Changed()
    {
        Version++;
        SceneObject.Scene.PoseChanged();
    }

    internal void RemoveChildNow(Transform child) => children.RemoveReference(child);

    /// <summary>Attaches a just-created object under <paramref name="parent"/>, keeping its local pose.</summary>
    internal void AttachOnCreate(Transform parent)
    {
        if (parent.SceneObject.Scene != SceneObject.Scene) throw new InvalidOperationException("The parent belongs to another scene.");
        Parent = parent;
        parent.children.Add(this);
        SceneObject.ActiveInHierarchy = !SceneObject.IsTemplate && SceneObject.ActiveSelf && parent.SceneObject.ActiveInHierarchy;
    }

    /// <summary>A rotation whose +z points along <paramref name="forward"/> and whose +y is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward is parallel to up: any right axis perpendicular to forward will do.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The rotation for euler degrees: yaw about y · pitch about x · roll about z.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return PortableMath.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    /// <summary>Euler degrees of a rotation, each in [0, 360), such that <see cref="FromEuler"/> gives the rotation back.</summary>
    /// <remarks>At pitch ±90° (gimbal lock) the roll is read as 0 and the yaw carries the whole turn.</remarks>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        const float toDeg = 180f / MathF.PI;
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.999999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(pitch * toDeg), Wrap360(yaw * toDeg), Wrap360(roll * toDeg));
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Rounding can land exactly on 360 for tiny negative angles; adding 0 turns -0 into 0.
        return d >= 360f ? 0f : d + 0f;
    }

    private static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-12f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X != 0f ? v.X / s.X : 0f,
        s.Y != 0f ? v.Y / s.Y : 0f,
        s.Z != 0f ? v.Z / s.Z : 0f);
}
