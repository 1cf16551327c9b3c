using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport.Game;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// The core loop end to end on the saw_drag level, with the real physics and slicer: the scripted finger presses on an
/// item, carries it on the spring into the saw and lets go; the saw takes it, pulls it in and cuts it.
/// </summary>
public class DragIntoSawTests(ITestOutputHelper output)
{
    private const string LevelName = "saw_drag";

    [Fact]
    public void RequiredItem_DraggedIntoTheSaw_IsCutIntoTwoHulls_CollectedAndWinsTheLevel()
    {
        var level = new PlayLevel(LevelName);
        level.Step(30); // the items settle on the floor
        TemplateItem brick = level.ItemNamed("Brick");
        SawController saw = level.Find("Saw").GetComponent<SawController>()!;
        HealthController health = saw.GetComponent<HealthController>()!;
        Transform cutPoint = level.Find("Cut Point").Transform;
        GameManager game = GameManager.Instance!;
        ScoreManager score = ScoreManager.Instance!;
        RigidBody brickBody = brick.Body.GetComponent<RigidBody>()!;

        Vector3 takenAt = default, cutAt = default, cutPointAtCut = default;
        bool kinematicWhenTaken = false, lockedWhenTaken = false;
        int healthWhenTaken = -1, wins = 0, loses = 0;
        saw.OnCut += () =>
        {
            takenAt = brick.Body.Transform.Position;
            kinematicWhenTaken = brickBody.IsKinematic;
            lockedWhenTaken = brick.Cutable.IsLocked;
            healthWhenTaken = health.CurrentHeath;
        };
        brick.Cutable.OnCut += () =>
        {
            cutAt = brick.Body.Transform.Position;
            cutPointAtCut = cutPoint.Position;
        };
        game.OnGameWin += () => wins++;
        game.OnGameLose += () => loses++;

        float worstHang = DragIntoSaw(level, brick, saw);

        // Taken: locked and kinematic at once, then pulled onto the cut point, which kept its own depth.
        Assert.True(lockedWhenTaken);
        Assert.True(kinematicWhenTaken);
        Assert.Equal(2, healthWhenTaken);
        Assert.True(Vector3.Distance(cutAt, cutPointAtCut) < 1e-4f, $"cut at {cutAt}, cut point at {cutPointAtCut}");
        Assert.Equal(-2.1f, cutPointAtCut.Z, 4);
        Assert.True(takenAt.Z - cutAt.Z > 0.2f, $"taken at {takenAt}, cut at {cutAt}: not pulled in");
        Assert.True(brick.Root.IsDestroyed);
        Assert.False(brick.Drag.IsAvailable);
        Assert.Equal(0, DragManager.Instance!.CurrentDraggingObjectNumber);
        output.WriteLine($"taken at {takenAt}, cut at {cutAt}; the grabbed spot stayed within {worstHang:0.000} m of the handle while carried");
        Assert.True(worstHang < 0.35f, $"the item lagged {worstHang} m behind the handle");

        // Two hulls on the cut-piece layer: convex colliders, the game's gravity instead of the engine's, a drift along +z.
        SceneObject upper = level.Find("Body_upper"), lower = level.Find("Body_lower");
        float startY = cutAt.Y;
        var startZ = (upper.Transform.Position.Z, lower.Transform.Position.Z);
        foreach (SceneObject hull in new[] { upper, lower })
        {
            Assert.Equal(6, hull.Layer);
            MeshCollider collider = hull.GetComponent<MeshCollider>()!;
            Assert.True(collider.Convex);
            Assert.NotNull(collider.Mesh);
            RigidBody body = hull.GetComponent<RigidBody>()!;
            Assert.False(body.UseGravity);
            GravitationalForce gravity = hull.GetComponent<GravitationalForce>()!;
            Assert.Equal(-Vector3.UnitY, gravity.Direction);
            Assert.Equal(brick.Cutable.CutObjectGravity, gravity.Force);
            ObjectSpeedController drift = hull.GetComponent<ObjectSpeedController>()!;
            Assert.True(drift.IsAvailable);
            Assert.Equal((Vector3.UnitZ, 0.1f), (drift.Direction, drift.Speed));
        }
        Assert.True(upper.Transform.Position.X > lower.Transform.Position.X - 1e-3f);

        // Scored: collected, complete, and after the end delay the level is won.
        Assert.Equal(1, score.GetCollectedAmount(Enums.ObjectIds.Brick));
        Assert.True(score.IsCompleted);
        level.Script.Release();
        level.StepUntil(() => game.IsGameEnded, 60, "the end of the level");
        Assert.Equal((1, 0), (wins, loses));
        Assert.True(game.IsGameWon);

        level.Step(30);
        Assert.True(upper.Transform.Position.Z - startZ.Item1 > 1f, $"upper hull drifted only to {upper.Transform.Position}");
        Assert.True(lower.Transform.Position.Z - startZ.Item2 > 1f, $"lower hull drifted only to {lower.Transform.Position}");
        Assert.True(upper.Transform.Position.Y < startY && lower.Transform.Position.Y < startY, "the hulls did not fall");
        Assert.Equal(2, health.CurrentHeath);
    }

