/*
 * Checks that ObjectRaycaster remembers the object its ray last hit and drops it on a miss. Each
 * test builds a probe and a box 3 units ahead, calls SetRaycastObject and reads TouchedObject. The
 * direction is brought to unit length when the scene is built, which both tests confirm before
 * casting.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

public class ObjectRaycasterTests
{
    [Fact]
    public void SetRaycastObject_FindsTheObjectAhead_AndForgetsItWhenNothingIsAhead()
    {
        var host = new TestHost();
        ObjectRaycaster probe = null!;
        SceneObject box = null!;
        host.Build(h =>
        {
            probe = h.Create<ObjectRaycaster>("probe");
            probe.RaycastDirection = new Vector3(0f, 0f, 5f);
            box = h.Create("box");
            box.Transform.Position = new Vector3(0f, 0f, 3f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
        });
        Assert.Equal(Vector3.UnitZ, probe.RaycastDirection);

        probe.SetRaycastObject();
        Assert.Same(box, probe.TouchedObject);

        // Ten units sideways clears the ray, so the second cast must overwrite the remembered box
        // with null.
        box.Transform.Position = new Vector3(10f, 0f, 3f);
        probe.SetRaycastObject();
        Assert.Null(probe.TouchedObject);
    }

    [Fact]
    public void TinyDirection_BecomesZero_AndFindsNothing()
    {
        var host = new TestHost();
        ObjectRaycaster probe = null!;
        host.Build(h =>
        {
            probe = h.Create<ObjectRaycaster>("probe");
            // A length of 0.000005 is too short to normalise, so the direction becomes zero and
            // the box straight ahead is missed.
            probe.RaycastDirection = new Vector3(0f, 0f, 0.000005f);
            SceneObject box = h.Create("box");
            box.Transform.Position = new Vector3(0f, 0f, 3f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
        });
        Assert.Equal(Vector3.Zero, probe.RaycastDirection);
        probe.SetRaycastObject();
        Assert.Null(probe.TouchedObject);
    }
}
