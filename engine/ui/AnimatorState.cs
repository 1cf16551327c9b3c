namespace Sawdust.Engine.Ui;

/// <summary>A named state of an <see cref="Animator"/>: a short clip of poses, then optionally another state.</summary>
public sealed class AnimatorState
{
    private string name = "";
    private List<AnimatorKey> keys = [];

    /// <summary>Creates an empty state; set its name and keys.</summary>
    public AnimatorState() { }

    /// <summary>Creates a state.</summary>
    public AnimatorState(string name, float duration, string next, AnimatorEase ease, params AnimatorKey[] keys)
    {
        Name = name;
        Duration = duration;
        Next = next;
        Ease = ease;
        Keys = [.. keys];
    }

    /// <summary>The name that <see cref="Animator.Play"/> takes.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Length of the clip in seconds; 0 for a still pose. Default value: 0.</summary>
    public float Duration { get; set; }

    /// <summary>The state that follows when the clip has played, or "" to hold the last pose. Default value: "".</summary>
    public string Next { get; set; } = "";

    /// <summary>Whether the clip starts over when it ends (when there is no <see cref="Next"/>). Default value: false.</summary>
    public bool Loop { get; set; }

    /// <summary>The easing between keys. Default value: <see cref="AnimatorEase.Out"/>.</summary>
    public AnimatorEase Ease { get; set; } = AnimatorEase.Out;

    /// <summary>The poses in time order; with none, the rest pose (scale 1, opacity 1).</summary>
    public List<AnimatorKey> Keys
    {
        get => keys;
        set => keys = value ?? [];
    }
}
