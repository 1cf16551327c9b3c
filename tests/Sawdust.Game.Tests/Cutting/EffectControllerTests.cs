/*
 * Checks how EffectController makes copies of a template object: where they appear, what they are
 * parented to, how long they live and when nothing is made. Each test builds a Rig, which sets up
 * a template and a generator and lets the test adjust the generator before the scene runs. The
 * test then calls Generation or StartGeneration and looks at GeneratedObject or counts the live
 * copies. Time passes only through Host.Step, where 60 steps make one second.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

public class EffectControllerTests
{
    /// <summary>
    /// Marks the copies so they can be found in the scene, and counts its creation hook, which must
    /// run on a copy but not on the template.
    /// </summary>
    internal sealed class Burst : Component
    {
        public int Creations;

        protected override void Created() => Creations++;
    }

    private sealed class Rig
    {
        /// <summary>
        /// The configure callback runs last, after Effect has been set, so a test can override what
        /// the rig chose, even by setting Effect back to null.
        /// </summary>
        public Rig(Action<EffectController>? configure = null)
        {
            Template = Host.Scene.CreateTemplateObject("Burst");
            Template.AddComponent<Burst>();
            // The generator keeps its default rotation, so a turned template shows which of the
            // two a copy takes its rotation from.
            Template.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
            Host.Build(h =>
            {
                SceneObject obj = h.Create("generator");
                obj.Transform.Position = new Vector3(1f, 2f, 3f);
                Generator = obj.AddComponent<EffectController>();
                Generator.Effect = Template;
                configure?.Invoke(Generator);
            });
        }

        public TestHost Host { get; } = new();
        public SceneObject Template { get; }
        public EffectController Generator { get; private set; } = null!;

        /// <summary>
        /// Searches the whole scene. The template's own Burst is not found, so an empty list means
        /// that no copy was made.
        /// </summary>
        public List<Burst> Live()
        {
            var found = new List<Burst>();
            Host.Scene.FindComponents(found);
            return found;
        }
    }

    /// <summary>
    /// Zero and negative times both mean no expiry. The 600 steps are ten seconds, far beyond
    /// either value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveDestroyTime_EffectStays(float destroyTime)
    {
        var rig = new Rig(g => { g.DestroyTime = destroyTime; g.SetInstantiateToAsSelf = true; });

        rig.Generator.Generation();
        rig.Host.Step(600);

        Assert.True(rig.Generator.GeneratedObject.IsAlive());
    }

    [Fact]
    public void PositiveDestroyTime_EffectIsGoneThatLongAfterItsCreation()
    {
        var rig = new Rig(g => { g.DestroyTime = 2f; g.SetInstantiateToAsSelf = true; });
        // Half a second passes before the effect is made, so a lifetime wrongly counted from the
        // generator's start would end too early and fail the check at 119 steps.
        rig.Host.Step(30);
        rig.Generator.Generation();
        SceneObject effect = rig.Generator.GeneratedObject!;

        // Two seconds are 120 steps: the effect must live through step 119 and be gone after step
        // 120.
        rig.Host.Step(119);
        Assert.True(effect.IsAlive());
        rig.Host.Step(1);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void SelfTarget_CreatesAtTheGeneratorsPosition_WithTheTemplatesRotation_HooksRun()
    {
        var rig = new Rig(g => g.SetInstantiateToAsSelf = true);

        rig.Generator.Generation();

        SceneObject effect = rig.Generator.GeneratedObject!;
        Assert.Equal(new Vector3(1f, 2f, 3f), effect.Transform.Position);
        Assert.Equal(rig.Template.Transform.Rotation, effect.Transform.Rotation);
        // Using the generator as the target sets only the position; parenting needs its own
        // setting.
        Assert.Null(effect.Transform.Parent);
        // No step has run since Generation, so the hook must have run within that call.
        Assert.Equal(1, effect.GetComponent<Burst>()!.Creations);
        Assert.Equal(0, rig.Template.GetComponent<Burst>()!.Creations);
    }

    [Fact]
    public void InstantiationParent_KeepsTheWorldPositionThenMovesWithTheParent()
    {
        SceneObject? carrier = null;
        var rig = new Rig(g =>
        {
            carrier = g.Scene.CreateObject("carrier");
            carrier.Transform.Position = new Vector3(10f, 0f, 0f);
            g.InstantiateTo = g.Transform;
            g.InstantiationParent = carrier.Transform;
        });

        // The position passed in wins over InstantiateTo, which is the generator at (1, 2, 3).
        rig.Generator.Generation(new Vector3(4f, 5f, 6f));
        SceneObject effect = rig.Generator.GeneratedObject!;
        Assert.Same(carrier!.Transform, effect.Transform.Parent);
        // The point is a world position. Taken as local to the carrier at x 10, it would have
        // ended up at x 14.
        Assert.Equal(new Vector3(4f, 5f, 6f), effect.Transform.Position);

        carrier.Transform.Position += new Vector3(0f, 1f, 0f);
        Assert.Equal(new Vector3(4f, 6f, 6f), effect.Transform.Position);
    }

    [Fact]
    public void SelfParent_EffectFollowsTheGenerator()
    {
        var rig = new Rig(g => { g.SetInstantiateToAsSelf = true; g.SetInstantiationParentAsSelf = true; });

        rig.Generator.Generation();

        Assert.Same(rig.Generator.Transform, rig.Generator.GeneratedObject!.Transform.Parent);
    }

    [Fact]
    public void StartGeneration_CreatesOnEveryCall_UntilMarkedGenerated()
    {
        var rig = new Rig(g => g.SetInstantiateToAsSelf = true);

        // StartGeneration does not mark itself as done, so three calls make three copies; only
        // SetIsGeneratedTrue stops it.
        for (int i = 0; i < 3; i++) rig.Generator.StartGeneration();
        Assert.Equal(3, rig.Live().Count);

        rig.Generator.SetIsGeneratedTrue();
        rig.Generator.StartGeneration();
        Assert.Equal(3, rig.Live().Count);
    }

    [Fact]
    public void MissingEffectOrTarget_CreatesNothing()
    {
        // Without a configure callback the rig has an effect but neither a target nor the self
        // setting.
        var noTarget = new Rig();
        noTarget.Generator.Generation();
        noTarget.Generator.StartGeneration();
        Assert.Empty(noTarget.Live());

        var noEffect = new Rig(g => { g.SetInstantiateToAsSelf = true; g.Effect = null; });
        noEffect.Generator.Generation();
        noEffect.Generator.Generation(Vector3.Zero);
        Assert.Null(noEffect.Generator.GeneratedObject);
    }
}
