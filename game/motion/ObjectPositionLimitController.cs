using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Input;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Tells whether its object (a drag handle) is inside the level's drag box and gives the nearest position on it.
/// The box's corners are the drag manager's two limit objects, read at every call, so moving a corner moves the box.
/// </summary>
/// <remarks>
/// <para>Every bound is inclusive. The z faces count only when <see cref="CheckZAxis"/> is set.</para>
/// <para>An absent corner puts no limit on its three faces: those tests pass and the correction leaves those
/// coordinates alone (every level is expected to set both corners).</para>
/// </remarks>
public class ObjectPositionLimitController : Component
{
    /// <summary>Corner with the smallest x (left), y (bottom) and z (backward); taken from the drag manager at the start hook.</summary>
    public Transform? LeftBottomBackwardLimit;

    /// <summary>Corner with the largest x (right), y (top) and z (forward); taken from the drag manager at the start hook.</summary>
    public Transform? RightTopForwardLimit;

    /// <summary>Include the backward and forward faces in the test and the correction.</summary>
    public bool CheckZAxis;

    protected override void Started()
    {
        DragManager? drag = DragManager.Instance;
        if (drag is null || drag.Scene != Scene) return;
        LeftBottomBackwardLimit = drag.LeftBottomBackwardLimit;
        RightTopForwardLimit = drag.RightTopForwardLimit;
    }

    /// <summary>Whether the object is inside the box on x and y and, with <see cref="CheckZAxis"/>, on z.</summary>
    public bool CheckIsInLimit() =>
        (!CheckZAxis || (CheckIsInBackwardLimit() && CheckIsInForwardLimit()))
        && CheckIsInBottomLimit() && CheckIsInLeftLimit() && CheckIsInTopLimit() && CheckIsInRightLimit();

    /// <summary>
    /// The object's position with each coordinate beyond a face replaced by that face's coordinate: left, right, then
    /// (with <see cref="CheckZAxis"/>) forward and backward, then top and bottom. Every test reads the unchanged position,
    /// so with swapped corners the later face of an axis wins.
    /// </summary>
    public Vector3 GetOutOfBoundsPosition() => ClampIntoLimit(Transform.Position);

    /// <summary>
    /// <paramref name="position"/> with each coordinate beyond a face replaced by that face's coordinate, in the order
    /// and with the tests of <see cref="GetOutOfBoundsPosition"/>: where a step would take the object, kept on the box.
    /// </summary>
    public Vector3 ClampIntoLimit(Vector3 position)
    {
        Vector3 p = position;
        if (!IsWithin(LeftBottomBackwardLimit, position.X, Enums.Axises.X, false)) p.X = LeftBottomBackwardLimit!.Position.X;
        if (!IsWithin(RightTopForwardLimit, position.X, Enums.Axises.X, true)) p.X = RightTopForwardLimit!.Position.X;
        if (CheckZAxis)
        {
            if (!IsWithin(RightTopForwardLimit, position.Z, Enums.Axises.Z, true)) p.Z = RightTopForwardLimit!.Position.Z;
            if (!IsWithin(LeftBottomBackwardLimit, position.Z, Enums.Axises.Z, false)) p.Z = LeftBottomBackwardLimit!.Position.Z;
        }
        if (!IsWithin(RightTopForwardLimit, position.Y, Enums.Axises.Y, true)) p.Y = RightTopForwardLimit!.Position.Y;
        if (!IsWithin(LeftBottomBackwardLimit, position.Y, Enums.Axises.Y, false)) p.Y = LeftBottomBackwardLimit!.Position.Y;
        return p;
    }

    /// <summary>How far past a face still counts as on it: a handle snapped onto a face can read back a rounding error off it.</summary>
    public const float FaceTolerance = 1e-4f;

    /// <summary>
    /// One face: with v the object's coordinate on <paramref name="axis"/> and L the corner's, v ≤ L when
    /// <paramref name="PositionShouldBeSmaller"/>, else v ≥ L, within <see cref="FaceTolerance"/>. An absent corner passes.
    /// </summary>
    public bool CheckIsInLimit(Transform? limit, Enums.Axises axis, bool PositionShouldBeSmaller) =>
        IsWithin(limit, Support.GetVectorAxis(Transform.Position, axis), axis, PositionShouldBeSmaller);

    private static bool IsWithin(Transform? limit, float v, Enums.Axises axis, bool shouldBeSmaller)
    {
        if (!limit.IsAlive()) return true;
        float l = Support.GetVectorAxis(limit.Position, axis);
        return shouldBeSmaller ? v <= l + FaceTolerance : v >= l - FaceTolerance;
    }

    /// <summary>At or right of the left face.</summary>
    public bool CheckIsInLeftLimit() => CheckIsInLimit(LeftBottomBackwardLimit, Enums.Axises.X, false);

    /// <summary>At or left of the right face.</summary>
    public bool CheckIsInRightLimit() => CheckIsInLimit(RightTopForwardLimit, Enums.Axises.X, true);

    /// <summary>At or above the bottom face.</summary>
    public bool CheckIsInBottomLimit() => CheckIsInLimit(LeftBottomBackwardLimit, Enums.Axises.Y, false);

    /// <summary>At or below the top face.</summary>
    public bool CheckIsInTopLimit() => CheckIsInLimit(RightTopForwardLimit, Enums.Axises.Y, true);

    /// <summary>At or in front of the backward face.</summary>
    public bool CheckIsInBackwardLimit() => CheckIsInLimit(LeftBottomBackwardLimit, Enums.Axises.Z, false);

    /// <summary>At or behind the forward face.</summary>
    public bool CheckIsInForwardLimit() => CheckIsInLimit(RightTopForwardLimit, Enums.Axises.Z, true);
}
