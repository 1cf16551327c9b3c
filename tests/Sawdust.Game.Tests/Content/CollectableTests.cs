/*
 * Checks what happens when a Collectable is collected: its effect starts, its event is raised, it
 * is flagged, and it is destroyed if so configured. Build makes a coin with or without an effect,
 * and Sparks counts the effect copies in the scene, which shows whether and how often the effect
 * ran.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Content;

public class CollectableTests
{
    /// <summary>
    /// Adds nothing of its own, so the tests see the behaviour of Collectable itself.
    /// </summary>
    internal sealed class Coin : Collectable
    {
    }

    /// <summary>
    /// A marker placed on the effect template, so that each copy made from it can be found and
    /// counted.
    /// </summary>
    internal sealed class Spark : Component
    {
    }

    private static (TestHost Host, Coin Coin) Build(bool destroyOnCollection, bool withEffect)
    {
        var host = new TestHost();
        // The template itself is not counted by Sparks: without an effect the count is 0 although
        // this object exists.
        SceneObject spark = host.Scene.CreateTemplateObject("Spark");
        spark.AddComponent<Spark>();
        Coin coin = null!;
        // Effect and flag are set inside the batch, so the coin is fully configured before the
        // build completes.
        host.Build(h =>
        {
            SceneObject obj = h.Create("coin");
            if (withEffect)
            {
                EffectController effect = obj.AddComponent<EffectController>();
                effect.Effect = spark;
                effect.SetInstantiateToAsSelf = true;
            }
            coin = obj.AddComponent<Coin>();
            coin.DestroyOnCollection = destroyOnCollection;
        });
        return (host, coin);
    }

    private static int Sparks(TestHost host)
    {
        var found = new List<Spark>();
        host.Scene.FindComponents(found);
        return found.Count;
    }

    [Fact]
    public void KeptCollectable_RaisesAndStartsTheEffectOnEveryCollect()
    {
        (TestHost host, Coin coin) = Build(destroyOnCollection: false, withEffect: true);
        int raised = 0;
        coin.OnCollected += () => raised++;

        coin.Collect();
        coin.Collect();

        Assert.Equal(2, raised);
        Assert.Equal(2, Sparks(host));
        Assert.True(coin.IsCollected);
        Assert.True(coin.IsAlive());
    }

    [Fact]
    public void DestroyedOnCollection_TheEffectComesFirstThenTheFlagThenTheDestruction()
    {
        (TestHost host, Coin coin) = Build(destroyOnCollection: true, withEffect: true);
        // Null means the handler never ran, which a plain false could not tell apart from running
        // before the destruction.
        bool? destroyedForLaterSubscriber = null;
        coin.OnCollected += () => destroyedForLaterSubscriber = coin.SceneObject.IsDestroyed;

        coin.Collect();

        // The spark is still found after the coin is gone, so the effect must not perish with the
        // object that started it.
        Assert.Equal(1, Sparks(host));
        Assert.True(coin.IsCollected);
        Assert.False(coin.IsAlive());
        Assert.Equal(true, destroyedForLaterSubscriber); // a later subscriber runs after the destruction
    }

    [Fact]
    public void WithoutEffect_CollectStillFlagsAndDestroys()
    {
        (TestHost host, Coin coin) = Build(destroyOnCollection: true, withEffect: false);

        coin.Collect();

        Assert.True(coin.IsCollected);
        Assert.False(coin.IsAlive());
        Assert.Equal(0, Sparks(host));
    }
}
