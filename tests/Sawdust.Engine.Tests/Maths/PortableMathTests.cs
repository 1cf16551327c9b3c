/*
 * Compares the engine's own math functions with their System.Numerics counterparts on many random
 * inputs, within a tolerance that grows with the size of the values. Further tests cover exact
 * results that rounding must not spoil: the ends of a blend, the same rotation given with either
 * sign, and the refusal of a matrix that has no inverse. The inputs come from one generator with a
 * fixed seed, shared by the tests and their helpers.
 */
using System.Numerics;
using Sawdust.Engine.Maths;

namespace Sawdust.Engine.Tests.Maths;

/// <summary>
/// The written-out forms compute what the System.Numerics ones do, to rounding. That they give the same bits with and
/// without fused multiply-add is shown end to end: the golden replays play the same with the processor's fused
/// multiply-add switched off (GoldenReplayTests).
/// </summary>
public class PortableMathTests
{
    /// <summary>
    /// Each draw moves the shared sequence on, so adding or reordering draws changes the inputs
    /// that come after it. xUnit runs the tests of one class one after another, so they do not use
    /// it at the same time.
    /// </summary>
    private static readonly Random Rng = new(11);

    /// <summary>
    /// Gives values from -scale up to scale, 5 by default.
    /// </summary>
    private static float R(float scale = 5f) => (Rng.NextSingle() * 2f - 1f) * scale;

