/*
 * Checks that DragManager clamps its held count between zero and MaxDraggableObjectAmount, and
 * that the static Instance points at the first manager of a scene. Each test builds its own
 * TestHost.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

public class DragManagerTests
{
    /// <summary>
    /// In the first row the second increase is ignored at the maximum of 1, and of three decreases
    /// only the first counts, so the total ends at 0 and not at -2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 3, 0)]
    [InlineData(3, 4, 3, 4, 0)]
    [InlineData(1, 0, 0, 1, 0)]
    public void HeldCount_StaysBetweenZeroAndTheMaximum(int max, int increases, int afterIncreases, int decreases, int afterDecreases)
    {
        var host = new TestHost();
        DragManager drag = host.Create<DragManager>("drag");
        drag.MaxDraggableObjectAmount = max;

        for (int i = 0; i < increases; i++) drag.IncreaseCurrentDraggingObjectNumber();
        Assert.Equal(afterIncreases, drag.CurrentDraggingObjectNumber);
        Assert.Equal(afterIncreases < max, drag.CanBeHolded());

        for (int i = 0; i < decreases; i++) drag.DecreaseCurrentDraggingObjectNumber();
        Assert.Equal(afterDecreases, drag.CurrentDraggingObjectNumber);
        Assert.True(drag.CanBeHolded());
    }

    [Fact]
    public void FirstManagerOfTheScene_IsTheInstance()
    {
        var host = new TestHost();
        DragManager? first = null, second = null;
        host.Build(h =>
        {
            first = h.Create<DragManager>("first");
            second = h.Create<DragManager>("second");
        });
        Assert.Same(first, DragManager.Instance);
        // The second manager is still alive here, yet Instance becomes null and is not handed on
        // to it.
        Component.Destroy(first!.SceneObject);
        Assert.Null(DragManager.Instance);
    }
}
