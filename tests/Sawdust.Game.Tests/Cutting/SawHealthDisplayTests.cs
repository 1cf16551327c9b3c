/*
 * Checks that SawHealthDisplay shows the current and total health of its HealthController and
 * switches colour at one point left. The text is read only after a frame has run, since the
 * display refreshes with the frames.
 */
using Sawdust.Engine.Ui;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

public class SawHealthDisplayTests
{
    [Fact]
    public void ShowsHealthLeft_AndTurnsRedAtTheLastPoint()
    {
        var host = new TestHost();
        HealthController health = null!;
        ScreenText text = null!;
        SawHealthDisplay display = null!;
        host.Build(h =>
        {
            // The display comes first, so its start hook runs before the health has been filled.
            display = h.Create<SawHealthDisplay>("display");
            health = h.Create<HealthController>("saw");
            health.TotalHealth = 3;
            text = h.Create<ScreenText>("text");
            display.Health = health;
            display.Text = text;
        });
        // This frame also runs the health's start hook, which fills it to 3.
        host.Step();
        Assert.Equal("SAW 3/3", text.Text);
        Assert.Equal(display.HealthyColor, text.Color);

        // Two losses before one frame: the display must show the present value, 1.
        health.DecreaseHealth();
        health.DecreaseHealth();
        host.Step();
        Assert.Equal("SAW 1/3", text.Text);
        Assert.Equal(display.LowColor, text.Color);
    }
}
