/*
 * Checks how a saw's health falls and what follows from it: the events raised, the mesh shown and
 * the effect played. The Saw helper builds a saw with a MeshFilter, a SawMeshController and a
 * HealthController, then steps once so that they have started. The tests drive it through
 * DecreaseHealth alone and read the results from the other components.
 */
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

public class HealthTests
{
    /// <summary>
    /// A meshCount of zero gives an empty mesh array. The optional callback runs during the build,
    /// before the first step, so it can set what must be in place at the start.
    /// </summary>
    private static (TestHost Host, HealthController Health, SawMeshController Meshes, MeshFilter Filter) Saw(int total, int meshCount, Action<TestHost, HealthController>? more = null)
    {
        var host = new TestHost();
        HealthController health = null!;
        SawMeshController meshes = null!;
        MeshFilter filter = null!;
        host.Build(h =>
        {
            SceneObject saw = h.Create("saw");
            filter = saw.AddComponent<MeshFilter>();
            filter.Mesh = new Mesh("scene mesh");
            meshes = saw.AddComponent<SawMeshController>();
            meshes.SawMeshes = Enumerable.Range(0, meshCount).Select(i => new Mesh("saw " + i)).ToArray();
            health = saw.AddComponent<HealthController>();
            health.TotalHealth = total;
            more?.Invoke(h, health);
        });
        host.Step();
        return (host, health, meshes, filter);
    }

    /// <summary>
    /// Health stops at zero, yet a further decrease still raises both events, so listeners to OnDie
    /// must cope with repeated calls.
    /// </summary>
    [Fact]
    public void DecreaseHealth_ToZero_RaisesOnDieOnEveryDecreaseThatLeavesNone()
    {
        var (_, health, _, _) = Saw(3, 0);
        int deaths = 0, decreases = 0;
        health.OnDie += () => deaths++;
        health.OnHealthDecreased += () => decreases++;

        health.DecreaseHealth();
        health.DecreaseHealth();
        Assert.Equal(0, deaths);
        health.DecreaseHealth();
        Assert.Equal(1, deaths);
        health.DecreaseHealth();
        Assert.Equal(2, deaths);
        Assert.Equal(0, health.CurrentHeath);
        Assert.Equal(4, decreases);

        // A negative amount heals, from 0 to 2. The following decrease of 5 stops at 0 instead of
        // -3 and counts as the third death.
        health.DecreaseHealth(-2);
        Assert.Equal(2, health.CurrentHeath);
        health.DecreaseHealth(5);
        Assert.Equal(0, health.CurrentHeath);
        Assert.Equal(3, deaths);
    }

    [Fact]
    public void Meshes_TwoMeshesHealthFour_ChangeOnlyOnDecrease()
    {
        var (_, health, meshes, filter) = Saw(4, 2);
        Assert.Equal("scene mesh", filter.Mesh!.Name); // the start shows the scene's mesh
        Assert.Equal(1, meshes.GetArrayIndexByHealth());

        string[] shown = new string[4];
        for (int i = 0; i < 4; i++)
        {
            health.DecreaseHealth();
            shown[i] = filter.Mesh.Name;
        }

        // The index is health / 4 * 2, truncated: 3 gives 1.5 and so 1, 2 gives 1, 1 gives 0.5 and
        // so 0, and 0 gives 0.
        Assert.Equal(["saw 1", "saw 1", "saw 0", "saw 0"], shown);
    }

    /// <summary>
    /// Full health, 10 / 10 * 3 = 3, is held to the last index 2. For 6 the result 1.8 becomes 1,
    /// and for 3 the result 0.9 becomes 0. A total of zero must give index 0 rather than fail.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 10, 2)]
    [InlineData(10, 3, 6, 1)]
    [InlineData(10, 3, 3, 0)]
    [InlineData(10, 3, 4, 1)]
    [InlineData(0, 3, 0, 0)]
    public void GetArrayIndexByHealth_TruncatedAndKeptInTheArray(int total, int meshCount, int left, int index)
    {
        var (_, health, meshes, _) = Saw(total, meshCount);
        health.DecreaseHealth(total - left);

        Assert.Equal(index, meshes.GetArrayIndexByHealth());
    }

    [Fact]
    public void Meshes_NoneSet_KeepsTheSceneMesh()
    {
        var (_, health, meshes, filter) = Saw(2, 0);

        health.DecreaseHealth();

        Assert.Null(meshes.GetMeshByHealth());
        Assert.Equal("scene mesh", filter.Mesh!.Name);
    }

    /// <summary>
    /// Whether the effect plays is settled by its object's state at the start. Both cases are
    /// active by the time health drops, yet only the one active from the beginning makes a copy.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void LoseHealthEffect_OnlyWhenActiveAtTheStart(bool active, int effects)
    {
        SceneObject template = null!;
        var (host, health, _, _) = Saw(3, 0, (h, hc) =>
        {
            template = h.Scene.CreateTemplateObject("Puff");
            SceneObject generator = h.Create("loss effect");
            generator.SetActive(active);
            EffectController effect = generator.AddComponent<EffectController>();
            effect.Effect = template;
            effect.SetInstantiateToAsSelf = true;
            hc.LoseHealthEffect = effect;
        });
        health.LoseHealthEffect!.SceneObject.SetActive(true);

        health.DecreaseHealth();

        int made = 0;
        // Copies have no parent here, so they are scene roots. The template is not among them, or
        // the inactive case could not count zero.
        for (int i = 0; i < host.Scene.RootCount; i++) if (host.Scene.GetRoot(i).Name.StartsWith("Puff", StringComparison.Ordinal)) made++;
        Assert.Equal(effects, made);
    }
}
