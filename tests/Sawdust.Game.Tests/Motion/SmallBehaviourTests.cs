/*
 * Checks two small components by the state they leave on their scene object. SetParent acts while
 * a batch is being built, so its tests set the parent inside the batch and look at the hierarchy
 * straight after it. KeepOnSceneLoad acts only once the host has stepped.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class SmallBehaviourTests
{
    /// <summary>
    /// The child must stay at (5, 0, 0) with world scale 1 under a parent at (1, 2, 3) scaled by 2,
    /// so its local position becomes (2, -1, -1.5) and its local scale 0.5.
    /// </summary>
    [Fact]
    public void SetParent_AtCreation_KeepsWorldPose()
    {
        var host = new TestHost();
        SceneObject parent = host.Create("parent");
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        SceneObject child = null!;

        // Fields are set before the creation hook, as a scene load does.
        host.Build(h =>
        {
            child = h.Create("child");
            child.Transform.Position = new Vector3(5f, 0f, 0f);
            child.AddComponent<SetParent>().Parent = parent.Transform;
        });

        Assert.Same(parent.Transform, child.Transform.Parent);
        AssertClose(new Vector3(5f, 0f, 0f), child.Transform.Position);
        AssertClose(Vector3.One, child.Transform.LossyScale);
    }

    [Fact]
    public void SetParent_WithDestroyedParent_MakesObjectTopLevel()
    {
        var host = new TestHost();
        SceneObject oldParent = host.Create("old");
        SceneObject gone = host.Create("gone");
        gone.Destroy();
        SceneObject child = null!;

        host.Build(h =>
        {
            // Starting under a live parent makes the final null meaningful: the child was
            // detached, not just never attached.
            child = h.Create("child", oldParent);
            child.AddComponent<SetParent>().Parent = gone.Transform;
        });

        Assert.Null(child.Transform.Parent);
    }

    [Fact]
    public void KeepOnSceneLoad_AtStart_MarksObjectToSurvive()
    {
        var host = new TestHost();
        KeepOnSceneLoad keep = host.Create<KeepOnSceneLoad>("music");
        Assert.False(keep.SceneObject.SurvivesSceneLoad);

        host.Step();

        Assert.True(keep.SceneObject.SurvivesSceneLoad);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
