using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Input;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Input;

public class DragObjectTests
{
    private static readonly Vector3 At = new(0f, 0.5f, 0f);

    [Fact]
    public void Press_OnAFreeItem_PicksItUp_AndALaterHandleOfTheSamePressFindsTheBudgetFull()
    {
        TemplateItem a = null!, b = null!;
        var f = new DragFixture(d =>
        {
            a = d.AddItem("A", new Vector3(-1.5f, 0.5f, 0f));
            b = d.AddItem("B", new Vector3(1.5f, 0.5f, 0f), h => SceneFields.Set(h, "RequiredToHoldOnItFirst", false));
        });

        f.PressAt(a.Body.Transform.Position);

        Assert.True(a.Drag.IsAvailable);
        Assert.Equal(11, a.Body.Layer);
        Assert.Equal(1, f.Drag.CurrentDraggingObjectNumber);
        Assert.Same(a.Body.GetComponent<RigidBody>(), a.Spring.ConnectedBody);
        Assert.True(a.HandleBody.IsKinematic);
        Assert.False(a.Velocity.Enabled);
        Assert.True(a.Cutable.IsDragged);
        Assert.True(f.Game.IsGameStarted);
        Assert.Equal(a.Body.Transform.Position, a.Handle.Transform.Position);

        Assert.False(b.Drag.IsAvailable);
        Assert.Equal(7, b.Body.Layer);
        Assert.Null(b.Spring.ConnectedBody);
    }

    [Fact]
    public void Release_AfterPickUp_RestoresTheFreeItem()
    {
        TemplateItem a = null!;
        var f = new DragFixture(d => a = d.AddItem("A", At));
        f.PressAt(At);
        f.Release();

        Assert.False(a.Drag.IsAvailable);
        Assert.Equal(7, a.Body.Layer);
        Assert.Null(a.Spring.ConnectedBody);
        Assert.False(a.HandleBody.IsKinematic);
        Assert.Equal(0, f.Drag.CurrentDraggingObjectNumber);
        Assert.False(a.Cutable.IsDragged);
        // Available again, but left switched off until a velocity changer switches it on.
        Assert.True(a.Velocity.IsAvailable);
        Assert.False(a.Velocity.Enabled);
    }

    [Theory]
    [InlineData(7, false)] // another draggable object in front is hit first
    [InlineData(0, true)]  // an object on a layer the press does not search is looked through
    public void Press_CountsOnlyTheFirstHitOnTheDraggableLayers(int blockerLayer, bool picked)
    {
        TemplateItem a = null!;
        var f = new DragFixture(d =>
        {
            a = d.AddItem("A", At);
            SceneObject blocker = d.Host.Create("Blocker");
            blocker.Layer = blockerLayer;
            blocker.Transform.Position = Vector3.Lerp(At, d.Camera.Transform.Position, 0.5f);
            blocker.AddComponent<BoxCollider>().Size = Vector3.One;
        });

        f.PressAt(At);

        Assert.Equal(picked, a.Drag.IsAvailable);
        Assert.Equal(picked ? 1 : 0, f.Drag.CurrentDraggingObjectNumber);
    }

    // Two touching boxes, A in front of B (nearer the camera), and a thick pick of 0.6 m: the thick cast alone met A
    // first on presses that were on B. The plain ray decides wherever it hits one of them.
    [Theory]
    [InlineData(0f, 1f, 0f, "B")]     // on B's top, next to A
    [InlineData(0f, 1f, 1f, "A")]     // on A's top
    [InlineData(0f, 0.5f, 1.5f, "A")] // on A's front face
    [InlineData(0.3f, 1f, 0.4f, "B")] // on B's top, right at the edge it shares with A
    public void Press_OnEitherOfTwoTouchingItems_TakesTheOneUnderThePoint(float x, float y, float z, string expected)
    {
        TemplateItem a = null!, b = null!;
        var f = new DragFixture(d =>
        {
            b = d.AddItem("B", new Vector3(0f, 0.5f, 0f), h => SceneFields.Set(h, "ClickThickness", 0.6f));
            a = d.AddItem("A", new Vector3(0f, 0.5f, 1f), h => SceneFields.Set(h, "ClickThickness", 0.6f));
        });

        f.PressAt(new Vector3(x, y, z));

        Assert.Equal(expected == "A", a.Drag.IsAvailable);
        Assert.Equal(expected == "B", b.Drag.IsAvailable);
    }

