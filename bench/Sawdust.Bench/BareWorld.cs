using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Sawdust.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Bench;

/// <summary>
/// The bare library doing the same work as a scene's physics world: a fresh Jitter2 world holding a copy of every
/// body of the scene (shapes, pose, velocities, mass and inertia, motion type, materials, sleep settings, awake or
/// not) and of every ball-socket constraint, with the same solver settings. Benchmarks step it next to the scene, so
/// a ratio shows what the engine adds on top of the library.
/// </summary>
/// <remarks>
/// Trigger shapes are left out (the library would make them solid); the layer table is not copied, so the bare world
/// may test more pairs than the scene does, never fewer. What the game does every tick through its components
/// (forces, velocities) the benchmark does through <see cref="BodyOf"/> by the library's own calls.
/// </remarks>
internal sealed class BareWorld : IDisposable
{
    private readonly Dictionary<JBody, JBody> copies = [];
    private bool disposed;

    /// <summary>Copies the library world behind <paramref name="physics"/>.</summary>
    public BareWorld(PhysicsWorld physics)
    {
        World source = physics.LibraryWorld ?? throw new InvalidOperationException("The scene has no physics world yet.");
        World = new World
        {
            SolveMode = source.SolveMode,
            Gravity = source.Gravity,
            AllowDeactivation = source.AllowDeactivation,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
        };
        foreach (JBody b in source.RigidBodies)
        {
            if (b == source.NullBody) continue;
            copies[b] = Copy(b);
        }
        foreach (JBody b in source.RigidBodies)
        {
            foreach (Constraint c in b.Constraints)
            {
                if (c is not BallSocket s || c.Body1 != b) continue;
                BallSocket copy = World.CreateConstraint<BallSocket>(copies[s.Body1], copies[s.Body2]);
                copy.Initialize(s.Anchor1);
                copy.Anchor1 = s.Anchor1;
                copy.Anchor2 = s.Anchor2;
                copy.Softness = s.Softness;
                copy.Bias = s.Bias;
            }
        }
        // Find the pairs of the copied shapes now, as the scene's world already has.
        World.DynamicTree.Update(false, 0.02f);
    }

    /// <summary>The bare library world.</summary>
    public World World { get; }

    /// <summary>The copy of the library body behind <paramref name="body"/>.</summary>
    public JBody BodyOf(Engine.Physics.RigidBody body) =>
        copies[body.Entry?.Body ?? throw new InvalidOperationException($"{body.SceneObject.Name} has no library body.")];

    /// <summary>One step of the library world.</summary>
    public void Step(float dt, bool multiThreaded) => World.Step(dt, multiThreaded);

    /// <summary>Frees the library's memory; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.Dispose();
    }

    private JBody Copy(JBody b)
    {
        JBody copy = World.CreateRigidBody();
        foreach (RigidBodyShape shape in b.Shapes)
        {
            if (shape.RigidBody?.Tag is PhysicsBody owner && owner.Find(shape) is { ShapeIsTrigger: true }) continue;
            copy.AddShape(CopyShape(shape), MassInertiaUpdateMode.Preserve);
        }
        copy.Damping = b.Damping;
        copy.DeactivationTime = b.DeactivationTime;
        copy.DeactivationThreshold = b.DeactivationThreshold;
        copy.Friction = b.Friction;
        copy.Restitution = b.Restitution;
        copy.AffectedByGravity = b.AffectedByGravity;
        copy.EnableCcd = b.EnableCcd;
        copy.Position = b.Position;
        copy.Orientation = b.Orientation;
        if (b.MotionType == MotionType.Dynamic)
        {
            JSymmetricMatrix inverse = b.InverseInertia;
            copy.SetMassInertia(inverse, 1f / b.Mass, setAsInverse: true);
        }
        copy.MotionType = b.MotionType;
        if (b.MotionType != MotionType.Static)
        {
            copy.Velocity = b.Velocity;
            copy.AngularVelocity = b.AngularVelocity;
        }
        copy.SetActivationState(b.IsActive);
        return copy;
    }

    private static RigidBodyShape CopyShape(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        PointCloudShape cloud => cloud.Clone(),
        // The library's own shape for the same points: the same support map, so the same collision work.
        HullShape hull => new PointCloudShape(hull.Points),
        TransformedShape moved => new TransformedShape(CopyShape(moved.OriginalShape), moved.Translation, moved.Transformation),
        _ => throw new NotSupportedException($"No copy for a {shape.GetType().Name}."),
    };
}
