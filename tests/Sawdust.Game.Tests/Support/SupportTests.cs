/*
 * Pins the exact results of the static helpers in Support: tolerance and range tests, vector
 * arithmetic, angle folding, random picks, bulk activation and clean-up of clone names. Most tests
 * are single calls with literal inputs, and many rows sit on a boundary or use odd input such as
 * NaN, reversed bounds or undefined enum values. Those rows fix behaviour that callers can see, so
 * a change to a helper that breaks one is a change of contract. A TestHost appears just where a
 * helper needs scene objects or a random source.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Support;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// The Support alias has to stay inside the namespace. Without it, or with it at the top of the
/// file, the plain name would bind to the enclosing test namespace Sawdust.Game.Tests.Support
/// instead of the class.
/// </summary>
public class SupportTests
{
    /// <summary>
    /// An offset of 1 around 5 accepts 4 to 6, ends included. A negative offset gives an empty
    /// range, so even the number itself fails, and NaN fails because comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(5f, 6f, 1f, true)]
    [InlineData(5f, 4f, 1f, true)]
    [InlineData(5f, 6.0001f, 1f, false)]
    [InlineData(5f, 5f, 0f, true)]
    [InlineData(5f, 5f, -1f, false)]
    [InlineData(5f, float.NaN, 1f, false)]
    public void IsNumberBetweenGivenNumberOffset_BoundsAreInclusive(float number, float checking, float offset, bool expected) =>
        Assert.Equal(expected, Support.IsNumberBetweenGivenNumberOffset(number, checking, offset));

    /// <summary>
    /// The tolerances are 1 for x and 2 for z. A y of 1.5 passes although it exceeds the x
    /// tolerance, and 2.5 fails. An x of exactly 1 is still inside.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 1f, false, true)]   // y is tested against the z tolerance (2)
    [InlineData(1f, 2.5f, 1f, false, false)]
    [InlineData(1f, 500f, 1f, true, true)]    // y ignored
    [InlineData(1.01f, 0f, 1f, true, false)]  // x beyond its tolerance
    [InlineData(1f, 0f, 2.01f, true, false)]  // z beyond its tolerance
    public void IsVectorMatchesWithPosition_UsesTheZToleranceForY(float x, float y, float z, bool dontCheckY, bool expected) =>
        Assert.Equal(expected, Support.IsVectorMatchesWithPosition(Vector3.Zero, new Vector3(x, y, z), 1f, 2f, dontCheckY));

    /// <summary>
    /// The last argument, false, keeps y in the check, so 1.1 on y alone is enough to fail.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(1f, 1.1f, 1f, false)]
    public void IsVectorMatchesWithPositionSingleOffset_UsesOneToleranceForAllAxes(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Support.IsVectorMatchesWithPositionSingleOffset(Vector3.Zero, new Vector3(x, y, z), 1f, false));

    /// <summary>
    /// With the bounds reversed to 10 and 0, a value of 5 lies above the upper bound 0 and returns
    /// 0, while -5 passes that test, lies below 10 and returns 10. Testing the lower bound first
    /// would return 10 for the 5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(5f, 10f, 0f, 0f)]    // reversed bounds: the upper bound is tested first
    [InlineData(-5f, 10f, 0f, 10f)]
    public void GetMinMaxIfOutOfBound_TestsTheUpperBoundFirst(float value, float min, float max, float expected) =>
        Assert.Equal(expected, Support.GetMinMaxIfOutOfBound(value, min, max));

    /// <summary>
    /// True means outside: 3 and 7 themselves are still within the range.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(7f, false)]
    [InlineData(7.5f, true)]
    [InlineData(2f, true)]
    public void IsMinMaxIfOutOfBound_BoundsCountAsInside(float value, bool expected) =>
        Assert.Equal(expected, Support.IsMinMaxIfOutOfBound(value, 3f, 7f));

    /// <summary>
    /// One component per case: x rises from 0 to its minimum 1, y drops from 9 to its maximum 5,
    /// and z stays at -2 between -3 and 3.
    /// </summary>
    [Fact]
    public void SetVectorInLimit_ClampsEachComponentOnItsOwn() =>
        Assert.Equal(new Vector3(1f, 5f, -2f), Support.SetVectorInLimit(new Vector3(0f, 9f, -2f), new Vector3(1f, 1f, -3f), new Vector3(2f, 5f, 3f)));

    [Fact]
    public void GetMovementDirectionForPoints_GivesAUnitVector_OrZeroForCoincidentPoints()
    {
        // The difference is (3, 0, 4) with length 5, which gives (0.6, 0, 0.8) pointing from the
        // first point to the second.
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), Support.GetMovementDirectionForPoints(new Vector3(1f, 2f, 3f), new Vector3(4f, 2f, 7f)));
        Assert.Equal(Vector3.Zero, Support.GetMovementDirectionForPoints(Vector3.One, Vector3.One));
        // A gap of 0.000005 counts as coincident and gives zero, not the unit vector along x.
        Assert.Equal(Vector3.Zero, Support.GetMovementDirectionForPoints(Vector3.Zero, new Vector3(0.000005f, 0f, 0f)));
    }

    [Fact]
    public void VectorArithmetic_ProductDistanceAndDot()
    {
        // Worked by hand: the products are 1·4, 2·-5 and 3·6; the distance is the root of 9 + 16;
        // the dot product is 4 - 6.
        Assert.Equal(new Vector3(4f, -10f, 18f), Support.MultiplyVectorsEachComponent(new Vector3(1f, 2f, 3f), new Vector3(4f, -5f, 6f)));
        Assert.Equal(5f, Support.GetDistanceBetweenTwoVectors(new Vector3(1f, 1f, 1f), new Vector3(4f, 5f, 1f)));
        Assert.Equal(-2f, Support.DotProductOfTwoVectors(new Vector2(1f, 2f), new Vector2(4f, -3f)));
    }

    /// <summary>
    /// Compared to three decimals, since the angle goes through a root and an arc cosine. For
    /// parallel vectors a cosine even slightly above 1 would turn the result into NaN instead of 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 1f, 2f, 2f, 0f)]          // parallel: rounding must not push the cosine past 1
    [InlineData(0.1f, 0.7f, 0.3f, 2.1f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    public void GetAngleBetweenTwoVectors_GivesDegrees(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, Support.GetAngleBetweenTwoVectors(new Vector2(ax, ay), new Vector2(bx, by)), 3);

    /// <summary>
    /// A zero vector has no direction: the dot product and the length product are both 0, and 0 / 0
    /// is NaN. Callers have to test for it themselves.
    /// </summary>
    [Fact]
    public void GetAngleBetweenTwoVectors_OfAZeroVector_IsNaN() =>
        Assert.True(float.IsNaN(Support.GetAngleBetweenTwoVectors(Vector2.Zero, Vector2.UnitX)));

    [Fact]
    public void OneRadiansDegreeAmount_IsTheSinglePrecisionValue() =>
        Assert.Equal(57.29578f, Support.OneRadiansDegreeAmount);

    /// <summary>
    /// The value 7 is no defined axis and reads x, so a bad axis goes unnoticed here instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(Enums.Axises.X, 1f)]
    [InlineData(Enums.Axises.Y, 2f)]
    [InlineData(Enums.Axises.Z, 3f)]
    [InlineData((Enums.Axises)7, 1f)]
    public void GetVectorAxis_ReadsTheNamedComponent_XForUnknownAxes(Enums.Axises axis, float expected) =>
        Assert.Equal(expected, Support.GetVectorAxis(new Vector3(1f, 2f, 3f), axis));

    /// <summary>
    /// Covers both overloads: vx to vz is the result of writing the number 9, bx to bz that of
    /// copying the component from (7, 8, 9). For Y these are (1, 9, 3) and (1, 8, 3). Unlike
    /// GetVectorAxis, an unknown axis changes nothing.
    /// </summary>
    [Theory]
    [InlineData(Enums.Axises.X, 9f, 2f, 3f, 7f, 2f, 3f)]
    [InlineData(Enums.Axises.Y, 1f, 9f, 3f, 1f, 8f, 3f)]
    [InlineData(Enums.Axises.Z, 1f, 2f, 9f, 1f, 2f, 9f)]
    [InlineData((Enums.Axises)7, 1f, 2f, 3f, 1f, 2f, 3f)]
    public void SetVectorsSingleAxis_ReplacesOnlyTheNamedComponent(Enums.Axises axis, float vx, float vy, float vz, float bx, float by, float bz)
    {
        var vector = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(vx, vy, vz), Support.SetVectorsSingleAxis(vector, axis, 9f));
        Assert.Equal(new Vector3(bx, by, bz), Support.SetVectorsSingleAxis(vector, new Vector3(7f, 8f, 9f), axis));
    }

    /// <summary>
    /// The R limits correct values above the limit and the L limits values below the negative one,
    /// by 360 for 180 and by 180 for 90. So 270 becomes -90 under R180 but stays 270 under L180. A
    /// value exactly on the limit is kept. There is one correction at most: 300 under R90 becomes
    /// 120, still above 90. None and undefined limits return the angle unchanged.
    /// </summary>
    [Theory]
    [InlineData(270f, Enums.EulerLimits.R180, -90f)]
    [InlineData(180f, Enums.EulerLimits.R180, 180f)]
    [InlineData(400f, Enums.EulerLimits.R180, 40f)]
    [InlineData(135f, Enums.EulerLimits.R90, -45f)]
    [InlineData(90f, Enums.EulerLimits.R90, 90f)]
    [InlineData(300f, Enums.EulerLimits.R90, 120f)]
    [InlineData(-200f, Enums.EulerLimits.L180, 160f)]
    [InlineData(-180f, Enums.EulerLimits.L180, -180f)]
    [InlineData(-100f, Enums.EulerLimits.L90, 80f)]
    [InlineData(-90f, Enums.EulerLimits.L90, -90f)]
    [InlineData(270f, Enums.EulerLimits.L180, 270f)]
    [InlineData(359f, Enums.EulerLimits.None, 359f)]
    [InlineData(-720f, (Enums.EulerLimits)9, -720f)]
    public void GetAngle_FoldsWithOneStrictCorrectionAtMost(float angle, Enums.EulerLimits limit, float expected) =>
        Assert.Equal(expected, Support.GetAngle(angle, limit));

    [Fact]
    public void GetRandomSceneObject_NoneForMissingOrEmpty_TheOnlyElementOfOne()
    {
        var host = new TestHost();
        SceneObject only = host.Create("only");

        Assert.Null(Support.GetRandomSceneObject(host.Scene.Random, null));
        Assert.Null(Support.GetRandomSceneObject(host.Scene.Random, []));
        // Repeated because a random index that could run past the end would show up just now and
        // then.
        for (int i = 0; i < 20; i++) Assert.Same(only, Support.GetRandomSceneObject(host.Scene.Random, [only]));
    }

    [Fact]
    public void GetRandomSceneObject_ReachesEveryElement_AndRepeatsWithTheSeed()
    {
        // Both hosts get the same seed and the same objects in the same order, so equal picks
        // depend on the random source alone. With the seed fixed, the 60 draws give the same
        // result on each run.
        SceneObject[] Objects(TestHost h) => [h.Create("a"), h.Create("b"), h.Create("c")];
        var first = new TestHost(7);
        var second = new TestHost(7);
        SceneObject[] a = Objects(first), b = Objects(second);

        var picksA = new List<string>();
        var picksB = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Names are compared because the two hosts hold different instances.
            picksA.Add(Support.GetRandomSceneObject(first.Scene.Random, a)!.Name);
            picksB.Add(Support.GetRandomSceneObject(second.Scene.Random, b)!.Name);
        }

        Assert.Equal(["a", "b", "c"], picksA.Distinct().Order());
        Assert.Equal(picksA, picksB);
    }

    [Fact]
    public void GetRandomSoundClip_PicksAClip_NoneForMissingOrEmpty()
    {
        var random = new TestHost().Scene.Random;
        var clip = new AudioClip("hit", new float[4]);

        // A list of one makes the pick certain; Assert.Same shows that the clip itself is
        // returned, not a copy.
        Assert.Same(clip, Support.GetRandomSoundClip(random, [clip]));
        Assert.Null(Support.GetRandomSoundClip(random, []));
        Assert.Null(Support.GetRandomSoundClip(random, null));
    }

    [Fact]
    public void SetActivationOfObjects_SetsEveryListedObject_AndSkipsAbsentEntries()
    {
        var host = new TestHost();
        SceneObject a = host.Create("a"), b = host.Create("b"), gone = host.Create("gone");
        gone.Destroy();

        // The null entry and the destroyed object stand before b, so b is reached just if the loop
        // skips them and carries on.
        Support.SetActivationOfObjects([a, null!, gone, b], false);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);

        Support.SetActivationOfObjects([a], true);
        // A null or empty list must do nothing and not throw; a keeps the active state set just
        // before.
        Support.SetActivationOfObjects(null, false);
        Support.SetActivationOfObjects([], false);
        Assert.True(a.ActiveSelf);
    }

    /// <summary>
    /// "Melon (Clone)" is lower-cased, loses its space and then "clone" and the brackets, which
    /// leaves "melon". Bracketed text other than "clone" survives, so "CLONE(1)" gives "1", and
    /// repeated suffixes all go. Names compared with the result must be lower case and free of
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData("Melon (Clone)", "melon")]
    [InlineData("Clone", "")]
    [InlineData("CLONE(1)", "1")]
    [InlineData("Banana", "banana")]
    [InlineData("c l o n e x", "x")]      // spaces go before "clone" is searched
    [InlineData("Plank0 (Clone)(Clone)", "plank0")]
    public void ClearCloneText_LowerCasesThenStripsInOrder(string name, string expected) =>
        Assert.Equal(expected, Support.ClearCloneText(name));
}