    /// <summary>
    /// Scale, rotation and translation in that order. Each scale factor is at least 0.2, which
    /// keeps the matrix invertible.
    /// </summary>
    private static Matrix4x4 Pose() =>
        Matrix4x4.CreateScale(0.2f + Rng.NextSingle() * 3f, 0.2f + Rng.NextSingle() * 3f, 0.2f + Rng.NextSingle() * 3f)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(R(), R(), R(), R())))
        * Matrix4x4.CreateTranslation(R(), R(), R());

    /// <summary>
    /// Fills the last column too, which is (0, 0, 0, 1) in a pose, so a form that takes that column
    /// for granted would show up.
    /// </summary>
    private static Matrix4x4 Dense() => new(R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R());

    private static void Near(float want, float got, float scale)
    {
        // The scale stands for the size of the values involved: 20 allows a difference of 0.0002,
        // and 8000 allows 0.08. A NaN on either side fails, since the comparison is then false.
        Assert.True(MathF.Abs(want - got) <= 1e-5f * scale, $"want {want}, got {got}");
    }

    private static void Near(Vector3 want, Vector3 got, float scale)
    {
        Near(want.X, got.X, scale);
        Near(want.Y, got.Y, scale);
        Near(want.Z, got.Z, scale);
    }

    private static void Near(Matrix4x4 want, Matrix4x4 got, float scale)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Near(want[r, c], got[r, c], scale);
    }

    [Fact]
    public void EveryForm_AgreesWithTheLibrary_ToRounding()
    {
        for (int i = 0; i < 2000; i++)
        {
            Vector3 a = new(R(), R(), R()), b = new(R(), R(), R());
            // Runs from -1.5 to 1.5, so the blend is also checked beyond both ends.
            float t = R(1.5f);
            Near(Vector3.Lerp(a, b, t), PortableMath.Lerp(a, b, t), 20f);
            Vector2 la = PortableMath.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), t), lb = Vector2.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), t);
            Near(lb.X, la.X, 20f);
            Near(lb.Y, la.Y, 20f);
            Near(float.Lerp(a.X, b.X, t), PortableMath.Lerp(a.X, b.X, t), 20f);

            Quaternion qa = Quaternion.Normalize(new Quaternion(a, R())), qb = Quaternion.Normalize(new Quaternion(b, R()));
            float u = Rng.NextSingle();
            Quaternion want = Quaternion.Lerp(qa, qb, u), got = PortableMath.Lerp(qa, qb, u);
            Near(want.X, got.X, 1f);
            Near(want.Y, got.Y, 1f);
            Near(want.Z, got.Z, 1f);
            Near(want.W, got.W, 1f);

            Quaternion wantTurn = Quaternion.CreateFromYawPitchRoll(a.X, a.Y, a.Z), turn = PortableMath.CreateFromYawPitchRoll(a.X, a.Y, a.Z);
            Near(wantTurn.X, turn.X, 1f);
            Near(wantTurn.Y, turn.Y, 1f);
            Near(wantTurn.Z, turn.Z, 1f);
            Near(wantTurn.W, turn.W, 1f);

            // Poses and dense matrices take turns as the first factor; the second is dense each
            // time.
            Matrix4x4 m = i % 2 == 0 ? Pose() : Dense(), n = Dense();
            Near(Vector3.Transform(a, m), PortableMath.Transform(a, m), 200f);
            Near(Vector3.TransformNormal(a, m), PortableMath.TransformNormal(a, m), 200f);
            Near(m * n, PortableMath.Multiply(m, n), 400f);
            // Entries grow with each factor. With values up to 5, a product of two dense matrices
            // can reach 100 and one of three 2000, so the tolerance grows as well.
            Near(m * n * m, PortableMath.Multiply(m, n, m), 8000f);

            var m2 = Matrix3x2.CreateRotation(R()) * Matrix3x2.CreateScale(R(), R()) * Matrix3x2.CreateTranslation(R(), R());
            Vector2 p2 = new(R(), R());
            Vector2 w2 = Vector2.Transform(p2, m2), g2 = PortableMath.Transform(p2, m2);
            Near(w2.X, g2.X, 200f);
            Near(w2.Y, g2.Y, 200f);
        }
    }

    [Fact]
    public void Lerp_IsExactAtBothEnds_AndTakesTheShorterWayBetweenRotations()
    {
        for (int i = 0; i < 500; i++)
        {
            // The components differ widely in size on purpose. A blend written as a + (b - a) * t
            // can lose the low digits of the smaller value and miss b at t = 1, and the comparison
            // here is exact.
            Vector3 a = new(R(1000f), R(), R(1e-3f)), b = new(R(), R(1000f), R());
            Assert.Equal(a, PortableMath.Lerp(a, b, 0f));
            Assert.Equal(b, PortableMath.Lerp(a, b, 1f));
            Quaternion qa = Quaternion.Normalize(new Quaternion(a, R())), qb = Quaternion.Normalize(new Quaternion(b, R()));
            float u = Rng.NextSingle();
            // -q is the same rotation as q: the blend must not swing the long way round when it is handed one.
            Assert.Equal(PortableMath.Lerp(qa, qb, u), PortableMath.Lerp(qa, -qb, u));
        }
    }

    [Fact]
    public void Invert_UndoesTheMatrix_AndRefusesASingularOne()
    {
        for (int i = 0; i < 1000; i++)
        {
            // Poses, and dense matrices kept well away from singular (a strong diagonal), so rounding stays small.
            Matrix4x4 m = i % 2 == 0 ? Pose() : Dense() + Matrix4x4.Identity * 12f;
            Assert.True(PortableMath.Invert(m, out Matrix4x4 inverse));
            Assert.True(Matrix4x4.Invert(m, out Matrix4x4 library));
            // The first check needs no reference: a matrix times its inverse is the identity. The
            // second compares the entries with the library's inverse.
            Near(Matrix4x4.Identity, PortableMath.Multiply(m, inverse), 10f);
            Near(library, inverse, 10f);
        }

        // A Y scale of zero makes the determinant zero. The call then returns false and leaves NaN
        // in the result, so that using it by mistake shows.
        Matrix4x4 flat = Matrix4x4.CreateScale(1f, 0f, 2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Assert.False(PortableMath.Invert(flat, out Matrix4x4 none));
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M44));
    }
}
