using Sawdust.Engine.Runtime;

namespace Sawdust.Engine.Tests.Runtime;

public class TypeCheckCacheTests
{
    // The runtime's table of type-check answers grows (24-98 KB at a time) as new pairs of types come up; once it is
    // full, checks of pairs never seen before allocate nothing.
    [Fact]
    public void Fill_LeavesTheTableFull_SoChecksOfNewTypePairsAllocateNothing()
    {
        TypeCheckCache.Fill();
        Type[] fresh =
        [
            typeof(Xunit.Assert), typeof(Xunit.FactAttribute), typeof(Xunit.TheoryAttribute), typeof(Xunit.InlineDataAttribute),
            typeof(System.Text.StringBuilder), typeof(System.IO.MemoryStream), typeof(System.IO.Stream), typeof(IDisposable),
            typeof(System.Collections.IEnumerable), typeof(IComparable), typeof(Attribute), typeof(Exception),
            typeof(ArgumentException), typeof(InvalidOperationException), typeof(Uri), typeof(Version),
            typeof(System.Text.Encoding), typeof(System.Globalization.CultureInfo), typeof(TimeZoneInfo), typeof(Random),
            typeof(System.Threading.CancellationTokenSource), typeof(System.Threading.Tasks.Task), typeof(WeakReference), typeof(Delegate),
        ];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int assignable = 0;
        for (int i = 0; i < fresh.Length; i++)
        {
            for (int j = 0; j < fresh.Length; j++)
            {
                if (fresh[i].IsAssignableFrom(fresh[j])) assignable++;
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(assignable >= fresh.Length);
    }

    [Fact]
    public void Types_AreDistinctAndEnoughToFillTheTable()
    {
        List<Type> types = TypeCheckCache.Types();
        Assert.Equal(types.Count, types.Distinct().Count());
        // More pairs than the table's 4,096 answers, and over three times the 2,200 that filled it in trials.
        Assert.True(types.Count * types.Count > 6600, $"only {types.Count} types");
    }
}
