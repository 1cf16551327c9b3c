using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Services;
using Sawdust.Game.Core;

namespace Sawdust.Game.Support;

/// <summary>
/// Small vector, axis, angle, range and random-choice helpers, and two scene chores. Everything is a pure function
/// of its arguments except the random pickers (the engine's shared generator) and <see cref="SetActivationOfObjects"/>.
/// </summary>
/// <remarks>
/// The class shares its name with its namespace, so code in another <c>Sawdust.Game</c> namespace reaches it with
/// <c>using static Sawdust.Game.Support.Support;</c> or an alias placed after the file's namespace line
/// (<c>using Support = Sawdust.Game.Support.Support;</c>). Range tests are inclusive; any comparison with a NaN fails.
/// </remarks>
public static class Support
{
    /// <summary>Degrees per radian, 180/π rounded once to single precision (57.29578).</summary>
    /// <remarks>Computed in double: 180f / MathF.PI would round π first and land one float lower.</remarks>
    public const float OneRadiansDegreeAmount = (float)(180.0 / Math.PI);

    /// <summary>A date-time pattern: two-digit day, month, four-digit year, hour 0–23, minutes and seconds.</summary>
    public const string TimeFormat = "dd-MM-yyyy H:mm:ss";

    /// <summary>Offset below which a difference counts as no movement at all.</summary>
    private const float MinimumDirectionLength = 0.00001f;

    // ---- Ranges and tolerances ----

    /// <summary>True when Number − Offset ≤ CheckingNumber ≤ Number + Offset; a negative offset gives an empty range.</summary>
    public static bool IsNumberBetweenGivenNumberOffset(float Number, float CheckingNumber, float Offset) =>
        Number - Offset <= CheckingNumber && CheckingNumber <= Number + Offset;

    /// <summary>
    /// True when <paramref name="CheckingPosition"/> lies within ± <paramref name="OffsetX"/> of the matching x,
    /// ± <paramref name="OffsetZ"/> of its z and, unless <paramref name="DontCheckY"/>, ± <paramref name="OffsetZ"/> of its y.
    /// </summary>
    /// <remarks>The y test uses the z tolerance; there is no y tolerance of its own.</remarks>
    public static bool IsVectorMatchesWithPosition(Vector3 MacthingPosition, Vector3 CheckingPosition, float OffsetX, float OffsetZ, bool DontCheckY) =>
        IsNumberBetweenGivenNumberOffset(MacthingPosition.X, CheckingPosition.X, OffsetX)
        && IsNumberBetweenGivenNumberOffset(MacthingPosition.Z, CheckingPosition.Z, OffsetZ)
        && (DontCheckY || IsNumberBetweenGivenNumberOffset(MacthingPosition.Y, CheckingPosition.Y, OffsetZ));

    /// <summary><see cref="IsVectorMatchesWithPosition"/> with <paramref name="Offset"/> as both tolerances.</summary>
    public static bool IsVectorMatchesWithPositionSingleOffset(Vector3 MacthingPosition, Vector3 CheckingPosition, float Offset, bool DontCheckY) =>
        IsVectorMatchesWithPosition(MacthingPosition, CheckingPosition, Offset, Offset, DontCheckY);

    /// <summary><paramref name="Max"/> above it, else <paramref name="Min"/> below it, else the value; the upper bound is tested first.</summary>
    public static float GetMinMaxIfOutOfBound(float Value, float Min, float Max)
    {
        if (Value > Max) return Max;
        if (Value < Min) return Min;
        return Value;
    }

    /// <summary>True when the value lies above <paramref name="Max"/> or below <paramref name="Min"/>; the bounds count as inside.</summary>
    public static bool IsMinMaxIfOutOfBound(float Value, float Min, float Max) => Value > Max || Value < Min;

    /// <summary>Each component clamped on its own by <see cref="GetMinMaxIfOutOfBound"/>.</summary>
    public static Vector3 SetVectorInLimit(Vector3 vector, Vector3 Min, Vector3 Max) => new(
        GetMinMaxIfOutOfBound(vector.X, Min.X, Max.X),
        GetMinMaxIfOutOfBound(vector.Y, Min.Y, Max.Y),
        GetMinMaxIfOutOfBound(vector.Z, Min.Z, Max.Z));

    // ---- Vector arithmetic ----

    /// <summary>The unit vector from <paramref name="InitialPoint"/> towards <paramref name="EndPoint"/>; zero when they are 0.00001 or less apart.</summary>
    public static Vector3 GetMovementDirectionForPoints(Vector3 InitialPoint, Vector3 EndPoint)
    {
        Vector3 difference = EndPoint - InitialPoint;
        float length = difference.Length();
        return length > MinimumDirectionLength ? difference / length : Vector3.Zero;
    }

    /// <summary>The component-wise product.</summary>
    public static Vector3 MultiplyVectorsEachComponent(Vector3 a, Vector3 b) => a * b;

