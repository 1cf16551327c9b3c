/*
 * Checks that a spinner turns its object about the chosen axis, by turning the X axis with the
 * resulting rotation and measuring its angle in the XY plane.
 */
using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Effects;

public class SpinnerTests
{
    [Fact]
    public void Spinner_TurnsAboutItsLocalAxisAtItsRate()
    {
        var host = new TestHost();
        Spinner spinner = host.Create<Spinner>("Blade");
        spinner.DegreesPerSecond = 90f;
        spinner.Axis = Vector3.UnitZ;

        host.Step(60); // one second, minus the start frame's tick
        Vector3 x = Vector3.Transform(Vector3.UnitX, spinner.Transform.Rotation);

        // At 1.5 degrees a frame, 59 ticks give 88.5 degrees.
        float angle = MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        Assert.InRange(angle, 87f, 90.01f);
    }
}
