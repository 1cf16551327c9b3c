/*
 * Checks transform maths and hierarchy changes: Euler angle conversion, local and world
 * conversions, reparenting, LookAt and the version counter. Expected values come from
 * System.Numerics, from round trips or from numbers worked out by hand, and are compared through
 * Near and SameRotation, since float results are rarely exact. Many tests use Chain, whose rotated
 * and unevenly scaled levels expose a mistake that identity parents would hide. Angles are in
 * degrees, stored as pitch x, yaw y and roll z.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Scenes;

public sealed class TransformTests
{
    private const float Tol = 1e-4f;
    private readonly TestHost host = new();

    /// <summary>
    /// The tolerance grows with the length of the expected vector but does not drop below tol
    /// itself: a length of 10 allows an error of 0.001, while a length of 0.5 still allows 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q are equal rotations.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        // The absolute dot product of unit quaternions is the cosine of half the angle between
        // them, so the default tolerance of 0.0001 accepts a difference of about 1.6 degrees.
        // Taking the absolute value makes q and -q compare as equal.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tol, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    /// <summary>
    /// Pitch stays within 90 degrees of level once whole turns are removed, so each triple can read
    /// back as itself, wrapped. For example 370 becomes 10, 720 becomes 0, and -450 plus 720
    /// becomes 270.
    /// </summary>
    public static TheoryData<Vector3, Vector3> CanonicalAngles => new()
    {
        // given (pitch x, yaw y, roll z) → read back
        { new(0, 0, 0), new(0, 0, 0) },
        { new(30, 45, 60), new(30, 45, 60) },
        { new(-30, -45, -60), new(330, 315, 300) },
        { new(370, 720, -450), new(10, 0, 270) },
        { new(0, 359.5f, 0), new(0, 359.5f, 0) },
        { new(0, -0.001f, 0), new(0, 359.999f, 0) },
        { new(89, 10, 20), new(89, 10, 20) },
        { new(-89, 200, 300), new(271, 200, 300) },
        { new(0, 180, 0), new(0, 180, 0) },
        { new(0, 0, 180), new(0, 0, 180) },
        { new(45, 0, 0), new(45, 0, 0) },
        { new(0, 90, 0), new(0, 90, 0) },
        { new(0, 0, -90), new(0, 0, 270) },
    };

    [Theory]
    [MemberData(nameof(CanonicalAngles))]
    public void EulerAngles_ReadBackInZeroTo360(Vector3 given, Vector3 expected)
    {
        SceneObject obj = host.Create("obj");
        obj.Transform.EulerAngles = given;
        Vector3 back = obj.Transform.EulerAngles;
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(back[i], 0f, 359.99999f);
            float diff = MathF.Abs(back[i] - expected[i]);
            // Measures the shorter way round the circle, so 359.999 and 0.001 differ by 0.002 and
            // not by 359.998.
            Assert.True(MathF.Min(diff, 360f - diff) < 2e-2f, $"axis {i}: expected {expected}, got {back}");
        }
        SameRotation(Transform.FromEuler(given), Transform.FromEuler(back));
    }

    /// <summary>
    /// These inputs may read back as different numbers. At a pitch of 90 or -90, yaw and roll turn
    /// about the same axis, so many triples give one rotation; beyond that, (135, 20, 250) equals
    /// (45, 200, 70). The test therefore compares rotations and not the given angles.
    /// </summary>
    public static TheoryData<Vector3> AnyAngles => new()
    {
        new(90, 0, 0), new(-90, 0, 0), new(90, 30, 0), new(-90, 30, 45), new(90, 0, 45),
        new(270, 10, 10), new(180, 0, 0), new(180, 90, 0), new(135, 20, 250), new(-179, -179, -179),
        new(89.99f, 40, 70), new(-89.99f, 40, 70), new(1000, -1000, 1e4f), new(0, 0, 1e-5f), new(-1e-6f, -1e-6f, -1e-6f),
    };

    [Theory]
    [MemberData(nameof(AnyAngles))]
    public void EulerAngles_IncludingGimbalLock_DescribeTheSameRotation(Vector3 given)
    {
        Quaternion q = Transform.FromEuler(given);
        Vector3 back = Transform.ToEuler(q);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(back[i], 0f, 359.99999f);
            // Negative zero equals zero and passes the range check, so its sign has to be tested
            // separately.
            Assert.False(float.IsNegative(back[i]), $"negative zero on axis {i}");
        }
        SameRotation(q, Transform.FromEuler(back), 2e-4f);
        // Deterministic: reading again what was read gives the same angles.
        Assert.Equal(back, Transform.ToEuler(Transform.FromEuler(back)), new Vector3Comparer(0.05f));
    }

    [Fact]
    public void FromEulerOfToEuler_GivesTheRotationBack_ForRandomRotations()
    {
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            // Each component lies between -1 and 1 and normalising gives a unit quaternion, so the
            // samples include rotations that were not built from angles.
            var q = Quaternion.Normalize(new Quaternion(
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1,
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));
            SameRotation(q, Transform.FromEuler(Transform.ToEuler(q)), 2e-4f);
        }
    }

    [Fact]
    public void EulerConvention_IsYawThenPitchThenRoll()
    {
        // CreateFromYawPitchRoll takes radians with yaw first, while the vector below holds pitch
        // in x and yaw in y. Three different values make a swapped axis show up.
        Quaternion expected = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f);
        Vector3 deg = new Vector3(0.25f, 0.5f, 0.125f) * (180f / MathF.PI);
        SameRotation(expected, Transform.FromEuler(deg), 1e-6f);
        // Yaw 90° turns +z (forward) to +x.
        SceneObject obj = host.Create("obj");
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, obj.Transform.Forward);
    }

    /// <summary>A three-level chain with rotation, non-uniform scale and offsets at every level.</summary>
    private (Transform Top, Transform Mid, Transform Leaf) Chain()
    {
        Transform top = host.Create("top").Transform;
        Transform mid = host.Create("mid", top.SceneObject).Transform;
        Transform leaf = host.Create("leaf", mid.SceneObject).Transform;
        // Parents are set at creation and poses afterwards, so each local value here is relative
        // to the level above.
        top.LocalPosition = new(1, 2, 3);
        top.LocalEulerAngles = new(10, 20, 30);
        top.LocalScale = new(2, 1, 0.5f);
        mid.LocalPosition = new(-4, 0.5f, 2);
        mid.LocalEulerAngles = new(-40, 75, 5);
        mid.LocalScale = new(1, 3, 1);
        leaf.LocalPosition = new(0.3f, -2, 1);
        leaf.LocalEulerAngles = new(0, 0, 60);
        leaf.LocalScale = new(0.5f, 0.5f, 2);
        return (top, mid, leaf);
    }

    [Fact]
    public void PointsVectorsAndDirections_RoundTripThroughAParentChain()
    {
        (_, _, Transform leaf) = Chain();
        Vector3[] samples = [Vector3.Zero, new(1, 0, 0), new(-3, 2, 7), new(0.1f, -0.2f, 0.3f)];
        // The matrix is a second route to the same answers: each method is compared with it as
        // well as with its own inverse.
        Matrix4x4 toWorld = leaf.LocalToWorldMatrix;
        foreach (Vector3 p in samples)
        {
            Vector3 world = leaf.TransformPoint(p);
            Near(Vector3.Transform(p, toWorld), world);
            Near(p, leaf.InverseTransformPoint(world));
            Near(Vector3.Transform(world, leaf.WorldToLocalMatrix), p);

            Vector3 v = leaf.TransformVector(p);
            // TransformNormal leaves out the translation, so a vector is rotated and scaled but
            // not moved.
            Near(Vector3.TransformNormal(p, toWorld), v);
            Near(p, leaf.InverseTransformVector(v));

            Vector3 d = leaf.TransformDirection(p);
            // A direction is only rotated, so its length must survive the scales in the chain.
            Assert.Equal(p.Length(), d.Length(), 1e-4f);
            Near(Vector3.Transform(p, leaf.Rotation), d);
            Near(p, leaf.InverseTransformDirection(d));
        }
        Near(leaf.TransformPoint(Vector3.Zero), leaf.Position);
        Near(Vector3.Normalize(leaf.TransformDirection(Vector3.UnitZ)), leaf.Forward);
    }

    [Fact]
    public void WorldSetters_PlaceTheObjectWhereAsked_UnderAParentChain()
    {
        (_, _, Transform leaf) = Chain();
        var pos = new Vector3(5, -6, 7);
        Quaternion rot = Transform.FromEuler(new(15, 250, 80));
        leaf.Position = pos;
        leaf.Rotation = rot;
        // Position is read after rotation was also set, so this fails if turning the object shifts
        // it.
        Near(pos, leaf.Position);
        SameRotation(rot, leaf.Rotation);
        leaf.EulerAngles = new(20, 30, 40);
        Near(new(20, 30, 40), leaf.EulerAngles, 1e-3f);
    }

    [Fact]
    public void LossyScale_IsTheProductAlongTheChain()
    {
        (_, _, Transform leaf) = Chain();
        // Rotation is left out of the product. Per axis it gives 1, 1.5 and 1.
        Near(new Vector3(2 * 1 * 0.5f, 1 * 3 * 0.5f, 0.5f * 1 * 2), leaf.LossyScale);
    }

    public enum Move { ToOtherParent, ToTop, FromTopUnderChain }

    [Theory]
    [InlineData(Move.ToOtherParent)]
    [InlineData(Move.ToTop)]
    [InlineData(Move.FromTopUnderChain)]
    public void SetParent_KeepsWorldPositionRotationAndScale(Move move)
    {
        (Transform top, Transform mid, Transform leaf) = Chain();
        Transform other = host.Create("other").Transform;
        other.LocalPosition = new(9, 8, 7);
        other.LocalEulerAngles = new(0, 45, 0);
        other.LocalScale = new(4, 4, 4);
        // For the move into the chain a fresh root is used; the other two cases take leaf away
        // from mid.
        Transform mover = move == Move.FromTopUnderChain ? host.Create("loose").Transform : leaf;
        mover.Position = new(1, -1, 2);
        mover.Rotation = Transform.FromEuler(new(33, 44, 55));
        // The pose is read back from the transform instead of reusing the values just set, so
        // rounding in the setters does not count against SetParent.
        Vector3 pos = mover.Position, scale = mover.LossyScale;
        Quaternion rot = mover.Rotation;

        Transform? target = move switch { Move.ToOtherParent => other, Move.ToTop => null, _ => mid };
        mover.SetParent(target);

        Assert.Same(target, mover.Parent);
        Near(pos, mover.Position);
        SameRotation(rot, mover.Rotation);
        Near(scale, mover.LossyScale);
        bool isRoot = false;
        for (int i = 0; i < host.Scene.RootCount; i++) isRoot |= host.Scene.GetRoot(i) == mover.SceneObject;
        // An object must be in the scene's root list exactly when it has no parent; the next
        // checks require the new parent to list it and the old one to have dropped it.
        Assert.Equal(target is null, isRoot);
        Assert.Equal(target is not null, target is not null && Children(target).Contains(mover));
        if (mover == leaf && target != mid) Assert.DoesNotContain(leaf, Children(mid));
        Assert.Same(target?.Root ?? mover, mover.Root);
        _ = top;
    }

    [Fact]
    public void SetParent_WithoutKeepingWorldPose_KeepsLocalValues()
    {
        (_, Transform mid, _) = Chain();
        Transform t = host.Create("t").Transform;
        t.LocalPosition = new(1, 2, 3);
        t.LocalEulerAngles = new(0, 90, 0);
        t.LocalScale = new(2, 2, 2);
        t.SetParent(mid, keepWorldPose: false);
        Near(new(1, 2, 3), t.LocalPosition);
        Near(new(0, 90, 0), t.LocalEulerAngles, 1e-3f);
        Near(new(2, 2, 2), t.LocalScale);
        // With the local values kept, the world position changes: it becomes the local point (1,
        // 2, 3) seen through mid.
        Near(mid.TransformPoint(new(1, 2, 3)), t.Position);
    }

    [Fact]
    public void SetParent_UpdatesRootListAndChildLists()
    {
        SceneObject a = host.Create("a");
        SceneObject b = host.Create("b");
        b.Transform.SetParent(a.Transform);
        // Gaining a parent takes b out of the root list, so two roots become one; clearing the
        // parent below puts it back.
        Assert.Equal(1, host.Scene.RootCount);
        Assert.Same(b.Transform, a.Transform.GetChild(0));
        Assert.Same(a.Transform, b.Transform.Root);
        Assert.True(b.Transform.IsChildOf(a.Transform));
        b.Transform.SetParent(null);
        Assert.Equal(2, host.Scene.RootCount);
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.False(b.Transform.IsChildOf(a.Transform));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SetParent_IntoItsOwnSubtree_IsRejected_AndChangesNothing(int depth)
    {
        (Transform top, Transform mid, Transform leaf) = Chain();
        // Depth 0 is the object itself, 1 its child and 2 its grandchild; each would close a loop
        // in the hierarchy.
        Transform target = depth switch { 0 => top, 1 => mid, _ => leaf };
        Vector3 before = top.Position;
        var ex = Assert.Throws<InvalidOperationException>(() => top.SetParent(target));
        Assert.Contains("top", ex.Message);
        Assert.Null(top.Parent);
        Assert.Same(top, mid.Parent);
        // Compared exactly, without tolerance, because a rejected call must leave the pose
        // untouched.
        Assert.Equal(before, top.Position);
    }

    [Fact]
    public void SetParent_AcrossTemplateAndLiveObjects_IsRejected()
    {
        SceneObject template = host.Scene.CreateTemplateObject("template");
        SceneObject live = host.Create("live");
        // Mixing is refused in both directions. Reparenting throws InvalidOperationException,
        // while creating under the wrong kind of parent throws ArgumentException.
        Assert.Throws<InvalidOperationException>(() => live.Transform.SetParent(template.Transform));
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(live.Transform));
        Assert.Throws<ArgumentException>(() => host.Scene.CreateObject("child", template.Transform));
        Assert.Throws<ArgumentException>(() => host.Scene.CreateTemplateObject("child", live.Transform));
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget_WithUpAsCloseAsItCan()
    {
        (_, Transform mid, _) = Chain();
        // The parent is rotated and scaled, so aiming at a world point only works if the result is
        // converted into the parent's space.
        Transform t = host.Create("looker", mid.SceneObject).Transform;
        t.Position = new(1, 1, 1);
        var target = new Vector3(4, 5, -3);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
        // A level right axis together with an up axis above the horizon means that the object has
        // neither roll nor an upside-down pose.
        Assert.Equal(0f, Vector3.Dot(t.Right, Vector3.UnitY), 1e-4f);
        Assert.True(t.Up.Y > 0f);

        // Straight up: still a valid rotation looking up.
        t.LookAt(t.Position + new Vector3(0, 3, 0));
        Near(Vector3.UnitY, t.Forward);
        // Looking along world up leaves no sideways direction from a cross product; normalising
        // that zero vector would give NaN.
        Assert.False(float.IsNaN(t.Rotation.W));

        // At its own position: unchanged.
        Quaternion before = t.Rotation;
        t.LookAt(t.Position);
        SameRotation(before, t.Rotation);

        Transform other = host.Create("other").Transform;
        other.Position = new(-5, 1, 1);
        // The other object shares y and z with this one, so the direction is straight along
        // negative x.
        t.LookAt(other);
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void PoseSetters_BumpTheVersion()
    {
        Transform t = host.Create("t").Transform;
        int v = t.Version;
        t.Position = Vector3.One;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.SetParent(host.Create("p").Transform);
        // Four changes must raise the version by at least one each, whether or not a setter writes
        // a value already held. More than one bump per change is allowed.
        Assert.True(t.Version >= v + 4);
    }

    private static List<Transform> Children(Transform t)
    {
        var list = new List<Transform>();
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i));
        return list;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b)
        {
            for (int i = 0; i < 3; i++)
            {
                float d = MathF.Abs(a[i] - b[i]);
                // Angles are compared round the circle, so 359.99 and 0.01 differ by 0.02 and
                // count as equal within 0.05.
                if (MathF.Min(d, 360f - d) > tolerance) return false;
            }
            return true;
        }

        /// <summary>
        /// Vectors that compare equal must share a hash code, and with a tolerance no hash of the
        /// components can promise that, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
