using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Motion;

namespace Sawdust.Game.Tests.Cutting;

public class CutableTests
{
    [Fact]
    public void CutThroughTheMiddle_MakesTwoHullsAndDestroysTheItem()
    {
        var f = new CutFixture();
        int cuts = 0;
        f.Cutable.OnCut += () => cuts++;

        f.CutAt(Vector3.Zero, Vector3.UnitX);

        Assert.Equal(1, cuts);
        Assert.True(f.Item.IsDestroyed);
        Assert.NotNull(f.Upper);
        Assert.NotNull(f.Lower);
        Assert.Empty(f.Host.Scene.Log.Lines);
    }
}
