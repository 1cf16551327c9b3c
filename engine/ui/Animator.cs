using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Ui;

/// <summary>
/// Plays named states, each a short clip of scale, offset and opacity, on its object's screen elements
/// (the <see cref="ScreenRect"/> of its object and everything drawn below it) and 3D labels.
/// </summary>
/// <remarks>
/// <para>Every animator knows the panel states "Show" (grows from 0.8 and fades in over 0.3 s, then "Shown"),
/// "Shown" (at rest), "Hide" (the reverse over 0.25 s, then "Hidden") and "Hidden" (invisible). States in
/// <see cref="States"/> add to these or replace one of the same name.</para>
/// <para>An animator on an inactive object, or a disabled one, plays nothing: <see cref="Play"/> is ignored and its pose
/// is not applied. Each time it becomes active it starts over in <see cref="InitialState"/>. Time advances in its frame tick
/// by the frame's delta time.</para>
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>The state "Show".</summary>
    public const string Show = "Show";

    /// <summary>The state "Shown".</summary>
    public const string Shown = "Shown";

    /// <summary>The state "Hide".</summary>
    public const string Hide = "Hide";

    /// <summary>The state "Hidden".</summary>
    public const string Hidden = "Hidden";

    private static readonly AnimatorState[] BuiltIn =
    [
        new(Show, 0.3f, Shown, AnimatorEase.OutBack, new AnimatorKey(0f, 0.8f, 0f), new AnimatorKey(0.3f, 1f, 1f)),
        new(Shown, 0f, "", AnimatorEase.Linear, new AnimatorKey(0f, 1f, 1f)),
        new(Hide, 0.25f, Hidden, AnimatorEase.In, new AnimatorKey(0f, 1f, 1f), new AnimatorKey(0.25f, 0.8f, 0f)),
        new(Hidden, 0f, "", AnimatorEase.Linear, new AnimatorKey(0f, 0.8f, 0f)),
    ];

    private List<AnimatorState> states = [];
    private string initialState = Shown;
    private AnimatorState? current;

    /// <summary>States of this animator beyond (or replacing) the built-in panel states.</summary>
    public List<AnimatorState> States
    {
        get => states;
        set => states = value ?? [];
    }

    /// <summary>The state entered whenever the animator becomes active. Default value: "Shown".</summary>
    public string InitialState
    {
        get => initialState;
        set => initialState = value ?? "";
    }

    /// <summary>The name of the state playing, or "" before the animator first became active.</summary>
    public string CurrentState => current?.Name ?? "";

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Whether the current state's clip is still running (it has time left or loops).</summary>
    public bool IsPlaying => current is not null && (current.Loop || StateTime < current.Duration);

    /// <summary>The current pose's size factor.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The current pose's offset in reference pixels.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The current pose's opacity.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Raised after the animator entered a state, by <see cref="Play"/> or by a clip running into its next state.</summary>
    public event Action? OnStateChanged;

    /// <summary>Whether a state of that name exists (built in or in <see cref="States"/>).</summary>
    public bool HasState(string name) => FindState(name) is not null;

    /// <summary>The state named <paramref name="name"/>: one of <see cref="States"/> first, else a built-in one; null when neither.</summary>
    public AnimatorState? FindState(string name)
    {
        if (name is null) return null;
        for (int i = 0; i < states.Count; i++)
            if (states[i] is { } s && s.Name == name) return s;
        for (int i = 0; i < BuiltIn.Length; i++)
            if (BuiltIn[i].Name == name) return BuiltIn[i];
        return null;
    }

    /// <summary>Plays state <paramref name="state"/> from its start (again, if it is playing already).</summary>
    /// <remarks>Does nothing on an inactive object or a disabled animator. An unknown name writes one line to the debug log and changes nothing.</remarks>
    public void Play(string state)
    {
        if (!IsActiveAndEnabled || State == ComponentState.New) return;
        AnimatorState? s = FindState(state);
        if (s is null)
        {
            Scene.Log.Write($"Animator on '{SceneObject.Name}' has no state '{state}'");
            return;
        }
        Enter(s);
    }

    /// <summary>The opacity and size factor that the animators on <paramref name="obj"/> and its ancestors give it.</summary>
    public static (float Alpha, float Scale) EffectOn(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        float alpha = 1f, scale = 1f;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            Animator? a = t.SceneObject.GetComponent<Animator>();
            if (a is null || !a.IsActiveAndEnabled) continue;
            alpha *= Math.Clamp(a.Alpha, 0f, 1f);
            scale *= a.Scale;
        }
        return (alpha, scale);
    }

    /// <inheritdoc />
    protected internal override void Activated()
    {
        AnimatorState? s = FindState(initialState) ?? FindState(Shown);
        Enter(s!);
    }

    /// <inheritdoc />
    protected internal override void Tick()
    {
        if (current is null) return;
        // Screen animations run on while game time is paused, so a pause menu can animate.
        StateTime += Scene.Clock.UnscaledDeltaTime;
        // A chain of zero-length states settles within one frame, but never loops forever.
        for (int guard = 0; guard < 8 && current.Duration <= StateTime; guard++)
        {
            if (current.Next.Length > 0 && FindState(current.Next) is { } next)
            {
                float over = StateTime - current.Duration;
                Enter(next);
                StateTime = Math.Min(over, next.Duration);
                continue;
            }
            if (current.Loop && current.Duration > 0f) StateTime %= current.Duration;
            break;
        }
        Evaluate();
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        StateTime = 0f;
        Evaluate();
        OnStateChanged?.Invoke();
    }

    private void Evaluate()
    {
        if (current is null) return;
        List<AnimatorKey> keys = current.Keys;
        if (keys.Count == 0)
        {
            SetPose(1f, Vector2.Zero, 1f);
            return;
        }
        float t = StateTime;
        AnimatorKey first = keys[0];
        if (keys.Count == 1 || t <= first.Time)
        {
            SetPose(first.Scale, first.Offset, first.Alpha);
            return;
        }
        for (int i = 0; i + 1 < keys.Count; i++)
        {
            AnimatorKey a = keys[i], b = keys[i + 1];
            if (t > b.Time) continue;
            float span = b.Time - a.Time;
            float raw = span > 1e-6f ? (t - a.Time) / span : 1f;
            float u = Ease(current.Ease, raw);
            // Opacity never overshoots: an overshooting ease moves it with the plain ease-out instead.
            float ua = current.Ease == AnimatorEase.OutBack ? Ease(AnimatorEase.Out, raw) : u;
            SetPose(a.Scale + (b.Scale - a.Scale) * u, PortableMath.Lerp(a.Offset, b.Offset, u), a.Alpha + (b.Alpha - a.Alpha) * ua);
            return;
        }
        AnimatorKey last = keys[^1];
        SetPose(last.Scale, last.Offset, last.Alpha);
    }

    private void SetPose(float scale, Vector2 offset, float alpha)
    {
        Scale = scale;
        Offset = offset;
        Alpha = alpha;
    }

    private static float Ease(AnimatorEase ease, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        switch (ease)
        {
            case AnimatorEase.Out: return 1f - (1f - u) * (1f - u);
            case AnimatorEase.In: return u * u;
            case AnimatorEase.InOut: return u * u * (3f - 2f * u);
            case AnimatorEase.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float v = u - 1f;
                return 1f + c3 * v * v * v + c1 * v * v;
            default: return u;
        }
    }
}
