using System.Numerics;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Tests.Input;

public class ButtonPressTests
{
    // A tap on NEXT or RETRY must not also reach the game as a press (picking objects, starting by tap).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PressOnScreenButton_RaisesNoGestureEvents_ButTheButtonIsClicked(bool mouseVariant)
    {
        var f = new InputFixture(swipeDistance: 50f, mouseVariant: mouseVariant);
        ScreenRect rect = f.Host.Create<ScreenRect>("Button");
        rect.Size = new Vector2(200f, 80f);
        ScreenButton button = rect.SceneObject.AddComponent<ScreenButton>();
        int clicks = 0;
        button.OnClick += () => clicks++;
        f.Host.Step();

        f.Script.MoveTo(InputFixture.V(640, 360)).Press().Hold(2).Release();
        f.Play();
        Assert.Empty(f.Events);
        Assert.Equal(1, clicks);

        // The next press beside the button is the game's again.
        f.Script.MoveTo(InputFixture.V(40, 40)).Press().Hold(1).Release();
        f.Play();
        Assert.Contains("Down", f.Events);
        Assert.Contains("Up", f.Events);
    }
}
