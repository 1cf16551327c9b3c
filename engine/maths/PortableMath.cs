using System.Numerics;

namespace Sawdust.Engine.Maths;

/// <summary>
/// The vector and matrix operations whose System.Numerics forms round differently from one processor to another,
/// written out so that they give the same bits everywhere: on a processor with fused multiply-add, on one without (the
/// native executable is built for the baseline x86-64, which has none), and on ARM.
/// </summary>
/// <remarks>
/// <para>In .NET 10 <c>Vector3.Lerp</c>, <c>Vector2.Lerp</c>, <c>Quaternion.Lerp</c>, <c>float.Lerp</c>,
/// <c>Vector3.Transform</c> and <c>TransformNormal</c> by a matrix, <c>Vector2.Transform</c> by a 3×2 matrix, the 4×4
/// matrix product and <c>Matrix4x4.Invert</c> use a multiply-add that is one rounding where the processor fuses it and
/// two where it does not; <c>CreateFromYawPitchRoll</c> rounds otherwise with vector instructions than without. A play that goes through them (a cut's split vertices, a mesh built under a matrix, a
/// transform's matrices) then takes another course on another machine, and a replay recorded on one goes its own way on
/// the other. BannedSymbols.txt keeps them out of the engine and the game.</para>
/// <para>Each form here but <see cref="Invert"/> and <see cref="CreateFromYawPitchRoll"/> is the library's own on a
/// processor without fused multiply-add, in the same order, so the native executable's results are unchanged; the
/// inverse is the plain cofactor form, the rotation the library's form without vector instructions. The compiler never fuses <c>a * b + c</c> by itself, so plain C#
/// arithmetic is exact to the bit. Rotation by a quaternion, dot and cross products, lengths and normalisation,
/// quaternion products and the matrix constructors from scale, translation and quaternion give the same bits with
/// and without fused multiply-add and stay as they are.</para>
/// </remarks>
public static class PortableMath
{
    /// <summary><paramref name="a"/> · (1 − <paramref name="t"/>) + <paramref name="b"/> · <paramref name="t"/>, exact at both ends.</summary>
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    /// <summary>Component-wise <see cref="Lerp(float, float, float)"/>; <paramref name="t"/> is not clamped.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        float s = 1f - t;
        return new Vector2(a.X * s + b.X * t, a.Y * s + b.Y * t);
    }

    /// <summary>Component-wise <see cref="Lerp(float, float, float)"/>; <paramref name="t"/> is not clamped.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }

    /// <summary>
    /// The normalised linear blend of two rotations along the shorter way (the second is negated when their dot product
    /// is negative), as <c>Quaternion.Lerp</c>.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float s = 1f - t;
        float u = Quaternion.Dot(a, b) >= 0f ? t : -t;
        return Quaternion.Normalize(new Quaternion(a.X * s + b.X * u, a.Y * s + b.Y * u, a.Z * s + b.Z * u, a.W * s + b.W * u));
    }

    /// <summary>
    /// The rotation by <paramref name="roll"/> about z, then <paramref name="pitch"/> about x, then <paramref name="yaw"/>
    /// about y (radians), as <c>Quaternion.CreateFromYawPitchRoll</c> builds it.
    /// </summary>
    /// <remarks>
    /// The library's form takes its sines and cosines four at a time from a vector routine of its own, which rounds
    /// otherwise than the C library's one by one (where the runtime has no vector instructions, it goes one by one); this
    /// form always takes them one by one.
    /// </remarks>
    public static Quaternion CreateFromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = MathF.Sin(roll * 0.5f), cr = MathF.Cos(roll * 0.5f);
        float sp = MathF.Sin(pitch * 0.5f), cp = MathF.Cos(pitch * 0.5f);
        float sy = MathF.Sin(yaw * 0.5f), cy = MathF.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>The point <paramref name="v"/> under <paramref name="m"/> (row vector, translation in the fourth row).</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>The direction <paramref name="v"/> under <paramref name="m"/>, without its translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>The point <paramref name="v"/> under the 2D transform <paramref name="m"/>.</summary>
    public static Vector2 Transform(Vector2 v, in Matrix3x2 m) => new(
        v.X * m.M11 + v.Y * m.M21 + m.M31,
        v.X * m.M12 + v.Y * m.M22 + m.M32);

    /// <summary>The product <paramref name="a"/> · <paramref name="b"/>: first <paramref name="a"/>, then <paramref name="b"/>.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The product of three matrices, <paramref name="a"/> first.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b, in Matrix4x4 c) => Multiply(Multiply(a, b), c);

    /// <summary>
    /// The inverse of <paramref name="m"/> by cofactors, as <c>Matrix4x4.Invert</c>: false, with every element of
    /// <paramref name="result"/> not-a-number, when the determinant is zero or not a number.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kpLo = k * p - l * o;
        float jpLn = j * p - l * n;
        float joKn = j * o - k * n;
        float ipLm = i * p - l * mm;
        float ioKm = i * o - k * mm;
        float inJm = i * n - j * mm;

        float a11 = f * kpLo - g * jpLn + h * joKn;
        float a12 = -(e * kpLo - g * ipLm + h * ioKm);
        float a13 = e * jpLn - f * ipLm + h * inJm;
        float a14 = -(e * joKn - f * ioKm + g * inJm);

        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (det == 0f || float.IsNaN(det))
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float invDet = 1f / det;

        float gpHo = g * p - h * o;
        float fpHn = f * p - h * n;
        float foGn = f * o - g * n;
        float epHm = e * p - h * mm;
        float eoGm = e * o - g * mm;
        float enFm = e * n - f * mm;

        float glHk = g * l - h * k;
        float flHj = f * l - h * j;
        float fkGj = f * k - g * j;
        float elHi = e * l - h * i;
        float ekGi = e * k - g * i;
        float ejFi = e * j - f * i;

        result = new Matrix4x4(
            a11 * invDet,
            -(b * kpLo - c * jpLn + d * joKn) * invDet,
            (b * gpHo - c * fpHn + d * foGn) * invDet,
            -(b * glHk - c * flHj + d * fkGj) * invDet,
            a12 * invDet,
            (a * kpLo - c * ipLm + d * ioKm) * invDet,
            -(a * gpHo - c * epHm + d * eoGm) * invDet,
            (a * glHk - c * elHi + d * ekGi) * invDet,
            a13 * invDet,
            -(a * jpLn - b * ipLm + d * inJm) * invDet,
            (a * fpHn - b * epHm + d * enFm) * invDet,
            -(a * flHj - b * elHi + d * ejFi) * invDet,
            a14 * invDet,
            (a * joKn - b * ioKm + c * inJm) * invDet,
            -(a * foGn - b * eoGm + c * enFm) * invDet,
            (a * fkGj - b * ekGi + c * ejFi) * invDet);
        return true;
    }
}