    [Fact]
    public void WrongItem_CostsTheSawOneHealth_AtTheMomentItIsTaken()
    {
        var level = new PlayLevel(LevelName);
        level.Step(30);
        TemplateItem banana = level.ItemNamed("Banana");
        SawController saw = level.Find("Saw").GetComponent<SawController>()!;
        HealthController health = saw.GetComponent<HealthController>()!;
        GameManager game = GameManager.Instance!;

        var decreases = new List<(bool Locked, bool Cut, int Health)>();
        health.OnHealthDecreased += () => decreases.Add((banana.Cutable.IsLocked, banana.Cutable.IsCut, health.CurrentHeath));
        bool dropped = false;
        long takenStep = -1, decreasedStep = -1;
        saw.OnCut += () => takenStep = level.Scene.Clock.PhysicsStepCount;
        health.OnHealthDecreased += () => decreasedStep = level.Scene.Clock.PhysicsStepCount;

        DragIntoSaw(level, banana, saw, each: () => dropped |= health.CurrentHeath != 2 && !banana.Cutable.IsLocked);

        Assert.False(dropped);
        Assert.Equal([(true, false, 1)], decreases); // lowered once, when taken and before the cut
        Assert.Equal(takenStep, decreasedStep);
        Assert.True(banana.Cutable.IsCut);
        Assert.True(banana.Root.IsDestroyed);
        Assert.Equal(0, ScoreManager.Instance!.GetCollectedAmount(Enums.ObjectIds.Banana));
        level.Script.Release();
        level.Step(60);
        Assert.Equal(1, health.CurrentHeath);
        Assert.False(game.IsGameEnded); // the brick is still in play, so the level can still be won
    }

    [Fact]
    public void ItemLeftAlone_StaysOnTheStillTable_OnceTheLevelHasStarted()
    {
        // The game's items slide at the level's belt speed once the first pick-up starts the level; the play level has
        // no belt, so the brick must rest where it lies while the banana is carried aside, not run off the floor (the
        // bot's play tests rely on it).
        var level = new PlayLevel(LevelName);
        level.Step(30);
        TemplateItem brick = level.ItemNamed("Brick");
        TemplateItem banana = level.ItemNamed("Banana");
        Vector3 lying = brick.Body.Transform.Position;
        Vector3 start = banana.Body.Transform.Position;
        level.Script.MoveTo(level.ScreenOf(start)).Press().Hold(2);
        level.Step(3);
        Assert.True(banana.Cutable.IsDragged, "the press did not pick the banana up");
        Assert.True(GameManager.Instance!.IsGameStarted, "the pick-up did not start the level");
        level.Script.DragTo(level.ScreenOf(start + new Vector3(0f, 0f, 1f)), 20).Hold(10).Release();

        level.Step(120);

        Vector3 rest = brick.Body.Transform.Position;
        Assert.True(Vector3.Distance(rest, lying) < 0.05f, $"the brick lying at {lying} moved on to {rest}");
    }

    /// <summary>
    /// Presses on the item, lines it up in front of the saw, pushes it in and holds the finger there until the item is
    /// cut (the finger is not lifted). Returns how far the item's grabbed spot hung from the handle at worst while carried.
    /// </summary>
    private float DragIntoSaw(PlayLevel level, TemplateItem item, SawController saw, Action? each = null)
    {
        ScriptedPointer script = level.Script;
        ClickEventsController input = ClickEventsController.Instance!;
        SpringJoint spring = item.Handle.GetComponent<SpringJoint>()!;
        Vector3 start = item.Body.Transform.Position;

        script.MoveTo(level.ScreenOf(start)).Press().Hold(2);
        level.Step(3, each);
        Assert.True(item.Drag.IsAvailable, "the press did not pick the item up");
        Assert.Equal(11, item.Body.Layer);

        // The finger's world point lies on the floor behind the item; move it by the way the item should go.
        Vector3 pressWorld = input.GetInitialWorldPosition();
        Vector3 sawAt = saw.Transform.Position;
        Vector3 inFront = new(sawAt.X, 0f, sawAt.Z + 2f);
        Vector3 Finger(Vector3 itemTarget) => pressWorld + new Vector3(itemTarget.X - start.X, 0f, itemTarget.Z - start.Z);

        float worst = 0f;
        void Watch()
        {
            each?.Invoke();
            if (item.Cutable.IsLocked || item.Body.IsDestroyed) return;
            Vector3 grabbed = item.Body.Transform.TransformPoint(spring.ConnectedAnchor);
            worst = MathF.Max(worst, Vector3.Distance(grabbed, item.Handle.Transform.Position));
        }

        script.DragTo(level.ScreenOf(Finger(inFront)), 30).Hold(20).DragTo(level.ScreenOf(Finger(sawAt)), 30).Hold(600);
        level.StepUntil(() => item.Cutable.IsLocked, 120, "the saw taking the item", Watch);
        level.StepUntil(() => item.Root.IsDestroyed, 240, "the cut", each);
        script.ClearSteps();
        return worst;
    }
}
