using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Tests.Regression;

/// <summary>Faults found in the transform, each with what broke.</summary>
public sealed class TransformRegressionTests
{
    // At pitch ±90° the yaw came back as -0 (atan2 of -0), which prints as "-0" in logs and saved files
    // and fails sign-sensitive checks of the [0, 360) read-back.
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerReadBack_HasNoNegativeZero(float x, float y, float z)
    {
        Vector3 back = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        for (int i = 0; i < 3; i++) Assert.False(float.IsNegative(back[i]), $"axis {i} of {back}");
    }
}
