using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Autoplay;

// How the bot's hand and eye behave at its skill: the expert's exact play, or a new player's late, rough one.
public sealed partial class AutoplayBot
{
    /// <summary>
    /// The timings and errors of one skill. The expert's are neutral (no delay, no error, scale 1), so its play does
    /// not depend on this table and draws nothing extra from the random generator.
    /// </summary>
    /// <param name="ReactionMin">Shortest wait, in seconds, between seeing the next object and moving the hand to it.</param>
    /// <param name="ReactionMax">Longest such wait.</param>
    /// <param name="AimPixels">Largest miss of a press, in pixels of a 720-pixel-high screen.</param>
    /// <param name="StrokeScale">Factor on the duration of every stroke.</param>
    /// <param name="OvershootMin">Least overshoot of the stroke to the saw, as a fraction of its length.</param>
    /// <param name="OvershootMax">Most overshoot of that stroke.</param>
    /// <param name="PauseMin">Shortest pause, in seconds, before looking for the next object.</param>
    /// <param name="PauseMax">Longest such pause.</param>
    /// <param name="MisgrabChance">Chance that a press meant for an object among others lands on its neighbour.</param>
    /// <param name="NoticeChance">Chance that a wrongly grabbed object that the level does not want is put aside, not cut.</param>
    /// <param name="SightLag">Seconds by which the eye trails a moving object (0: it sees where it is).</param>
    /// <param name="CorrectionGain">How quickly, per second, the hand corrects its aim at the saw.</param>
    /// <param name="CorrectionSpeed">Fastest correction at the saw, in screen heights per second.</param>
    private sealed record Manner(
        double ReactionMin, double ReactionMax, float AimPixels, double StrokeScale, float OvershootMin, float OvershootMax,
        double PauseMin, double PauseMax, double MisgrabChance, double NoticeChance, double SightLag,
        float CorrectionGain, float CorrectionSpeed)
    {
        public static readonly Manner Expert = new(0, 0, 0, 1.0, 0, 0, 0, 0, 0, 1, 0, 5f, 1.5f);

        public static readonly Manner Novice = new(0.3, 0.6, 6f, 1.6, 0.08f, 0.2f, 0.25, 0.8, 0.3, 0.5, 0.12, 3f, 1.0f);

        public static Manner For(AutoplaySkill skill) => skill == AutoplaySkill.Novice ? Novice : Expert;
    }

    private bool IsNovice => Skill == AutoplaySkill.Novice;

    private double Between(double min, double max) => min + Draw() * (max - min);

    // The novice's wait before it moves its hand toward an object or a tap spot.
    private double ReactionDelay() => IsNovice ? Between(manner.ReactionMin, manner.ReactionMax) : 0;

    // A stroke takes longer the farther it goes, as a hand does; a novice's hand is slower.
    private double StrokeSeconds(Vector2 from, Vector2 to, Presentation screen, double baseSeconds, double perScreenHeight) =>
        DurationFor(from, to, screen, baseSeconds, perScreenHeight) * manner.StrokeScale;

    // A press lands a few pixels off the spot the novice meant, anywhere within a small disc.
    private Vector2 AimError(Presentation screen)
    {
        if (!IsNovice) return Vector2.Zero;
        double angle = Draw() * 2 * Math.PI;
        float r = manner.AimPixels * screen.ScreenHeight / 720f * MathF.Sqrt((float)Draw());
        return new Vector2(MathF.Cos((float)angle), MathF.Sin((float)angle)) * r;
    }

    // Where the hand aims for a press: the expert sees the object where it is; the novice's eye trails a moving object
    // a little, so on a fast belt it presses behind it.
    private Vector2 PressAim(Camera camera, Cutable c, double now)
    {
        Vector2 actual = ObjectPoint(camera, c);
        if (!IsNovice) return actual + pressOffset;
        if (!ReferenceEquals(seenObject, c))
        {
            seenObject = c;
            seenPoint = actual;
        }
        else
        {
            double dt = Math.Max(0, now - seenAt);
            seenPoint += (actual - seenPoint) * (float)Math.Min(1.0, dt / manner.SightLag);
        }
        seenAt = now;
        return seenPoint + pressOffset;
    }

    // Objects crowd when their middles on the screen are closer than this many times the sum of their sizes (the mean
    // of the half-extents, so objects lying side by side are about 1.3 apart).
    private const float CrowdFactor = 1.5f;

    // Where objects crowd, a novice's press now and then lands on the neighbour of the one it meant: the nearest
    // object on the screen that crowds it. Returns that neighbour, or null.
    private Cutable? Misgrab(Camera camera, Presentation screen, Cutable meant, double now)
    {
        if (!IsNovice || Draw() >= manner.MisgrabChance) return null;
        Vector2 at = ObjectPoint(camera, meant);
        float r = ProjectedRadius(camera, meant);
        Cutable? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < cutables.Count; i++)
        {
            Cutable c = cutables[i];
            if (ReferenceEquals(c, meant) || !IsTakeable(c) || IsSkipped(c, now)) continue;
            if (!IsOnScreen(camera, screen, PressWorldPoint(c))) continue;
            float d = Vector2.Distance(ObjectPoint(camera, c), at);
            if (d > CrowdFactor * (r + ProjectedRadius(camera, c)) || d >= best) continue;
            nearest = c;
            best = d;
        }
        return nearest;
    }

    // After a wrong grab: an object the level wants is simply taken; one it does not want is noticed and put aside
    // most of the time, and otherwise carried to the saw, as a hurried new player does.
    private bool NoticesWrongGrab(ScoreManager score, Cutable held) =>
        Rank(score, held) == 0 && Draw() < manner.NoticeChance;
}