    // A press just beside B, where the ray meets no item: of the items within the thickness, the one nearest the ray
    // wins, although A, farther from the ray, lies nearer the camera and is touched first.
    // A collider reaches past its drawn shape at corners and rims: a press on a cube seen beside a duck took the duck,
    // whose box stood in front of the cube there. Front's box is 2.4 m around its 1 m cube; Back stands behind it.
    [Theory]
    [InlineData(0f, 1f, -1.2f, "Back")]  // on Back's top, seen past Front's cube, through the corner of Front's box
    [InlineData(0f, 1f, 0.5f, "Front")]  // on Front's own cube
    [InlineData(1.1f, 1.6f, 0.5f, "Front")] // inside Front's box where no mesh is drawn at all: the collider's answer stands
    public void Press_WhereAColliderReachesPastItsMesh_TakesTheItemDrawnThere(float x, float y, float z, string expected)
    {
        TemplateItem front = null!, back = null!;
        var f = new DragFixture(d =>
        {
            front = d.AddItem("Front", new Vector3(0f, 0.5f, 0.5f));
            ((BoxCollider)front.Collider).Size = new Vector3(2.4f, 2.4f, 2.4f);
            back = d.AddItem("Back", new Vector3(0f, 0.5f, -1.5f));
        });

        f.PressAt(new Vector3(x, y, z));

        Assert.Equal(expected == "Front", front.Drag.IsAvailable);
        Assert.Equal(expected == "Back", back.Drag.IsAvailable);
        if (expected == "Back") AssertNear(new Vector3(x, y, z) - back.Body.Transform.Position, back.Drag.DragTouchPosition, 0.02f);
    }

    [Fact]
    public void Press_BesideItems_TakesTheItemNearestTheRay()
    {
        TemplateItem a = null!, b = null!;
        var f = new DragFixture(d =>
        {
            b = d.AddItem("B", new Vector3(0f, 0.5f, 0f), h => SceneFields.Set(h, "ClickThickness", 0.7f));
            a = d.AddItem("A", new Vector3(1.35f, 0.5f, 1.2f), h => SceneFields.Set(h, "ClickThickness", 0.7f));
        });
        Vector3 beside = new(0.6f, 0.5f, 0f);
        Ray ray = f.Camera.ScreenPointToRay(new Vector3(f.ScreenOf(beside), 0f));
        Assert.False(f.Host.Scene.Physics.Raycast(ray.Origin, ray.Direction, out _, float.PositiveInfinity, f.Drag.DraggableLayer));
        Assert.True(f.Host.Scene.Physics.SphereCast(ray.Origin, 0.7f, ray.Direction, out RaycastHit first, float.PositiveInfinity, f.Drag.DraggableLayer));
        Assert.Same(a.Body, first.Collider.SceneObject);

        f.PressAt(beside);

        Assert.True(b.Drag.IsAvailable);
        Assert.False(a.Drag.IsAvailable);
    }

