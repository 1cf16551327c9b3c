using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Content;

/// <summary>
/// Gives an item's root the kinds of collider its first child has. At the creation hook it removes the root's own
/// first collider, then, for each kind the first child carries (box, mesh, capsule, sphere, in that order), adds a
/// fresh collider of that kind to the root and, with <see cref="DestroyColliderInChild"/>, removes the child's.
/// </summary>
/// <remarks>
/// The new colliders are set up as the engine sets up any newly added one (sized to the root's mesh when they go
/// live); none of the child collider's settings is carried over.
/// </remarks>
public class GetColliderDataFromChild : Component
{
    /// <summary>Remove the child's collider of each kind given to the root. Default value: true.</summary>
    public bool DestroyColliderInChild = true;

    /// <summary>Moves the collider kinds from the first child to the root.</summary>
    protected override void Created()
    {
        Destroy(GetComponent<Collider>());
        if (Transform.ChildCount == 0) return;
        SceneObject child = Transform.GetChild(0).SceneObject;
        Move<BoxCollider>(child);
        Move<MeshCollider>(child);
        Move<CapsuleCollider>(child);
        Move<SphereCollider>(child);
    }

    private void Move<T>(SceneObject child) where T : Collider, new()
    {
        T? own = child.GetComponent<T>();
        if (own is null) return;
        SceneObject.AddComponent<T>();
        if (DestroyColliderInChild) Destroy(own);
    }
}
