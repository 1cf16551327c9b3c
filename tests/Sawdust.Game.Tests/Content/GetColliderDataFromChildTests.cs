/*
 * Checks which colliders sit on a root and on its children once GetColliderDataFromChild has run.
 * Item builds a root with a capsule, a first child with a sphere and a box, and a second child
 * with a mesh collider, then takes one physics step before a test looks. Colliders lists an
 * object's colliders in order, so the assertions cover both kind and sequence.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Content;

public sealed class GetColliderDataFromChildTests
{
    private static (SceneObject root, SceneObject child) Item(bool destroyInChild)
    {
        var host = new TestHost();
        SceneObject root = null!, child = null!;
        // One batch, as an instantiated template: the child's colliders exist but are not live yet at the root's creation hook.
        host.Build(h =>
        {
            root = h.Create("item");
            root.AddComponent<CapsuleCollider>();
            child = h.Create("body", root);
            child.AddComponent<SphereCollider>().Radius = 0.3f;
            // Sphere before box, the reverse of the order expected on the root, and sizes unlike
            // the defaults, so that copied order or copied values would show up.
            child.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 1f);
            root.AddComponent<GetColliderDataFromChild>().DestroyColliderInChild = destroyInChild;
            h.Create("second", root).AddComponent<MeshCollider>();
        });
        host.StepPhysics(1);
        return (root, child);
    }

    private static List<Collider> Colliders(SceneObject obj)
    {
        var list = new List<Collider>();
        obj.GetComponents(list);
        return list;
    }

    [Fact]
    public void RootTakesFreshCollidersOfTheFirstChildsKinds_InBoxMeshCapsuleSphereOrder_ChildLosesThem()
    {
        (SceneObject root, SceneObject child) = Item(destroyInChild: true);

        List<Collider> own = Colliders(root);
        // The root's own capsule is missing from this list too: it gives way to the new colliders.
        Assert.Equal([typeof(BoxCollider), typeof(SphereCollider)], own.Select(c => c.GetType()));
        // Set up as any new collider (fitted when live: a 1 m cube without a mesh), not copied from the child.
        Assert.Equal(Vector3.One, ((BoxCollider)own[0]).Size);
        Assert.NotEqual(0.3f, ((SphereCollider)own[1]).Radius);
        Assert.Empty(Colliders(child));
        // Only the first child counts.
        Assert.Single(Colliders(root.Transform.GetChild(1).SceneObject));
    }

    [Fact]
    public void KeepingTheChildsColliders_LeavesThemUntouched()
    {
        (SceneObject root, SceneObject child) = Item(destroyInChild: false);

        // Two, not three: the capsule goes even when the child keeps its colliders.
        Assert.Equal(2, Colliders(root).Count);
        Assert.Equal([typeof(SphereCollider), typeof(BoxCollider)], Colliders(child).Select(c => c.GetType()));
        Assert.Equal(new Vector3(3f, 2f, 1f), child.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void NoChild_OnlyTheRootsOwnColliderGoes()
    {
        var host = new TestHost();
        SceneObject root = host.Create("item");
        root.AddComponent<BoxCollider>();
        root.AddComponent<SphereCollider>();

        // The root stands alone outside a batch, and the result is read without a step. Of its two
        // colliders the box, added first, is the one removed.
        root.AddComponent<GetColliderDataFromChild>();

        Assert.Equal([typeof(SphereCollider)], Colliders(root).Select(c => c.GetType()));
    }
}
