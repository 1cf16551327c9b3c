/*
 * Checks the box that limits where a handle may be, given by two corner transforms. The limiter
 * picks the corners up from the drag manager in its start hook and reads their positions anew on
 * each check, so a moved corner moves the box at once. One method tells whether the handle is
 * inside and another gives the corrected position, and the two must agree: a corrected position
 * has to pass the check afterwards. The z axis takes part only when its flag is set.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class ObjectPositionLimitControllerTests
{
    /// <summary>
    /// Builds a drag manager and a limiter in one scene. The corners go to the drag manager alone,
    /// so a limiter that has them must have fetched them itself. With corners false, min and max
    /// are ignored.
    /// </summary>
    private static (TestHost Host, ObjectPositionLimitController Limit, DragManager Drag) Build(Vector3 min, Vector3 max, bool checkZ, bool corners = true)
    {
        var host = new TestHost();
        ObjectPositionLimitController limit = null!;
        DragManager drag = null!;
        host.Build(h =>
        {
            drag = h.Create<DragManager>("drag");
            if (corners)
            {
                drag.LeftBottomBackwardLimit = h.Create("min").Transform;
                drag.LeftBottomBackwardLimit.Position = min;
                drag.RightTopForwardLimit = h.Create("max").Transform;
                drag.RightTopForwardLimit.Position = max;
            }
            limit = h.Create<ObjectPositionLimitController>("handle");
            limit.CheckZAxis = checkZ;
        });
        // The first step runs the start hook, in which the limiter takes the corners. Without it
        // the limiter would have none.
        host.Step();
        return (host, limit, drag);
    }

    /// <summary>
    /// In the first two rows x 7 comes back to 5 and y −1 up to 0, while z 9 becomes 3 only when z
    /// is checked. The third row is inside although z is 100, because z is ignored there.
    /// </summary>
    public static TheoryData<Vector3, bool, bool, Vector3> Cases => new()
    {
        // position, CheckZAxis, inside, corrected — box from (−5, 0, −3) to (5, 10, 3)
        { new Vector3(7f, -1f, 9f), false, false, new Vector3(5f, 0f, 9f) },
        { new Vector3(7f, -1f, 9f), true, false, new Vector3(5f, 0f, 3f) },
        { new Vector3(0f, 5f, 100f), false, true, new Vector3(0f, 5f, 100f) },
        { new Vector3(-6f, 11f, -4f), true, false, new Vector3(-5f, 10f, -3f) },
        { new Vector3(5f, 0f, -3f), true, true, new Vector3(5f, 0f, -3f) }, // on the faces counts as inside
        { new Vector3(-5f, 10f, 3f), true, true, new Vector3(-5f, 10f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Box_TestsAndCorrectsEachFace(Vector3 position, bool checkZ, bool inside, Vector3 corrected)
    {
        var (_, limit, _) = Build(new Vector3(-5f, 0f, -3f), new Vector3(5f, 10f, 3f), checkZ);
        limit.Transform.Position = position;

        Assert.Equal(inside, limit.CheckIsInLimit());
        // The comparison is exact, so a position that is already inside must come back unchanged.
        Assert.Equal(corrected, limit.GetOutOfBoundsPosition());
    }

    [Fact]
    public void StartHook_TakesTheDragManagersCorners_AndMovingACornerMovesTheBox()
    {
        var (_, limit, drag) = Build(new Vector3(-1f, 0f, -1f), new Vector3(1f, 1f, 1f), checkZ: false);
        Assert.Same(drag.LeftBottomBackwardLimit, limit.LeftBottomBackwardLimit);
        Assert.Same(drag.RightTopForwardLimit, limit.RightTopForwardLimit);
        limit.Transform.Position = new Vector3(3f, 0.5f, 0f);
        Assert.False(limit.CheckIsInLimit());

        // Only the corner moves. The handle stays at x 3, which was beyond 1 and is now below 4.
        drag.RightTopForwardLimit!.Position = new Vector3(4f, 1f, 1f);
        Assert.True(limit.CheckIsInLimit());
    }

    [Fact]
    public void SwappedCorners_TheLaterFaceOfAnAxisWins()
    {
        // Left corner at x 5, right corner at x −5: at x 0 both x faces fail; the right face is applied last.
        var (_, limit, _) = Build(new Vector3(5f, 0f, 0f), new Vector3(-5f, 10f, 0f), checkZ: false);
        // 0 is less than 5, which asks for 5, and greater than −5, which asks for −5. The result
        // shows the second answer.
        limit.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.False(limit.CheckIsInLimit());
        Assert.Equal(new Vector3(-5f, 5f, 0f), limit.GetOutOfBoundsPosition());
    }

    [Fact]
    public void WithoutCorners_NothingIsLimited()
    {
        var (_, limit, _) = Build(default, default, checkZ: true, corners: false);
        limit.Transform.Position = new Vector3(100f, -100f, 100f);
        Assert.True(limit.CheckIsInLimit());
        Assert.Equal(limit.Transform.Position, limit.GetOutOfBoundsPosition());
    }

    // Broke: a handle snapped onto the bottom face read back 0.7499999 under a parent, failed the check on every
    // tick and never followed the finger again, so an item lying below the box could not be dragged.
    [Fact]
    public void SnappedOntoAFaceUnderAParent_CountsAsInside()
    {
        (TestHost host, ObjectPositionLimitController limit, _) = Build(new Vector3(-1.6f, 0.75f, -1.7f), new Vector3(1.6f, 2.3f, 1.3f), checkZ: true);
        SceneObject parent = host.Create("item");
        limit.Transform.SetParent(parent.Transform);
        // Many yaws and parent positions are tried because the rounding from world to local and
        // back differs with each, and a single pose might happen to come back exact.
        for (int yaw = 0; yaw < 360; yaw += 7)
        {
            for (int i = 0; i < 8; i++)
            {
                parent.Transform.Position = new Vector3(-1.3f + 0.37f * i, 0.61f + 0.013f * i, -1.1f + 0.29f * i);
                parent.Transform.Rotation = Transform.FromEuler(new Vector3(0f, yaw, 0f));
                // Height 0.7 is 0.05 under the bottom face at 0.75, while x and z stay inside, so
                // each pass needs a snap in y.
                limit.Transform.Position = new Vector3(0.1f * i - 0.4f, 0.7f, 0.05f * i);

                limit.Transform.Position = limit.GetOutOfBoundsPosition();

                Assert.True(limit.CheckIsInLimit(), $"yaw {yaw}, step {i}: {limit.Transform.Position}");
            }
        }
    }
}
