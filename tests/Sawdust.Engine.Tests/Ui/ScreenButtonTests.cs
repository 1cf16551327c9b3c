/*
 * Checks when a ScreenButton counts a click, how it looks while hovered or pressed, and which of
 * several overlapping buttons gets the pointer. MakeButton builds a centred button with a click
 * counter. Most tests then feed HandlePointer one pointer sample at a time and step the host
 * between samples, as successive frames would; the last one drives the scene's own scripted
 * pointer instead. A click needs a press and a release, both inside the topmost button, with no
 * cancel between them.
 */
using System.Numerics;
using Sawdust.Engine.Ui;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Ui;

public class ScreenButtonTests
{
    /// <summary>
    /// The centre of the 1280x720 screen. The 200x80 button covers x 540 to 740 and y 320 to 400,
    /// so this point is on it and (10, 10) is not.
    /// </summary>
    private static readonly Vector2 Inside = new(640f, 360f);
    private static readonly Vector2 Outside = new(10f, 10f);

    private static (TestHost Host, ScreenButton Button, int[] Clicks) MakeButton()
    {
        var host = new TestHost();
        ScreenButton button = null!;
        host.Build(h =>
        {
            ScreenRect rect = h.Create<ScreenRect>("Button");
            rect.Size = new Vector2(200f, 80f);
            rect.SceneObject.AddComponent<ScreenImage>();
            button = rect.SceneObject.AddComponent<ScreenButton>();
        });
        // A one-element array lets the handler and the calling test share one counter; an int
        // returned in the tuple would be a copy that stays at 0.
        int[] clicks = [0];
        button.OnClick += () => clicks[0]++;
        host.Step();
        return (host, button, clicks);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Click_NeedsPressAndReleaseInside(bool pressInside, bool releaseInside, int expected)
    {
        (TestHost host, ScreenButton button, int[] clicks) = MakeButton();

        button.HandlePointer(pressInside ? Inside : Outside, pressBegan: true, pressEnded: false, canceled: false);
        host.Step();
        button.HandlePointer(releaseInside ? Inside : Outside, pressBegan: false, pressEnded: true, canceled: false);

        Assert.Equal(expected, clicks[0]);
    }

    [Fact]
    public void Press_ShowsThePressedLook_AndHoverTheHoverLook()
    {
        (TestHost host, ScreenButton button, _) = MakeButton();

        button.HandlePointer(Inside, false, false, false);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverTint, button.CurrentTint);

        host.Step();
        button.HandlePointer(Inside, true, false, false);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedScale, button.CurrentScale);

        host.Step();
        // The pointer slides off with the press neither ended nor canceled, and that alone must
        // drop the pressed look.
        button.HandlePointer(Outside, false, false, false);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void CanceledPress_DoesNotClick()
    {
        (TestHost host, ScreenButton button, int[] clicks) = MakeButton();

        button.HandlePointer(Inside, true, false, false);
        host.Step();
        button.HandlePointer(Inside, false, false, true);
        host.Step();
        // This release is inside the button, but the cancel has already ended the press, so there
        // is nothing left to complete.
        button.HandlePointer(Inside, false, true, false);

        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void OverlappingButtons_OnlyTheTopmostClicks()
    {
        (TestHost host, ScreenButton lower, int[] lowerClicks) = MakeButton();
        ScreenRect topRect = host.Create<ScreenRect>("Top");
        topRect.Size = new Vector2(100f, 100f);
        ScreenButton top = topRect.SceneObject.AddComponent<ScreenButton>();
        int topClicks = 0;
        top.OnClick += () => topClicks++;
        host.Step();

        // Both buttons receive the same samples, the lower one first. It must therefore find out
        // for itself that another button covers the point, and cannot rely on the order of the
        // calls.
        foreach (ScreenButton b in new[] { lower, top }) b.HandlePointer(Inside, true, false, false);
        host.Step();
        foreach (ScreenButton b in new[] { lower, top }) b.HandlePointer(Inside, false, true, false);

        Assert.Equal(1, topClicks);
        Assert.Equal(0, lowerClicks[0]);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("object off")]
    [InlineData("parent off")]
    [InlineData("destroyed")]
    public void OverlappingButtons_TopOneGone_TheOneBelowTakesThePointer_AndBackAgain(string how)
    {
        (TestHost host, ScreenButton lower, int[] lowerClicks) = MakeButton();
        ScreenRect panel = host.Create<ScreenRect>("Panel");
        // The panel fills the screen but carries no button. It is there so that a parent of the
        // top button can be switched off.
        panel.Stretch();
        ScreenRect topRect = host.Create<ScreenRect>("Top", panel.SceneObject);
        topRect.Size = new Vector2(100f, 100f);
        ScreenButton top = topRect.SceneObject.AddComponent<ScreenButton>();
        host.Step();
        Assert.Same(top, host.Scene.Presentation.TopmostButtonAt(Inside));

        void Set(bool on)
        {
            switch (how)
            {
                case "disabled": top.Enabled = on; break;
                case "object off": top.SceneObject.SetActive(on); break;
                case "parent off": panel.SceneObject.SetActive(on); break;
                // Destruction cannot be undone, so Set(true) does nothing in this case and the
                // test returns before the way back.
                default: if (!on) top.SceneObject.Destroy(); break;
            }
        }

        Set(false);
        host.Step();
        Assert.Same(lower, host.Scene.Presentation.TopmostButtonAt(Inside));
        // Except in the "parent off" case the stretched panel still covers this point, yet it is
        // not a button and must not be reported.
        Assert.Null(host.Scene.Presentation.TopmostButtonAt(Outside));
        lower.HandlePointer(Inside, true, false, false);
        host.Step();
        lower.HandlePointer(Inside, false, true, false);
        Assert.Equal(1, lowerClicks[0]);

        if (how == "destroyed") return;
        Set(true);
        host.Step();
        Assert.Same(top, host.Scene.Presentation.TopmostButtonAt(Inside));
    }

    [Fact]
    public void HiddenPanel_ButtonDoesNotTakeThePointer()
    {
        (TestHost host, ScreenButton button, int[] clicks) = MakeButton();
        Animator animator = button.SceneObject.AddComponent<Animator>();
        // The button stays enabled and active; only the animator's Hidden pose keeps it from
        // taking the pointer.
        animator.Play(Animator.Hidden);

        button.HandlePointer(Inside, true, false, false);
        host.Step();
        button.HandlePointer(Inside, false, true, false);

        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void ScriptedClick_ThroughTheScenePointer_CallsTheHandler()
    {
        (TestHost host, _, int[] clicks) = MakeButton();
        host.Scene.Pointer.Script.MoveTo(Inside).Press().Hold(2).Release();

        host.StepUntil(() => clicks[0] > 0, 20, "the click");
        // The extra steps would reveal a second click raised by the same release.
        host.Step(5);

        Assert.Equal(1, clicks[0]);
    }
}
