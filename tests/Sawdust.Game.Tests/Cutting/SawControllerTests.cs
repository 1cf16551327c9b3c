/*
 * Drives a SawController through real physics ticks, using a fresh SawRig per test. An item placed
 * inside the saw's trigger is taken on a tick: it is locked, judged against the required ids and
 * handed to the approach object, which pulls it toward the cut point. Coming close enough, or the
 * take of another item, then cuts it into hulls and scores it. Expected tick counts therefore
 * follow from an item's start z, its cutting speed and the cut point at z = -0.5, and a speed of 0
 * keeps an item waiting in the saw.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;

namespace Sawdust.Game.Tests.Cutting;

public class SawControllerTests
{
    [Fact]
    public void Take_LocksKinematicAimsAndPullsIn_ThenCutsOnArrival()
    {
        var rig = new SawRig();
        var events = new List<string>();
        // All three events go into one list, so the test checks their order as well as which of
        // them fire.
        rig.Saw.OnCut += () => events.Add("cut");
        rig.Saw.OnSuccessfulCut += () => events.Add("success");
        rig.Saw.OnFailedCut += () => events.Add("failed");
        Cutable item = rig.Item("A", new Vector3(0.2f, 0.1f, 0.3f), SawRig.Banana, 0.1f);

        rig.Host.StepPhysics(1);

        Assert.True(item.IsLocked);
        Assert.True(item.GetComponent<RigidBody>()!.IsKinematic);
        // Both events belong to the take, not to the later cut: the list is already complete here
        // and is unchanged after the item is destroyed.
        Assert.Equal(["success", "cut"], events);
        Assert.Same(item.Transform, rig.Approach.OtherObject);
        Assert.Equal(0.1f, rig.Approach.Speed);
        Assert.Equal(new Vector3(0.2f, 0.1f, -0.5f), rig.Approach.Transform.Position); // takes x and y, keeps its z
        Assert.Same(rig.Saw.Transform, item.CutPosition);
        // The rig sets the saw's direction to (2, 0, 0), so the item receives it normalised.
        Assert.Equal(Vector3.UnitX, item.CutDirection);
        Assert.Equal(2, rig.Health.CurrentHeath);

        // 0.8 to go at 0.1 per tick with the 0.5 box: arrives on the 4th tick (0.4 short).
        rig.Host.StepPhysics(3);
        Assert.False(item.IsDestroyed);
        Assert.Equal(0f, item.Transform.Position.Z, 4);
        rig.Host.StepPhysics(1);
        Assert.True(item.IsDestroyed);
        Assert.True(rig.HasHulls("A"));
        Assert.Equal(1, rig.Score.GetCollectedAmount(Enums.ObjectIds.Banana));
        Assert.Equal(["success", "cut"], events);
    }

    [Fact]
    public void LocalCutDirection_TurnsWithTheSaw_AtCreationAndAtEveryTake()
    {
        var rig = new SawRig(configure: saw =>
        {
            // This runs after the rig has set CutDirection and before the first frame, so the
            // direction checked below comes from the local one. A quarter turn about Y carries +X
            // to -Z.
            saw.LocalCutDirection = Vector3.UnitX;
            saw.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0f, 0f);
        });
        AssertNear(new Vector3(0f, 0f, -1f), rig.Saw.CutDirection);

        // Turned on by half a turn after it was made: the next take cuts across the blade as it stands now.
        rig.Saw.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
        Cutable item = rig.Item("A", new Vector3(0.2f, 0.1f, 0.3f), SawRig.Banana, 0.1f);
        rig.Host.StepPhysics(1);
        Assert.True(item.IsLocked);
        AssertNear(new Vector3(-1f, 0f, 0f), item.CutDirection);
    }

    /// <summary>
    /// Rotations built from float angles are not exact, so directions are compared by distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Take_WrongObject_CostsOneHealthAtOnceBeforeTheCut()
    {
        var rig = new SawRig(health: 3);
        Cutable brick = rig.Item("B", new Vector3(0f, 0f, 0.5f), SawRig.Brick, 0f);

        rig.Host.StepPhysics(1);

        // Brick is not among the required ids, so the charge falls at the take, while the brick is
        // still whole.
        Assert.Equal(2, rig.Health.CurrentHeath);
        Assert.False(brick.IsDestroyed);
        Assert.False(brick.IsCut);

        // A speed of 0 never arrives: it stays in the saw until another object is taken.
        rig.Host.StepPhysics(50);
        Assert.False(brick.IsDestroyed);
        Assert.Equal(2, rig.Health.CurrentHeath);
    }

    [Fact]
    public void Take_SecondObject_FinishesTheFirstAtOnceThenPullsTheSecond()
    {
        var rig = new SawRig();
        Cutable first = rig.Item("A", new Vector3(0f, 0f, 0.5f), SawRig.Banana, 0f);
        rig.Host.StepPhysics(2);
        Assert.Same(first.Transform, rig.Approach.OtherObject);
        // Read before the second take, because that take moves the approach object to the new
        // item's x and y.
        Vector3 cutPoint = rig.Approach.Transform.Position;

        Cutable second = rig.Item("B", new Vector3(0.3f, 0.2f, 0.6f), SawRig.Banana, 0.05f);
        bool firstSnappedBeforeCut = false;
        // The position has to be captured inside the handler, since the first item is destroyed by
        // the end of the same tick.
        first.OnCut += () => firstSnappedBeforeCut = first.Transform.Position == cutPoint;
        rig.Host.StepPhysics(1);

        Assert.True(firstSnappedBeforeCut);
        Assert.True(first.IsDestroyed);
        Assert.True(rig.HasHulls("A"));
        Assert.True(second.IsLocked);
        Assert.False(second.IsDestroyed);
        Assert.Same(second.Transform, rig.Approach.OtherObject);
        Assert.True(rig.Approach.IsAvailable);
        // The second item is already taken but not counted, so the score rises at the cut and not
        // at the take.
        Assert.Equal(1, rig.Score.GetCollectedAmount(Enums.ObjectIds.Banana));

        // The second one is cut by its own arrival, once.
        rig.Host.StepPhysics(40);
        Assert.True(second.IsDestroyed);
        Assert.Equal(2, rig.Score.GetCollectedAmount(Enums.ObjectIds.Banana));
    }

    [Fact]
    public void Take_LockedCutableOrHull_IsIgnored()
    {
        var rig = new SawRig();
        // A brick is used because taking it would also cost health, which gives the test a second
        // sign besides the event count.
        Cutable locked = rig.Item("A", new Vector3(0f, 0f, 0.5f), SawRig.Brick, 0f);
        locked.LockThis();
        int takes = 0;
        rig.Saw.OnCut += () => takes++;

        rig.Host.StepPhysics(2);

        Assert.Equal(0, takes);
        Assert.Null(rig.Approach.OtherObject);
        Assert.Equal(2, rig.Health.CurrentHeath);
        Assert.False(locked.GetComponent<RigidBody>()!.IsKinematic);
    }

    /// <summary>
    /// Each row lists the materials applied in turn and the effect left at the end. Food, Glass and
    /// Human select nothing: they keep the previous effect, or null if there was none.
    /// </summary>
    public static TheoryData<Enums.ObjectTypes[], string?> SparkSequences => new()
    {
        { [Enums.ObjectTypes.Food], null },
        { [Enums.ObjectTypes.Metal, Enums.ObjectTypes.Food], "MetalSparks" },
        { [Enums.ObjectTypes.Wood, Enums.ObjectTypes.Metal], "MetalSparks" },
        { [Enums.ObjectTypes.Plastic, Enums.ObjectTypes.Glass, Enums.ObjectTypes.Human], "PlasticSparks" },
        { [Enums.ObjectTypes.Concrete], "ConcreteSparks" },
        { [Enums.ObjectTypes.Wood], "WoodSparks" },
    };

    [Theory]
    [MemberData(nameof(SparkSequences))]
    public void SparkSelection_ByMaterial_OtherMaterialsKeepTheLastOne(Enums.ObjectTypes[] types, string? expected)
    {
        var rig = new SawRig();

        foreach (Enums.ObjectTypes type in types)
        {
            rig.Saw.SetSparkEffect(type);
            rig.Saw.ActivateSparkEffect();
        }

        Assert.Equal(expected, rig.Saw.CutEffect?.Name);
        string[] all = ["MetalSparks", "WoodSparks", "ConcreteSparks", "PlasticSparks"];
        // Checking all four effects also proves that switching turns the earlier one off, as in
        // Wood followed by Metal.
        foreach (string name in all) Assert.Equal(name == expected, rig.Host.Scene.FindObject(name)!.ActiveSelf);
    }

    [Fact]
    public void Sparks_OnWhileCutting_OffOnArrival()
    {
        var rig = new SawRig();
        Cutable brick = rig.Item("B", new Vector3(0f, 0f, 0.4f), SawRig.Brick, 0.2f);
        SceneObject sparks = rig.Saw.ConcreteEffect!;

        rig.Host.StepPhysics(1);
        Assert.True(sparks.ActiveSelf);

        // The brick starts 0.9 from the cut point and moves 0.2 per tick, so the third pull brings
        // it within 0.5.
        rig.Host.StepPhysics(10);
        Assert.True(brick.IsDestroyed);
        Assert.False(sparks.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibration_FromTakeUntilCut_OnlyWhenSet(bool vibrate)
    {
        var rig = new SawRig(configure: s => s.VibrateWhileCutting = vibrate);
        // With the setting off, a long vibration is started by hand, so the last assertion shows
        // that the cut ends even a vibration the saw did not start.
        if (!vibrate) rig.Host.Scene.Vibration.Vibrate(60000);
        rig.Item("A", new Vector3(0f, 0f, 0.4f), SawRig.Banana, 0.1f);

        rig.Host.StepPhysics(1);
        Assert.True(rig.Host.Scene.Vibration.IsVibrating);
        if (vibrate) Assert.InRange(rig.Host.Scene.Vibration.RemainingSeconds, 5.9f, 6f);

        // The banana arrives after about five pulls, long before the 6 s would run out, so only
        // the cut can have stopped the vibration.
        rig.Host.StepPhysics(20);
        Assert.False(rig.Host.Scene.Vibration.IsVibrating);
    }

    [Fact]
    public void CutThrough_ShakesAndHoldsGameTime_ThenTimeRunsOn()
    {
        var rig = new SawRig(configure: s =>
        {
            s.CutShakeMilliseconds = 300;
            s.HitStopMilliseconds = 70;
        });
        Cutable banana = rig.Item("A", new Vector3(0f, 0f, 0.4f), SawRig.Banana, 0.1f);
        rig.Host.StepPhysics(1);
        // Taking the item must not hold the clock; the hold belongs to the cut.
        Assert.Equal(0, rig.Host.Scene.Clock.HoldLeft);

        rig.Host.StepUntil(() => banana.IsDestroyed, 120, "the cut");
        Assert.InRange(rig.Host.Scene.Clock.HoldLeft, 0.05, 0.07);
        Assert.True(rig.Host.Scene.Vibration.IsVibrating);
        double time = rig.Host.Scene.Clock.Time;
        // The steps go on while game time stands still. The 70 ms hold outlasts these three steps
        // but not the two after them.
        rig.Host.StepPhysics(3);
        Assert.Equal(time, rig.Host.Scene.Clock.Time);
        rig.Host.StepPhysics(2);
        Assert.True(rig.Host.Scene.Clock.Time > time);
        Assert.Equal(0, rig.Host.Scene.Clock.HoldLeft);
    }

    [Fact]
    public void Sounds_EngineStartThenLoopingCutSound_StoppedByTheCut()
    {
        var rig = new SawRig(withSound: true);
        AudioSource loop = rig.Sound!.SoundEffect!;
        rig.Item("W", new Vector3(0f, 0f, 0.9f), new IdValueModel(Enums.ObjectIds.Wood, 1, Enums.ObjectTypes.Wood), 0.02f);

        rig.Host.StepPhysics(1);
        Assert.Equal(1, rig.OneShot!.PlayingOneShots);
        Assert.False(loop.IsPlaying);

        // The loop starts when the 0.5 s engine start has played out; the item arrives after about 0.9 s.
        rig.Host.StepPhysics(30);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);
        Assert.Same(rig.WoodCut, loop.Clip);

        // The cut comes after about 46 pulls. By then the engine start has played out, so the
        // single one-shot counted below is a new one.
        rig.Host.StepPhysics(20);
        Assert.True(rig.HasHulls("W"));
        Assert.False(loop.IsPlaying);
        Assert.Equal(1, rig.OneShot.PlayingOneShots); // the engine stop
    }

    [Fact]
    public void WrongObjects_BreakTheSaw_AndEndTheGame()
    {
        // With one health point a single wrong take is enough. The brick's speed of 0 means no cut
        // happens, so the game ends on the take itself.
        var rig = new SawRig(health: 1, withGame: true);
        rig.Item("B", new Vector3(0f, 0f, 0.5f), SawRig.Brick, 0f);

        rig.Host.StepPhysics(1);

        Assert.Equal(0, rig.Health.CurrentHeath);
        Assert.True(rig.Game!.IsGameEnded);
        Assert.False(rig.Game.IsGameWon);
    }
}
