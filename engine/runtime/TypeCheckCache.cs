using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Runtime;

/// <summary>
/// Brings the runtime's cache of type-check outcomes to its full size before play. The runtime keeps the answers to
/// type checks it cannot settle from the code alone (a component tested against a generic type argument, as
/// <c>GetComponent&lt;T&gt;</c> and the screen layout do) in one table per process, which doubles (to 24, 49 and
/// 98 KB) whenever new pairs of types crowd it; in play that growth landed in whichever frame first met a new pair.
/// </summary>
/// <remarks>Once full the table keeps its size: new pairs take the place of old ones, and nothing more is allocated.</remarks>
internal static class TypeCheckCache
{
    // The table holds 4,096 answers at most, and about 2,200 distinct pairs filled it in trials: the pairs of up to
    // 128 types leave a wide margin.
    private const int Side = 128;

    private static int filled;

    /// <summary>Asks the runtime a few thousand distinct type questions, once per process (about a millisecond).</summary>
    public static void Fill()
    {
        if (Interlocked.Exchange(ref filled, 1) != 0) return;
        List<Type> types = Types();
        for (int i = 0; i < types.Count; i++)
        {
            for (int j = 0; j < types.Count; j++) types[i].IsAssignableFrom(types[j]);
        }
    }

    /// <summary>Up to <see cref="Side"/> distinct types: the engine's components, what they derive from and the types of their fields.</summary>
    internal static List<Type> Types()
    {
        var seen = new HashSet<Type>();
        var types = new List<Type>(Side);
        void add(Type? t)
        {
            if (t is not null && types.Count < Side && seen.Add(t)) types.Add(t);
        }
        void addWithBases(Type? t)
        {
            for (; t is not null; t = t.BaseType)
            {
                add(t);
                add(t.GetElementType());
                if (t.IsConstructedGenericType)
                {
                    foreach (Type arg in t.GenericTypeArguments) add(arg);
                }
            }
        }
        foreach (ComponentInfo info in EngineComponents.Components.Components)
        {
            addWithBases(info.Type);
            foreach (SceneMember m in info.Members) addWithBases(m.ValueType);
        }
        // Everyday types of the runtime round the set out.
        Type[] everyday =
        [
            typeof(string), typeof(Exception), typeof(ArgumentException), typeof(InvalidOperationException), typeof(Attribute),
            typeof(Delegate), typeof(MulticastDelegate), typeof(Action), typeof(Array), typeof(Enum), typeof(ValueType),
            typeof(IDisposable), typeof(IComparable), typeof(IFormattable), typeof(System.Collections.IEnumerable),
            typeof(System.Collections.IList), typeof(System.Text.StringBuilder), typeof(Stream), typeof(MemoryStream),
            typeof(TextWriter), typeof(StringWriter), typeof(Random), typeof(Uri), typeof(Version), typeof(WeakReference),
            typeof(System.Globalization.CultureInfo), typeof(System.Text.Encoding), typeof(Thread), typeof(Lock),
            typeof(Task), typeof(CancellationTokenSource), typeof(EventArgs), typeof(Type), typeof(System.Reflection.MemberInfo),
            typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(byte), typeof(char),
            typeof(int[]), typeof(float[]), typeof(string[]), typeof(object[]), typeof(byte[]),
        ];
        foreach (Type t in everyday) add(t);
        return types;
    }
}
