using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Core;

/// <summary>
/// Plays the named panel states ("Show", "Shown", "Hide", "Hidden") on the animator of its own object, optionally one
/// when it comes into being, and "Hide" after a delay. Scenes call it from buttons and events; no game code does.
/// </summary>
/// <remarks>An animator that is missing, on an inactive object or disabled plays nothing.</remarks>
public class AnimationController : Component
{
    /// <summary>Whether the creation hook plays <see cref="StartAnimation"/>. Default value: false.</summary>
    public bool ApplyStartAnimation;

    /// <summary>The state played by the creation hook. Default value: Show.</summary>
    public Enums.Animations StartAnimation;

    /// <summary>The animator on this object, taken at the creation hook.</summary>
    public Animator? animator;

    /// <summary>Takes the animator of this object and plays the start animation if asked.</summary>
    /// <remarks>
    /// An animator listed after this component is not live yet and would enter its initial state when it becomes
    /// live; the start animation then plays right after that, so the order of the two in a file does not matter.
    /// </remarks>
    protected override void Created()
    {
        animator = GetComponent<Animator>();
        if (!ApplyStartAnimation) return;
        if (animator is { State: ComponentState.New }) animator.OnStateChanged += PlayStartOnceLive;
        else PlayAnimation(StartAnimation);
    }

    // The animator's first state change is its entry into the initial state as it becomes live.
    private void PlayStartOnceLive()
    {
        if (animator is null) return;
        animator.OnStateChanged -= PlayStartOnceLive;
        if (this.IsAlive()) PlayAnimation(StartAnimation);
    }

    /// <summary>Plays the state named like <paramref name="animation"/> ("Shown" for <see cref="Enums.Animations.Shown"/>).</summary>
    public void PlayAnimation(Enums.Animations animation) => PlayAnimation(animation.ToString());

    /// <summary>Plays the state <paramref name="animation"/> when the animator exists and is active and enabled.</summary>
    public void PlayAnimation(string animation)
    {
        if (animator.IsAlive() && animator.IsActiveAndEnabled) animator.Play(animation);
    }

    /// <summary>Plays "Hide" <paramref name="Time"/> seconds from now, unless a delayed "Hide" is pending already (that one is not restarted).</summary>
    public void PlayHideInvoker(float Time)
    {
        if (IsInvoking(nameof(PlayHide))) return;
        Invoke(nameof(PlayHide), Time);
    }

    /// <summary>Plays "Hide".</summary>
    public void PlayHide() => PlayAnimation(Enums.Animations.Hide);
}
