using System.Numerics;
using Sawdust.Engine.Input;

namespace Sawdust.Game.Autoplay;

// The bot's hand: smooth strokes and taps.
public sealed partial class AutoplayBot
{
    /// <summary>
    /// One stroke of the pointer from a start to an end point: a gentle curve (a quadratic Bézier bent sideways by a
    /// fraction of its length) travelled with a minimum-jerk speed profile, slow at both ends as a hand moves.
    /// </summary>
    private sealed class Gesture
    {
        private Vector2 from;
        private double start;
        private double duration;
        private float bend;

        /// <summary>Where the stroke ends; may be moved while it runs (an object that slides).</summary>
        public Vector2 To { get; set; }

        /// <summary>Starts the stroke; with a <paramref name="delay"/> the hand rests where it is until then.</summary>
        public void Begin(Vector2 from, Vector2 to, double now, double seconds, float bend, double delay = 0)
        {
            this.from = from;
            To = to;
            start = now + delay;
            duration = Math.Max(seconds, 1e-3);
            this.bend = bend;
        }

        public double Duration => duration;

        /// <summary>Game time at which the hand starts to move.</summary>
        public double Start => start;

        public bool IsDone(double now) => now - start >= duration;

        public Vector2 At(double now)
        {
            float t = (float)Math.Clamp((now - start) / duration, 0.0, 1.0);
            float s = t * t * t * (10f + t * (-15f + 6f * t));
            Vector2 chord = To - from;
            Vector2 control = (from + To) * 0.5f + new Vector2(-chord.Y, chord.X) * bend;
            float u = 1f - s;
            return u * u * from + 2f * u * s * control + s * s * To;
        }
    }

    /// <summary>A tap: move onto the point, rest there, press, hold a few frames, release.</summary>
    private sealed class Tap
    {
        private const int HoldFrames = 3;
        private readonly Gesture move = new();
        private int stage;
        private int frames;

        public bool IsIdle => stage == 0;

        public double FinishedAt { get; private set; } = double.NegativeInfinity;

        public void Reset()
        {
            stage = 0;
            FinishedAt = double.NegativeInfinity;
        }

        public void Begin(Vector2 point, Vector2 finger, double now, double seconds, double delay = 0)
        {
            move.Begin(finger, point, now, seconds, 0.1f, delay);
            stage = 1;
            frames = 0;
        }

        public void Step(ref Vector2 finger, ScriptedPointer pointer, double now)
        {
            switch (stage)
            {
                case 1:
                    finger = move.At(now);
                    if (!move.IsDone(now)) return;
                    finger = move.To;
                    stage = 2;
                    frames = 0;
                    return;
                case 2:
                    if (++frames < RestFrames) return;
                    pointer.SetButton(true);
                    stage = 3;
                    frames = 0;
                    return;
                case 3:
                    if (++frames < HoldFrames) return;
                    pointer.SetButton(false);
                    stage = 0;
                    FinishedAt = now;
                    return;
            }
        }
    }
}
