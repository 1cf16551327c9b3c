/*
 * Checks how an Animator moves a UI panel between its states and how its pose reaches the frames
 * drawn on screen. MakePanel builds a fresh host with an image panel for each test, which then
 * calls Play, advances the host by fixed steps and reads the state, alpha and scale back. Sixty
 * steps make one second, so step counts stand for times along a state's keys. The tests also fix
 * when Play must be ignored: on an inactive object, a disabled animator or an unknown state.
 */
using Sawdust.Engine.Ui;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Ui;

public class AnimatorTests
{
    private static (TestHost Host, Animator Animator) MakePanel(bool active = true)
    {
        var host = new TestHost();
        var panel = host.Create("Panel");
        panel.AddComponent<ScreenRect>();
        panel.AddComponent<ScreenImage>();
        // The panel is switched off before the animator is added, so the animator has not been
        // active when a test first calls Play.
        if (!active) panel.SetActive(false);
        Animator animator = panel.AddComponent<Animator>();
        return (host, animator);
    }

    [Fact]
    public void Show_GrowsAndFadesIn_ThenSettlesInShown()
    {
        (TestHost host, Animator animator) = MakePanel();

        // Play applies the first key at once: alpha 0 and scale 0.8 are read back with no step
        // between.
        animator.Play(Animator.Show);
        Assert.Equal(Animator.Show, animator.CurrentState);
        Assert.Equal(0f, animator.Alpha, 1e-5f);
        Assert.Equal(0.8f, animator.Scale, 1e-5f);

        host.Step(9); // 0.15 s
        Assert.InRange(animator.Alpha, 0.2f, 0.99f);

        host.Step(12); // past 0.3 s
        Assert.Equal(Animator.Shown, animator.CurrentState);
        Assert.Equal(1f, animator.Alpha, 1e-5f);
        Assert.Equal(1f, animator.Scale, 1e-5f);
    }

    [Fact]
    public void Hide_FadesOut_ThenHidden_AndTheFrameCarriesTheOpacity()
    {
        (TestHost host, Animator animator) = MakePanel();
        ScreenImage image = animator.SceneObject.GetComponent<ScreenImage>()!;

        animator.Play(Animator.Hide);
        // Thirty steps are half a second, enough for Hide to run out and pass on to Hidden.
        host.Step(30);

        Assert.Equal(Animator.Hidden, animator.CurrentState);
        Assert.Equal(0f, image.Frame.Alpha, 1e-5f);
        Assert.Equal(0f, image.EffectiveColor.A, 1e-5f);
    }

    [Fact]
    public void Play_OnAnInactiveObject_PlaysNothing_AndActivationStartsInTheInitialState()
    {
        (TestHost host, Animator animator) = MakePanel(active: false);

        animator.Play(Animator.Hide);
        Assert.Equal("", animator.CurrentState);

        animator.SceneObject.SetActive(true);
        Assert.Equal(Animator.Shown, animator.CurrentState);
        // If the earlier Play(Hide) had only been postponed, it would show up during these steps;
        // the state must remain Shown.
        host.Step(30);
        Assert.Equal(Animator.Shown, animator.CurrentState);
    }

    [Fact]
    public void Play_OnADisabledAnimator_PlaysNothing_AndItsPoseIsNotApplied()
    {
        (TestHost host, Animator animator) = MakePanel();
        animator.Play(Animator.Hidden);
        ScreenImage image = animator.SceneObject.GetComponent<ScreenImage>()!;
        Assert.Equal(0f, image.Frame.Alpha, 1e-5f);

        animator.Enabled = false;
        animator.Play(Animator.Show);
        host.Step(30);

        Assert.Equal(Animator.Hidden, animator.CurrentState);
        // The state name stays Hidden, yet the frame is opaque again, because a disabled animator
        // no longer contributes its alpha.
        Assert.Equal(1f, image.Frame.Alpha, 1e-5f);
    }

    [Fact]
    public void CustomState_ReplacesABuiltInOne_AndUnknownStatesAreLogged()
    {
        (TestHost host, Animator animator) = MakePanel();
        // A state added under a built-in name takes its place. The keys hold time, scale and
        // alpha, so this Show starts at scale 0.5 and hands over to Pop after 0.1 s.
        animator.States.Add(new AnimatorState(Animator.Show, 0.1f, "Pop", AnimatorEase.Linear, new AnimatorKey(0f, 0.5f, 1f), new AnimatorKey(0.1f, 1f, 1f)));
        animator.States.Add(new AnimatorState("Pop", 0.2f, "", AnimatorEase.Linear, new AnimatorKey(0f, 1f, 1f), new AnimatorKey(0.2f, 1.5f, 1f)));

        animator.Play(Animator.Show);
        Assert.Equal(0.5f, animator.Scale, 1e-5f);
        host.Step(12); // 0.2 s: through Show into Pop
        Assert.Equal("Pop", animator.CurrentState);
        // By now 0.4 s have passed: 0.1 in Show and 0.3 in Pop, which lasts 0.2. Pop names no next
        // state, so it holds its last key, scale 1.5.
        host.Step(12);
        Assert.Equal(1.5f, animator.Scale, 1e-5f);

        animator.Play("Nope");
        Assert.Equal("Pop", animator.CurrentState);
        Assert.True(host.Scene.Log.Contains("Animator on 'Panel' has no state 'Nope'"));
    }

    [Fact]
    public void AnimatorOnAParent_ScalesAndFadesTheChildFrames()
    {
        (TestHost host, Animator animator) = MakePanel();
        ScreenRect child = host.Create<ScreenRect>("Child", animator.SceneObject);
        child.Size = new System.Numerics.Vector2(100f, 100f);
        child.Offset = new System.Numerics.Vector2(100f, 0f);

        animator.Play(Animator.Show);

        ScreenFrame f = child.Frame;
        Assert.Equal(0f, f.Alpha, 1e-5f);
        // Scaled 0.8 about the panel's centre: the child's centre moves in to 80 px right of it.
        Assert.Equal(640f + 80f, f.ScreenCenter.X, 1e-3f);
        Assert.Equal(0.8f, f.PixelScale.X, 1e-4f);
    }
}
