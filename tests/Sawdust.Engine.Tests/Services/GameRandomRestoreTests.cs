/*
 * Checks that a generator restored from another's seed and draw count goes on with the same
 * values, which needs the count to cover every kind of draw.
 */
using Sawdust.Engine.Services;

namespace Sawdust.Engine.Tests.Services;

public class GameRandomRestoreTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(-99)]
    public void Restore_FromSeedAndDraws_ContinuesTheSequenceExactly(int seed)
    {
        var a = new GameRandom(seed);
        // Every kind of draw, a range wider than int.MaxValue (two samples) among them.
        a.Range(10);
        a.Range(-5, 5);
        a.Range(int.MinValue, int.MaxValue);
        a.Range(0f, 1f);
        a.Value();
        a.Range(0);
        a.Range(3, 3);

        // Seed 0 differs from both tested seeds, so the matches below have to come from Restore.
        var b = new GameRandom(0);
        b.Restore(a.Seed, a.Draws);

        Assert.Equal(a.Draws, b.Draws);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a.Range(1000), b.Range(1000));
            Assert.Equal(a.Range(-2f, 2f), b.Range(-2f, 2f));
            Assert.Equal(a.Range(int.MinValue, int.MaxValue), b.Range(int.MinValue, int.MaxValue));
        }
    }
}
