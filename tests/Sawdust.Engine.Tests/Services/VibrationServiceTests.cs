/*
 * Checks the length, fading shake, cancelling and replacement of vibrations. The tests start them
 * through the host scene's service and move time only by stepping the host, 0.125 s a frame, so
 * the expected states follow from counting steps. That fraction is exact in binary, so whole
 * frames add up without rounding.
 */
using System.Numerics;
using Sawdust.Engine.Services;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Services;

public sealed class VibrationServiceTests
{
    private readonly TestHost host = new() { FrameSeconds = 0.125f };

    private VibrationService Vibration => host.Scene.Vibration;

    [Fact]
    public void Vibrate_LastsItsTime_ShakesLessAndLess_AndLogs()
    {
        Vibration.Vibrate();
        Assert.True(host.Scene.Log.Contains("vibrate 400 ms"));
        Assert.True(Vibration.IsVibrating);
        Assert.Equal(1f, Vibration.ShakeAmount);
        var amounts = new List<float>();
        // Three steps make 0.375 s, still inside the default 400 ms; the fourth, after the loop,
        // reaches 0.5 s and ends it.
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            Assert.True(Vibration.IsVibrating);
            amounts.Add(Vibration.ShakeAmount);
            Assert.True(Vibration.ShakeOffset.Length() <= Vibration.MaxShake * Vibration.ShakeAmount + 1e-6f);
        }
        Assert.True(amounts[0] > amounts[1] && amounts[1] > amounts[2] && amounts[2] > 0);
        host.Step();
        Assert.False(Vibration.IsVibrating);
        Assert.Equal(0f, Vibration.ShakeAmount);
        Assert.Equal(Vector3.Zero, Vibration.ShakeOffset);
    }

    [Fact]
    public void Cancel_StopsTheVibrationAndTheShakeAtOnce()
    {
        Vibration.Vibrate(1000);
        host.Step();
        Vibration.Cancel();
        Assert.False(Vibration.IsVibrating);
        Assert.Equal(Vector3.Zero, Vibration.ShakeOffset);
        Assert.Equal(0f, Vibration.RemainingSeconds);
        Assert.True(host.Scene.Log.Contains("vibrate cancelled"));
    }

    [Fact]
    public void NewVibration_ReplacesTheRunningOne()
    {
        Vibration.Vibrate(1000);
        host.Step();
        Vibration.Vibrate(250);
        // Two steps are exactly the new 250 ms; had the first vibration kept its time, 0.625 s
        // would remain.
        host.Step(2);
        Assert.False(Vibration.IsVibrating);
    }

    [Fact]
    public void Shake_IsTheSameWheneverTheVibrationStarts()
    {
        // A level reached after another starts with the clock further on; its shakes must look as in a fresh run.
        Vibration.Vibrate(1000);
        host.Step(2);
        Vector3 early = Vibration.ShakeOffset;
        var later = new TestHost { FrameSeconds = 0.125f };
        // 37 steps put this clock 4.625 s on before the vibration starts, so a shake that depended
        // on the scene's running time would show up here.
        later.Step(37);
        later.Scene.Vibration.Vibrate(1000);
        later.Step(2);
        // Two zero offsets would also be equal, so this rules out a match without any shake.
        Assert.NotEqual(Vector3.Zero, early);
        Assert.Equal(early, later.Scene.Vibration.ShakeOffset);
    }

    [Fact]
    public void Vibrate_NegativeTime_Throws() => Assert.Throws<ArgumentOutOfRangeException>(() => Vibration.Vibrate(-1));
}