    // A result panel that shows while an item is held lets it go, and presses under the panel take nothing.
    [Fact]
    public void ModalPanel_LetsTheHeldItemGo_AndPressesUnderItPickNothing()
    {
        TemplateItem a = null!;
        SceneObject panel = null!;
        var f = new DragFixture(d =>
        {
            a = d.AddItem("A", At);
            panel = d.Host.Create("Game End");
            panel.SetActive(false);
            UIManager ui = d.Host.Create("UI").AddComponent<UIManager>();
            ui.GameEndParent = panel;
        });
        f.PressAt(At);
        Assert.True(a.Drag.IsAvailable);

        panel.SetActive(true);
        f.Host.StepPhysics();
        Assert.False(a.Drag.IsAvailable);
        Assert.Equal(0, f.Drag.CurrentDraggingObjectNumber);

        f.Release();
        f.PressAt(At);
        Assert.False(a.Drag.IsAvailable);

        // A press begun under the panel stays dead to its release, even when the panel goes meanwhile.
        panel.SetActive(false);
        f.Host.StepPhysics(3);
        Assert.False(a.Drag.IsAvailable);
        f.Release();
        f.PressAt(At);
        Assert.True(a.Drag.IsAvailable);
    }

    [Fact]
    public void Press_AnywhereWhenTheItemNeedNotBeHit_PicksItUp_AndKeepsTheGrabOffset()
    {
        TemplateItem a = null!;
        var f = new DragFixture(d => a = d.AddItem("A", new Vector3(-3f, 0.5f, 0f), h => SceneFields.Set(h, "RequiredToHoldOnItFirst", false)));
        var offset = new Vector3(0.1f, 0.2f, 0.3f);
        a.Drag.DragTouchPosition = offset;

        f.PressAt(new Vector3(4f, 0f, 1f));

        Assert.True(a.Drag.IsAvailable);
        Assert.Equal(offset, a.Drag.DragTouchPosition);
    }

    [Fact]
    public void Press_OnTheItem_StoresTheGrabOffsetFromTheItemsPosition()
    {
        TemplateItem a = null!;
        var f = new DragFixture(d => a = d.AddItem("A", At));
        f.PressAt(At + new Vector3(0.3f, 0f, 0f));

        // The sphere touches the item's top or front face near the pressed point.
        Vector3 grab = a.Drag.DragTouchPosition;
        Assert.InRange(grab.X, 0.15f, 0.45f);
        Assert.True(MathF.Abs(grab.Y) <= 0.5001f && MathF.Abs(grab.Z) <= 0.5001f, $"grab offset {grab}");
        Assert.True(MathF.Abs(grab.Y - 0.5f) < 1e-3f || MathF.Abs(grab.Z - 0.5f) < 1e-3f, $"grab offset {grab} is not on a face the camera sees");
    }