    /// <summary>The distance between the two points.</summary>
    public static float GetDistanceBetweenTwoVectors(Vector3 a, Vector3 b) => (b - a).Length();

    /// <summary>The dot product.</summary>
    public static float DotProductOfTwoVectors(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The angle between the two vectors in degrees, 0 to 180; NaN when either has zero length.</summary>
    /// <remarks>The cosine is clamped to [−1, 1] so that rounding on (anti)parallel vectors gives 0 or 180, not NaN.</remarks>
    public static float GetAngleBetweenTwoVectors(Vector2 a, Vector2 b)
    {
        float cosine = DotProductOfTwoVectors(a, b) / (a.Length() * b.Length());
        // Math.Clamp keeps NaN, so zero-length vectors still give NaN.
        return MathF.Acos(Math.Clamp(cosine, -1f, 1f)) * OneRadiansDegreeAmount;
    }

    // ---- Axes ----

    /// <summary>The component named by <paramref name="axis"/>; x for any value other than Y and Z.</summary>
    public static float GetVectorAxis(Vector3 vector, Enums.Axises axis) => axis switch
    {
        Enums.Axises.Z => vector.Z,
        Enums.Axises.Y => vector.Y,
        _ => vector.X,
    };

    /// <summary>A copy with the component named by <paramref name="axis"/> replaced by <paramref name="Value"/>; unchanged for an unknown axis.</summary>
    public static Vector3 SetVectorsSingleAxis(Vector3 vector, Enums.Axises axis, float Value)
    {
        switch (axis)
        {
            case Enums.Axises.X: vector.X = Value; break;
            case Enums.Axises.Y: vector.Y = Value; break;
            case Enums.Axises.Z: vector.Z = Value; break;
        }
        return vector;
    }

    /// <summary>A copy with the component named by <paramref name="axis"/> taken from <paramref name="ByVectorsAxis"/>; unchanged for an unknown axis.</summary>
    public static Vector3 SetVectorsSingleAxis(Vector3 vector, Vector3 ByVectorsAxis, Enums.Axises axis) => axis switch
    {
        Enums.Axises.X or Enums.Axises.Y or Enums.Axises.Z => SetVectorsSingleAxis(vector, axis, GetVectorAxis(ByVectorsAxis, axis)),
        _ => vector,
    };

    // ---- Angles ----

    /// <summary>Folds an euler angle into a signed range with at most one correction (strict comparisons, no loop).</summary>
    /// <remarks>R180: above 180 subtract 360. R90: above 90 subtract 180. L180: below −180 add 360. L90: below −90 add 180. None or any other value: unchanged.</remarks>
    public static float GetAngle(float angle, Enums.EulerLimits Limit)
    {
        switch (Limit)
        {
            case Enums.EulerLimits.R180: return angle > 180f ? angle - 360f : angle;
            case Enums.EulerLimits.R90: return angle > 90f ? angle - 180f : angle;
            case Enums.EulerLimits.L180: return angle < -180f ? angle + 360f : angle;
            case Enums.EulerLimits.L90: return angle < -90f ? angle + 180f : angle;
            default: return angle;
        }
    }

    // ---- Random choice ----

    /// <summary>One element chosen uniformly with <paramref name="random"/> (the scene's shared generator), or null for a missing or empty array.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="random"/> is null.</exception>
    public static SceneObject? GetRandomSceneObject(GameRandom random, SceneObject[]? objects) => PickOrNone(random, objects);

    /// <summary>One clip chosen uniformly with <paramref name="random"/>; null for a missing or empty array.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="random"/> is null.</exception>
    public static AudioClip? GetRandomSoundClip(GameRandom random, AudioClip[]? clips) => PickOrNone(random, clips);

    private static T? PickOrNone<T>(GameRandom random, T[]? items) where T : class
    {
        ArgumentNullException.ThrowIfNull(random);
        if (items is null || items.Length == 0) return null;
        return items[random.Range(items.Length)];
    }

    // ---- Scene and text chores ----

    /// <summary>Sets the active flag of every listed object to <paramref name="Activation"/>, in list order; a missing or empty list does nothing.</summary>
    /// <remarks>Absent entries (unset or destroyed) are skipped.</remarks>
    public static void SetActivationOfObjects(List<SceneObject>? objects, bool Activation)
    {
        if (objects is null) return;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject obj = objects[i];
            if (obj.IsAlive()) obj.SetActive(Activation);
        }
    }

    /// <summary>The name lower-cased, then with every "(", ")", " " and then every "clone" removed: "Melon (Clone)" gives "melon".</summary>
    public static string ClearCloneText(string Value)
    {
        ArgumentNullException.ThrowIfNull(Value);
        return Value.ToLowerInvariant()
            .Replace("(", "", StringComparison.Ordinal)
            .Replace(")", "", StringComparison.Ordinal)
            .Replace(" ", "", StringComparison.Ordinal)
            .Replace("clone", "", StringComparison.Ordinal);
    }
}
