/*
 * Checks how AnimationController, UIAnimationController and InformationLineController drive an
 * Animator and their own timers. Build puts an Animator and the controller under test on one
 * "Panel" object, logs each state change with its scene time in played and empties that log before
 * the test acts. A test then calls the controller, advances the host in steps of a sixtieth of a
 * second and reads played, CurrentState or the controller's own fields. The one test that needs
 * the controller listed before the animator builds its scene by hand.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

public class PanelAnimationTests
{
    private readonly TestHost host = new();
    private readonly List<(string State, double Time)> played = [];

    private double Now => host.Scene.Clock.Time;

    /// <summary>
    /// The set callback runs inside the host's build callback, so fields it fills in are in place
    /// when the component's creation hook reads them. Setting them on the returned component would
    /// be too late for ApplyStartAnimation.
    /// </summary>
    private T Build<T>(Action<T>? set = null) where T : Component, new()
    {
        T component = null!;
        host.Build(h =>
        {
            SceneObject panel = h.Create("Panel");
            Animator animator = panel.AddComponent<Animator>();
            animator.OnStateChanged += () => played.Add((animator.CurrentState, Now));
            component = panel.AddComponent<T>();
            set?.Invoke(component);
        });
        // States entered while the scene is built are dropped, so counts in the tests cover only
        // what the test itself triggers.
        played.Clear();
        return component;
    }

    private List<double> TimesOf(string state) => played.Where(p => p.State == state).Select(p => p.Time).ToList();

    [Theory]
    [InlineData(Enums.Animations.Show, "Show")]
    [InlineData(Enums.Animations.Shown, "Shown")]
    [InlineData(Enums.Animations.Hide, "Hide")]
    [InlineData(Enums.Animations.Hidden, "Hidden")]
    public void PlayAnimation_PlaysTheStateNamedLikeTheValue(Enums.Animations animation, string state)
    {
        UIAnimationController panel = Build<UIAnimationController>();

        panel.PlayAnimation(animation);

        Assert.Equal(state, panel.animator!.CurrentState);
        // No step is taken after the call, so Show has had no time to run on into Shown and a
        // single entry is expected.
        Assert.Equal([state], played.Select(p => p.State));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayAnimation_OnAnInactiveObjectOrADisabledAnimator_PlaysNothing(bool disableAnimatorOnly)
    {
        AnimationController panel = Build<AnimationController>();
        if (disableAnimatorOnly) panel.animator!.Enabled = false;
        else panel.SceneObject.SetActive(false);

        panel.PlayAnimation(Enums.Animations.Hide);
        panel.PlayHideInvoker(0.5f);
        // Sixty steps are one second, past the 0.5 s delay, so a hide that was merely postponed
        // would be caught too.
        host.Step(60);

        Assert.Empty(played);
    }

    [Fact]
    public void StartAnimation_PlaysInTheCreationHook_WhenAsked()
    {
        Build<AnimationController>(c =>
        {
            c.ApplyStartAnimation = true;
            c.StartAnimation = Enums.Animations.Hidden;
        });

        // Read without stepping the host: the start animation has to be in effect as soon as Build
        // returns.
        Assert.Equal(Animator.Hidden, host.Scene.FindObject("Panel")!.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void StartAnimation_IsKept_WhenTheAnimatorIsListedAfterTheController()
    {
        // Build adds the animator first, so it can't be used for this order. Here the animator
        // enters its own first state, Shown, after the controller was created, and the controller
        // has to put Hidden back.
        Animator animator = null!;
        host.Build(h =>
        {
            SceneObject panel = h.Create("Panel");
            AnimationController c = panel.AddComponent<AnimationController>();
            c.ApplyStartAnimation = true;
            c.StartAnimation = Enums.Animations.Hidden;
            animator = panel.AddComponent<Animator>();
            animator.OnStateChanged += () => played.Add((animator.CurrentState, Now));
        });
        host.Step(30);

        Assert.Equal(Animator.Hidden, animator.CurrentState);
        Assert.Equal([Animator.Shown, Animator.Hidden], played.Select(p => p.State));

        // Only the first entry is followed: later states stay as played.
        animator.Play(Animator.Show);
        // Half a second is enough for Show to run on into Shown; a controller still holding on to
        // its start animation would force Hidden again.
        host.Step(30);
        Assert.Equal(Animator.Shown, animator.CurrentState);
    }

    [Fact]
    public void PlayHideInvoker_Twice_PlaysHideOnce_TheDelayAfterTheFirstCall()
    {
        AnimationController panel = Build<AnimationController>();
        double first = Now;

        panel.PlayHideInvoker(2f);
        // The second call comes 1 s after the first, and stepping ends at 4 s. A restarted delay
        // would hide at 3 s and a second timer would hide twice; one hide at 2 s shows that the
        // later call is ignored while one is pending.
        host.Step(60);
        panel.PlayHideInvoker(2f);
        host.Step(180);

        List<double> hides = TimesOf(Animator.Hide);
        Assert.Single(hides);
        // The hide falls on the first step at or after its due time, so up to one step of lag is
        // allowed, plus a little for rounding.
        Assert.InRange(hides[0] - first, 2.0, 2.0 + 1.0 / 60 + 1e-6);
    }

    /// <summary>
    /// Unlike PlayHideInvoker, a second showing restarts the wait. The showings are at 0 s and 1 s,
    /// so the hide is due at 4 s, not at 3 s, and stepping goes on to 6 s to catch an extra one.
    /// </summary>
    [Fact]
    public void ShowInformation_Twice_HidesTheShowTimeAfterTheSecondShowing()
    {
        InformationLineController line = Build<InformationLineController>(c => c.InformationShowTime = 3f);

        line.ShowInformation();
        host.Step(60);
        double second = Now;
        line.ShowInformation();
        host.Step(300);

        Assert.Equal(2, TimesOf(Animator.Show).Count);
        List<double> hides = TimesOf(Animator.Hide);
        Assert.Single(hides);
        Assert.InRange(hides[0] - second, 3.0, 3.0 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void HideInformation_DropsThePendingHide()
    {
        InformationLineController line = Build<InformationLineController>(c => c.InformationShowTime = 1f);

        line.ShowInformation();
        line.HideInformation();
        // Two seconds pass the 1 s show time, so a pending hide that survived the direct call
        // would add a second entry.
        host.Step(120);

        Assert.Single(TimesOf(Animator.Hide));
        Assert.False(line.IsInvoking(nameof(InformationLineController.HideInformation)));
    }

    [Fact]
    public void InformationRotation_TiltsAboutZOnly_AndZeroesAgain()
    {
        // Equal limits take the chance out of the random tilt: it can only be 10 degrees.
        InformationLineController line = Build<InformationLineController>(c => (c.MinRotation, c.MaxRotation) = (10f, 10f));

        line.RandomInformationRotation();
        Vector3 tilted = line.Transform.EulerAngles;
        line.ZeroInformationRotation();

        Assert.Equal(0f, tilted.X, 1e-3f);
        Assert.Equal(0f, tilted.Y, 1e-3f);
        Assert.Equal(10f, tilted.Z, 1e-3f);
        Assert.Equal(Vector3.Zero, line.Transform.EulerAngles);
    }

    [Fact]
    public void InformationText_TakesAGivenTextOrAPhrase_AndKeepsItWithoutPhrases()
    {
        string[] phrases = ["NICE!", "GREAT CUT!", "WOW!"];
        InformationLineController line = Build<InformationLineController>(c =>
        {
            c.InformationText = c.SceneObject.AddComponent<ScreenText>();
            c.Phrases = phrases;
        });
        var seen = new HashSet<string>();

        line.SetInfoText("HELLO");
        // A null list and an empty one both leave the text as it was, so HELLO must survive both
        // calls.
        line.SetInfoTextFromPhraseList(null);
        line.SetInfoTextFromPhraseList([]);
        Assert.Equal("HELLO", line.InformationText!.Text);
        // With three equally likely phrases, 60 draws miss one of them with a chance of less than
        // one in a billion, so the test doesn't fail by bad luck.
        for (int i = 0; i < 60; i++)
        {
            line.SetInfoTextAsSuccessfulJumpPhrases();
            seen.Add(line.InformationText.Text);
        }

        Assert.Equal(phrases.ToHashSet(), seen);
    }
}