    [Fact]
    public void FollowStep_TargetsTheScaledFingerDisplacementInXZ_AndTheFingersHeightInY()
    {
        TemplateItem a = null!;
        var offset = new Vector3(0.25f, 1f, -0.5f);
        var f = new DragFixture(d => a = d.AddItem("A", At, h =>
        {
            SceneFields.Set(h, "Sensitivity", 1.5f);
            SceneFields.Set(h, "DragOffset", offset);
            SceneFields.Set(h, "SpeedOffset", 100f); // always lands on the target, so the handle shows it
        }));
        f.PressAt(At);
        Vector3 pressWorld = f.Input.GetInitialWorldPosition();
        Assert.Equal(0f, pressWorld.Y, 3); // the press ray looks through the held item to the floor

        f.Script.MoveTo(f.ScreenOf(pressWorld + new Vector3(2f, 0f, 0f)));
        f.Host.StepPhysics(2);

        Vector3 expected = new Vector3(At.X + 3f, 0f, At.Z) + offset;
        AssertNear(expected, a.Handle.Transform.Position);
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 0.3f, 0.1f, 0)] // within the tolerance: lands on the target, no step event
    [InlineData(1f, 0.2f, 0.3f, 0.3f, 1)]   // farther: one fixed step towards it
    [InlineData(0.25f, 0.2f, 0.3f, 0.3f, 1)] // a step may overshoot the target
    public void FollowStep_SnapsWithinTheTolerance_OtherwiseStepsAFixedDistance(float distance, float speedOffset, float speed, float moved, int movingEvents)
    {
        TemplateItem a = null!;
        var f = new DragFixture(d => a = d.AddItem("A", At, h =>
        {
            SceneFields.Set(h, "DragOffset", new Vector3(distance, At.Y, 0f));
            SceneFields.Set(h, "SpeedOffset", speedOffset);
            SceneFields.Set(h, "Speed", speed);
        }));
        int moving = 0;
        a.Drag.OnMoving += () => moving++;
        f.PressAt(At);

        f.Host.StepPhysics();

        AssertNear(At + new Vector3(moved, 0f, 0f), a.Handle.Transform.Position);
        Assert.Equal(movingEvents, moving);
    }

    [Fact]
    public void FollowStep_OutsideTheDragBox_PutsTheHandleOnTheBoxAndSkipsThatStep()
    {
        TemplateItem a = null!;
        var f = new DragFixture(d =>
        {
            d.Drag.LeftBottomBackwardLimit = d.Host.Create("Min").Transform;
            d.Drag.LeftBottomBackwardLimit.Position = new Vector3(1f, 0f, -5f);
            d.Drag.RightTopForwardLimit = d.Host.Create("Max").Transform;
            d.Drag.RightTopForwardLimit.Position = new Vector3(5f, 5f, 5f);
            a = d.AddItem("A", At, h => SceneFields.Set(h, "DragOffset", new Vector3(3f, At.Y, 0f)));
        });
        int moving = 0;
        a.Drag.OnMoving += () => moving++;
        f.PressAt(At);

        f.Host.StepPhysics();
        AssertNear(new Vector3(1f, At.Y, 0f), a.Handle.Transform.Position);
        Assert.Equal(0, moving);

        f.Host.StepPhysics();
        AssertNear(new Vector3(1.3f, At.Y, 0f), a.Handle.Transform.Position);
        Assert.Equal(1, moving);
    }

    [Theory]
    [InlineData(100f, 0.3f)] // lands on a target below the box at once
    [InlineData(0.2f, 0.3f)] // steps towards a target below and beside the box
    public void FollowStep_ToAFingerBeyondTheDragBox_StaysOnTheBoxFace_TickAfterTick(float speedOffset, float speed)
    {
        TemplateItem a = null!;
        var f = new DragFixture(d =>
        {
            d.Drag.LeftBottomBackwardLimit = d.Host.Create("Min").Transform;
            d.Drag.LeftBottomBackwardLimit.Position = new Vector3(-2f, 1f, -5f);
            d.Drag.RightTopForwardLimit = d.Host.Create("Max").Transform;
            d.Drag.RightTopForwardLimit.Position = new Vector3(2f, 5f, 5f);
            a = d.AddItem("A", new Vector3(0f, 1.5f, 0f), h =>
            {
                SceneFields.Set(h, "SpeedOffset", speedOffset);
                SceneFields.Set(h, "Speed", speed);
            });
        });
        f.PressAt(new Vector3(0f, 1.5f, 0f));
        // The finger goes to the floor past the box's right side: the target is below and beside the box.
        f.Script.MoveTo(f.ScreenOf(new Vector3(4f, 0f, 0f)));

        var heights = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            f.Host.StepPhysics();
            Vector3 handle = a.Handle.Transform.Position;
            Assert.True(handle.X <= 2f + 1e-3f && handle.Y >= 1f - 1e-3f, $"tick {i}: handle at {handle}, off the box");
            heights.Add(handle.Y);
        }
        for (int i = 1; i < heights.Count; i++)
            Assert.True(heights[i] <= heights[i - 1] + 1e-4f, $"the handle went back up at tick {i}: {string.Join(", ", heights)}");
        AssertNear(new Vector3(2f, 1f, 0f), a.Handle.Transform.Position with { Z = 0f }); // on the bottom and right faces
    }

    [Fact]
    public void Cut_OfTheHeldItem_LetsGoAtOnce_AndTheLaterFingerReleaseDoesNothingMore()
    {
        TemplateItem a = null!;
        var f = new DragFixture(d => a = d.AddItem("A", At));
        int released = 0;
        a.Drag.OnReleased += () => released++;
        f.PressAt(At);

        a.Cutable.CutThis(null, Vector3.UnitX);

        Assert.Equal(1, released);
        Assert.Equal(0, f.Drag.CurrentDraggingObjectNumber);
        Assert.True(a.Root.IsDestroyed);

        f.Release();
        Assert.Equal(1, released);
        Assert.Equal(0, f.Drag.CurrentDraggingObjectNumber);
    }

    [Fact]
    public void HeldItem_FollowsTheHandleOnTheSpring()
    {
        TemplateItem a = null!;
        var f = new DragFixture(d => a = d.AddItem("A", At, h =>
        {
            SceneFields.Set(h, "DragOffset", new Vector3(0f, At.Y, 0f));
        }));
        f.PressAt(At);
        Vector3 pressWorld = f.Input.GetInitialWorldPosition();

        f.Script.DragTo(f.ScreenOf(pressWorld + new Vector3(2f, 0f, -1f)), 10).Hold(60);
        f.Host.StepUntil(() => f.Script.IsIdle, 200);

        AssertNear(At + new Vector3(2f, 0f, -1f), a.Handle.Transform.Position);
        // The grabbed spot of the item hangs at the handle.
        Vector3 grabbed = a.Body.Transform.TransformPoint(a.Spring.ConnectedAnchor);
        Assert.True(Vector3.Distance(a.Handle.Transform.Position, grabbed) < 0.05f, $"grabbed spot at {grabbed}, handle at {a.Handle.Transform.Position}");
    }

    // A handle stayed where its item was made, or where the item was last let go, while the item fell onto the table
    // or was carried away. The pick-up then swept the handle from there onto the item with the spring already
    // attached: a melon dropped in went down through the table top at 30 m/s and was lost, a carried one flew off.
    [Theory]
    [InlineData(0f, 2f)] // dropped in from 2 m above the table
    [InlineData(1.5f, 0f)] // let go, then carried 1.5 m along the table
    public void Press_OnAnItemFarFromWhereItsHandleWasLeft_LiftsItWhereItLies(float carried, float dropped)
    {
        const float Top = 0.8f;
        TemplateItem melon = null!;
        var f = new DragFixture(d =>
        {
            SceneObject table = d.Host.Create("Table Top");
            table.Transform.Position = new Vector3(0f, Top - 0.05f, 0f);
            table.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.1f, 3f);
            melon = TemplateItem.Instantiate(d.Host, "Prefabs/Objects/Melon", new Vector3(-carried, Top + 0.2f + dropped, 0f));
        });
        float radius = ((SphereCollider)melon.Collider).Radius;
        f.Host.StepUntil(() => melon.BodyRigidBody.IsSleeping, 600);
        if (carried > 0f)
        {
            f.PressAt(melon.Body.Transform.Position);
            f.Script.Hold(20);
            f.Host.StepUntil(() => f.Script.IsIdle, 100);
            f.Release();
            f.Host.StepUntil(() => melon.BodyRigidBody.IsSleeping, 600);
            melon.Body.Transform.Position = new Vector3(0f, Top + radius, 0f);
            f.Host.StepPhysics();
        }
        Vector3 lies = melon.Body.Transform.Position;

        f.PressAt(lies);
        Assert.True(melon.Drag.IsAvailable);
        for (int tick = 0; tick < 30; tick++)
        {
            f.Host.StepPhysics();
            Vector3 at = melon.Body.Transform.Position;
            Assert.True(at.Y - radius > Top - 0.02f, $"tick {tick}: the melon went into the table, at {at}");
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(lies.X, lies.Z)) < 0.05f, $"tick {tick}: the melon left the spot it was lifted from, at {at}");
        }
        Assert.True(melon.Body.Transform.Position.Y > lies.Y + 0.05f, $"the melon was not lifted: {melon.Body.Transform.Position}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
