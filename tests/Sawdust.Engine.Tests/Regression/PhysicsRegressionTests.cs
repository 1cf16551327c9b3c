using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Regression;

public sealed class PhysicsRegressionTests
{
    // The mesh points of a sliver a saw shaved off the end of an item, in the slicer's order: 1.3 mm thick, its mesh
    // origin (the whole item's) 23 cm away.
    private static readonly Vector3[] Sliver =
    [
        new(-0.23f, -0.015999991f, 0f),
        new(-0.23f, -0.011313702f, -0.011313705f),
        new(-0.23f, -0.014782064f, -0.006122935f),
        new(-0.23f, -0.015999991f, 0f),
        new(-0.23f, -0.015999991f, 0f),
        new(-0.23f, -0.011313702f, -0.011313705f),
        new(-0.23f, -0.014782064f, -0.006122935f),
        new(-0.23f, -0.015999991f, 0f),
        new(-0.23f, -0.015311619f, 0.0034606743f),
        new(-0.23f, -0.013734603f, 0f),
        new(-0.23f, -0.009435072f, -0.009435075f),
        new(-0.23f, -0.007381759f, -0.013940948f),
        new(-0.23f, -0.009435072f, -0.009435075f),
        new(-0.23f, -0.01155376f, -0.004785728f),
        new(-0.23f, -0.01155376f, -0.004785728f),
        new(-0.23f, -0.013734603f, 0f),
        new(-0.22920722f, -0.015997892f, 1.0552598E-05f),
        new(-0.23f, -0.015311619f, 0.0034606743f),
        new(-0.22920479f, -0.015999991f, 0f),
        new(-0.23f, -0.007381759f, -0.013940948f),
        new(-0.22904004f, -0.011313702f, -0.011313705f),
        new(-0.22865288f, -0.014782064f, -0.006122935f),
        new(-0.22903924f, -0.011320947f, -0.011302863f),
        new(-0.22920479f, -0.015999991f, 0f),
        new(-0.22865449f, -0.014785626f, -0.0061050253f),
        new(-0.22920722f, -0.015997892f, 1.0552598E-05f),
        new(-0.22920479f, -0.015999991f, 0f),
        new(-0.22865449f, -0.014785626f, -0.0061050253f),
        new(-0.22865288f, -0.014782064f, -0.006122935f),
        new(-0.22903924f, -0.011320947f, -0.011302863f),
        new(-0.22904004f, -0.011313702f, -0.011313705f),
        new(-0.23f, -0.007381759f, -0.013940948f),
        new(-0.23f, -0.009435072f, -0.009435075f),
        new(-0.23f, -0.01155376f, -0.004785728f),
        new(-0.23f, -0.013734603f, 0f),
        new(-0.23f, -0.015311619f, 0.0034606743f),
    ];

    // Broke: the mass properties of a mesh collider were integrated about its mesh's origin, so for a thin piece far
    // from it the inertia left after moving onto the centre of mass was rounding noise and not positive definite: a
    // twist about some axes turned the piece the other way, gaining energy. Given half the item's mass, a cut sliver
    // spun up without bound at its first contact, and the next step's contact prediction failed on its NaN pose.
    [Fact]
    public void ThinSliverFarFromItsMeshOrigin_TurnsTheWayItIsTwisted()
    {
        Vector3[] twists =
        [
            Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitY,
            new(1f, 1f, 0f), new(0f, 1f, -1f), new(1f, -1f, 1f), new(-1f, 0f, 1f),
        ];
        var host = new TestHost();
        var mesh = new Mesh("sliver") { Vertices = Sliver };
        mesh.RecalculateBounds();
        var bodies = new RigidBody[twists.Length];
        for (int i = 0; i < twists.Length; i++)
        {
            SceneObject piece = host.Create($"piece {i}");
            piece.Transform.Position = new Vector3(i, 5f, 0f);
            piece.AddComponent<MeshFilter>().Mesh = mesh;
            piece.AddComponent<MeshCollider>();
            bodies[i] = piece.AddComponent<RigidBody>();
            bodies[i].UseGravity = false;
            bodies[i].Mass = 1.5f;
        }
        host.StepPhysics();
        for (int i = 0; i < twists.Length; i++) bodies[i].AddTorque(1e-4f * twists[i], ForceMode.Impulse);
        host.StepPhysics();

        for (int i = 0; i < twists.Length; i++)
        {
            Vector3 spin = bodies[i].AngularVelocity;
            Assert.True(float.IsFinite(spin.X + spin.Y + spin.Z), $"twist {twists[i]}: spin {spin}");
            Assert.True(Vector3.Dot(spin, twists[i]) > 0f, $"twist {twists[i]} turned it at {spin}");
        }
    }
}
