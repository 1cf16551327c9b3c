namespace Sawdust.Engine.Timing;

/// <summary>
/// Game time, advanced by the loop and never read from the wall clock, so tests step it exactly.
/// </summary>
public sealed class Clock
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since the engine started, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public double TimeSinceSceneLoad => Time - SceneLoadTime;

    internal double SceneLoadTime { get; private set; }

    /// <summary>The length of the current frame in seconds of game time: 0 while <see cref="IsPaused"/> or held (<see cref="Hold"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The length of the current frame in seconds, paused or not: screen animations of menus run on it.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Whether game time stands still: frames then take no physics steps, delayed calls wait and <see cref="Time"/>
    /// stays, while frame ticks still run (so menus work). Default value: false; a scene load clears it.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>Game time of the current or last physics step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>The number of frames begun so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The number of physics steps taken so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Whether the loop is inside a physics step right now.</summary>
    public bool InPhysicsStep { get; internal set; }

    private double accumulator;
    private double holdLeft;

    /// <summary>Seconds of frame time still to pass before game time runs again after <see cref="Hold"/>.</summary>
    public double HoldLeft => holdLeft;

    /// <summary>
    /// Stops game time for the next <paramref name="seconds"/> of frame time (a hit-stop): those frames take no physics
    /// steps and <see cref="Time"/> stays, as when paused, and then time runs on by itself. A longer hold already under way
    /// is kept. Frame time is what the loop is given, so headless runs and replays hold for exactly the same frames.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is negative or not finite.</exception>
    public void Hold(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A hold must be a finite number of seconds of 0 or more.");
        holdLeft = Math.Max(holdLeft, seconds);
    }

    /// <summary>
    /// Starts the clock's part of a scene load: the scene's time starts now, a pause or hold ends, and the physics steps
    /// start afresh from this moment (nothing carried towards the next step), so a level steps at the same frames however
    /// it was reached, as it does when it is the first scene of a run.
    /// </summary>
    internal void BeginScene()
    {
        SceneLoadTime = Time;
        FixedTime = Time;
        accumulator = 0;
        holdLeft = 0;
        IsPaused = false;
    }

    /// <summary>Game time carried over towards the next physics step.</summary>
    internal double Accumulator => accumulator;

    /// <summary>Puts the clock where a saved run had it, so the steps fall due at exactly the same frames.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value is negative or not finite.</exception>
    internal void Restore(double time, double fixedTime, double carried)
    {
        CheckTime(time, nameof(time));
        CheckTime(fixedTime, nameof(fixedTime));
        CheckTime(carried, nameof(carried));
        Time = time;
        FixedTime = fixedTime;
        accumulator = carried;
        holdLeft = 0;
        SceneLoadTime = time;
    }

    /// <summary>Puts back only the physics steps' part of a saved clock: when the last step fell and what was carried towards the next.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value is negative or not finite.</exception>
    internal void RestoreStep(double fixedTime, double carried)
    {
        CheckTime(fixedTime, nameof(fixedTime));
        CheckTime(carried, nameof(carried));
        FixedTime = fixedTime;
        accumulator = carried;
    }

    private static void CheckTime(double value, string name)
    {
        if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "A time must be a finite number of seconds of 0 or more.");
    }

    /// <summary>Begins a frame of <paramref name="deltaSeconds"/> and returns how many physics steps fall due in it.</summary>
    /// <remarks>At most <paramref name="maxSteps"/> steps are taken, so a long stall does not snowball.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The delta is negative or not finite.</exception>
    public int BeginFrame(float deltaSeconds, int maxSteps = 8)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        if (!float.IsFinite(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "The frame length must be a finite number of seconds.");
        UnscaledDeltaTime = deltaSeconds;
        FrameCount++;
        if (IsPaused) deltaSeconds = 0f;
        else if (holdLeft > 0)
        {
            double held = Math.Min(deltaSeconds, holdLeft);
            holdLeft -= held;
            deltaSeconds = Math.Max(0f, deltaSeconds - (float)held);
        }
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        accumulator += deltaSeconds;
        int steps = 0;
        // A small tolerance keeps 50 steps in 50 × 0.02 s despite float sums.
        while (accumulator >= FixedDeltaTime - 1e-7 && steps < maxSteps)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == maxSteps && accumulator > FixedDeltaTime) accumulator = 0;
        return steps;
    }

    internal void BeginPhysicsStep()
    {
        FixedTime += FixedDeltaTime;
        PhysicsStepCount++;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
