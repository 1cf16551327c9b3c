namespace Sawdust.Engine.Physics;

/// <summary>The physics library's own log (a world created, arrays grown, a solver that did not converge).</summary>
public static class PhysicsLog
{
    /// <summary>Sends the library's lines, as <c>jitter2: Level: text</c>, to <paramref name="write"/>; null drops them (the default).</summary>
    public static void Echo(Action<string>? write) =>
        Jitter2.Logger.Listener = write is null ? null : (level, message) => write($"jitter2: {level}: {message}");
}
