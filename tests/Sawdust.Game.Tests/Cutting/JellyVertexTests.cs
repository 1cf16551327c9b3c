/*
 * Steps a single JellyVertex by hand, with no scene or clock, and compares the results exactly.
 * Each Shake call starts from the position and velocity the last one left, so the number of calls
 * is part of the expected result.
 */
using System.Numerics;
using Sawdust.Game.Cutting;

namespace Sawdust.Game.Tests.Cutting;

public class JellyVertexTests
{
    [Fact]
    public void Shake_OneUnitBelowTarget_OvershootsThenSwingsBack()
    {
        var v = new JellyVertex(0, Vector3.Zero);
        Vector3 target = Vector3.UnitY;

        // Pull plus old velocity, times 0.75, is the new velocity: (1 + 0) × 0.75 = 0.75, then
        // (0.25 + 0.75) × 0.75 = 0.75, then (-0.5 + 0.75) × 0.75 = 0.1875. These binary fractions
        // are exact in float.
        float[] expected = [0.75f, 1.5f, 1.6875f];
        for (int i = 0; i < expected.Length; i++)
        {
            v.Shake(target, 1f, 1f, 0.75f);
            Assert.Equal(expected[i], v.Position.Y);
            Assert.Equal(0f, v.Position.X);
            Assert.Equal(0f, v.Position.Z);
        }
        // The force dates from before the third move: 1 - 1.5 = -0.5.
        Assert.Equal(new Vector3(0f, -0.5f, 0f), v.Force);
        Assert.Equal(new Vector3(0f, 0.1875f, 0f), v.velocity);
    }

    [Fact]
    public void Shake_OnTargetAtRest_StaysExactly()
    {
        var p = new Vector3(0.3f, -2f, 7f);
        var v = new JellyVertex(4, p);

        for (int i = 0; i < 5; i++) v.Shake(p, 1f, 1f, 0.75f);

        Assert.Equal(p, v.Position);
        Assert.Equal(Vector3.Zero, v.velocity);
        Assert.Equal(4, v.ID);
    }

    [Fact]
    public void Shake_NearlyStill_SnapsOntoTarget()
    {
        var target = new Vector3(1f, 1f, 1f);
        var v = new JellyVertex(0, target + new Vector3(0.0001f, 0f, 0f));

        // Spring motion alone would leave about 0.000025 of the offset, so equality needs the
        // snap.
        v.Shake(target, 1f, 1f, 0.75f);

        Assert.Equal(target, v.Position);
    }

    [Fact]
    public void Shake_ManySteps_SettlesOnTarget()
    {
        var v = new JellyVertex(0, new Vector3(0f, -1f, 0f));
        for (int i = 0; i < 500; i++) v.Shake(Vector3.Zero, 1f, 1f, 0.75f);
        Assert.Equal(Vector3.Zero, v.Position);
    }
}
