using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Autoplay;

/// <summary>
/// Plays a level through the scene's scripted pointer the way a person would: it looks at the requirements, picks an
/// object that the level still needs, moves the pointer onto it, presses, sweeps it to the saw, holds it there until the
/// saw takes it, lets go and goes for the next one.
/// </summary>
/// <remarks>
/// <para>Call <see cref="Step"/> once per frame before the loop's update; the bot survives scene loads, because it finds
/// the current level's managers anew each frame. It drives the pointer only through
/// <see cref="Pointer.Script"/> (position and primary button), so every press, hold and release goes through the
/// game's own input component, pick test and drag handle.</para>
/// <para>It reads only what a player can see: the requirements and the counters, where objects and the saw are on the
/// screen, whether an object came up with the finger and whether the saw took it. Motion is timed by game time,
/// so it looks the same at any frame rate; its small random choices (the bend of a stroke, and a novice's delays and
/// errors) come from its own generator, seeded like the game's, and never draw from the game's, so a seed plays the
/// same way every time and the level itself plays as it would for a person.</para>
/// <para>At <see cref="AutoplaySkill.Novice"/> it plays like a new player: it waits 0.3 to 0.6 s before it moves
/// toward each object, presses a few pixels off, strokes more slowly and overshoots the saw, pauses between objects,
/// its eye trails a moving object, and where objects crowd it now and then grabs the neighbour of the one it meant
/// (and carries an unwanted one to the saw now and then). Its win rate over many seeds tells how hard a level is.</para>
/// </remarks>
public sealed partial class AutoplayBot
{
    /// <summary>Seconds the bot looks at a freshly loaded level before its first move.</summary>
    public const double LookSeconds = 0.4;

    /// <summary>Frames the pointer rests on an object before the press, and stays still after it.</summary>
    public const int RestFrames = 2;

    /// <summary>Seconds the bot holds an object at the saw before it gives up on it.</summary>
    public const double HoldTimeoutSeconds = 5.0;

    /// <summary>Seconds an object that could not be picked up or delivered is left alone.</summary>
    public const double SkipSeconds = 2.5;

    /// <summary>Seconds a held object may stay put on the screen while the finger moves before the bot lets go of it.</summary>
    public const double StallSeconds = 0.75;

    /// <summary>Presses tried on one object (the first on its centre, then slightly off) before another is chosen.</summary>
    public const int PressTries = 3;

    private readonly int seed;
    private Random random;
    // Whether the generator has been drawn from since it was made: a level that starts before any draw keeps it, as it
    // is in the state a new one would be in, rather than making another in play.
    private bool drawn;
    private readonly Manner manner;
    // Sized for a busy level with its cut pieces, so the bot's looking allocates nothing while it plays.
    private readonly List<Cutable> cutables = new(256);
    private readonly List<SawController> saws = new(8);
    private readonly List<Skip> skips = new(32);

    private GameManager? game;
    private Cutable? target;
    private Cutable? blocker;
    private SawController? saw;
    private Vector2 finger;
    private Vector2 pressOffset;
    private bool fingerPlaced;
    private double phaseStart;
    private int phaseFrames;
    private int pressTry;
    private bool pressed;
    private int framesSincePress;
    private double lockedAt;
    private double settledAt;
    private bool settled;
    private Vector2 dragGoal;
    private Vector2 stallPoint;
    private double pauseUntil;
    private Cutable? meantTarget;
    private Cutable? seenObject;
    private Vector2 seenPoint;
    private double seenAt;
    private double stallSince;
    private readonly Gesture stroke = new();
    private readonly Tap tap = new();
    private int taps;

    /// <summary>A bot with its own random generator seeded by <paramref name="seed"/>.</summary>
    /// <param name="seed">Seed of the bot's stroke variations; the same seed plays the same way.</param>
    /// <param name="takeWrongObjects">Take objects that are not required (to lose a level through the saw's health).</param>
    /// <param name="skill">How well the bot plays.</param>
    public AutoplayBot(int seed = 1, bool takeWrongObjects = false, AutoplaySkill skill = AutoplaySkill.Expert)
    {
        this.seed = seed;
        random = new Random(seed);
        TakeWrongObjects = takeWrongObjects;
        Skill = skill;
        manner = Manner.For(skill);
    }

    /// <summary>How well the bot plays.</summary>
    public AutoplaySkill Skill { get; }

    /// <summary>Whether the bot takes objects that are not required instead of those that are.</summary>
    public bool TakeWrongObjects { get; }

    /// <summary>
    /// Whether the bot presses the result panel's button (next level after a win, retry after a loss) once the level
    /// has ended. Default value: false.
    /// </summary>
    public bool PressResultButton { get; set; }

    /// <summary>Seconds after the end of a level before the bot presses the result panel's button. Default value: 2.</summary>
    public double ResultButtonDelay { get; set; } = 2.0;

    /// <summary>What the bot is doing now.</summary>
    public AutoplayPhase Phase { get; private set; }

    /// <summary>The object the bot is going for or holding, or null.</summary>
    public Cutable? Target => target;

    /// <summary>Presses on objects so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Presses that picked an object up, counting one lying on top of the chosen object that is then put aside.</summary>
    public int PickUps { get; private set; }

    /// <summary>Objects the saw took while the bot held them.</summary>
    public int Deliveries { get; private set; }

    /// <summary>Presses that landed on another object than the one meant (a novice's slip where objects crowd).</summary>
    public int Misgrabs { get; private set; }

    /// <summary>Whether a wrong-object bot has seen anything it could take in the current level.</summary>
    public bool SawWrongObject { get; private set; }

    /// <summary>Levels the bot has begun playing.</summary>
    public int Levels { get; private set; }

    /// <summary>Plays one frame: decides what the pointer does in the frame that follows.</summary>
    /// <remarks>Call before the loop's update of that frame. It allocates nothing once its lists have grown.</remarks>
    /// <exception cref="ArgumentNullException"><paramref name="scene"/> is null.</exception>
    public void Step(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ScriptedPointer pointer = scene.Pointer.Script;
        double now = scene.Clock.Time;
        Presentation screen = scene.Presentation;
        if (!fingerPlaced)
        {
            finger = new Vector2(screen.ScreenWidth * 0.5f, screen.ScreenHeight * 0.5f);
            fingerPlaced = true;
        }

        GameManager? current = PlayableLevel(scene);
        if (!ReferenceEquals(current, game)) BeginLevel(current, pointer, now, screen);
        if (game is null || screen.MainCamera is not { } camera)
        {
            pointer.SetPosition(finger);
            return;
        }
        phaseFrames++;

        if (game.IsGameEnded && Phase != AutoplayPhase.Ended)
        {
            LetGo(pointer);
            target = null;
            SetPhase(AutoplayPhase.Ended, now);
        }

        ScoreManager score = ScoreManager.Instance!;
        switch (Phase)
        {
            case AutoplayPhase.Starting: StepStarting(scene, camera, pointer, now); break;
            case AutoplayPhase.Choosing: StepChoosing(scene, camera, score, now); break;
            case AutoplayPhase.Approaching: StepApproaching(camera, screen, now); break;
            case AutoplayPhase.Pressing: StepPressing(scene, camera, pointer, now); break;
            case AutoplayPhase.Dragging: StepDragging(camera, screen, pointer, now); break;
            case AutoplayPhase.Holding: StepHolding(scene, camera, screen, pointer, now); break;
            case AutoplayPhase.Clearing: StepClearing(pointer, now); break;
            case AutoplayPhase.Releasing: StepReleasing(pointer, now); break;
            case AutoplayPhase.Ended: StepEnded(scene, pointer, now); break;
        }
        pointer.SetPosition(finger);
    }

    // The scene's level when it can be played: its managers are live and belong to this scene, and it is not a loader.
    private static GameManager? PlayableLevel(Scene scene)
    {
        GameManager? g = GameManager.Instance;
        if (g is null || !ReferenceEquals(g.Scene, scene)) return null;
        if (ScoreManager.Instance is not { } s || !s.IsAlive() || !ReferenceEquals(s.Scene, scene)) return null;
        if (ClickEventsController.Instance is not { } c || !ReferenceEquals(c.Scene, scene)) return null;
        if (LevelManager.Instance is { CurrentScene: 0 } loader && ReferenceEquals(loader.Scene, scene)) return null;
        return g;
    }

    private void BeginLevel(GameManager? level, ScriptedPointer pointer, double now, Presentation screen)
    {
        LetGo(pointer);
        game = level;
        if (level is not null)
        {
            // Every level starts as the first one of a run does, however the bot got there (after a level it won, say):
            // its stroke variations from the seed again, the finger at the centre, no press carried over, and every
            // timer reading the level's start as a new bot's reads the start of the run.
            if (drawn) random = new Random(seed);
            drawn = false;
            finger = new Vector2(screen.ScreenWidth * 0.5f, screen.ScreenHeight * 0.5f);
            blocker = null;
            pressOffset = default;
            pressTry = 0;
            pressed = false;
            framesSincePress = 0;
            lockedAt = now;
            settledAt = now;
            settled = false;
            dragGoal = default;
            stallPoint = default;
            pauseUntil = now;
            seenPoint = default;
            seenAt = now;
            stallSince = now;
        }
        target = null;
        meantTarget = null;
        seenObject = null;
        saw = null;
        skips.Clear();
        taps = 0;
        tap.Reset();
        SawWrongObject = false;
        if (level is null)
        {
            Phase = AutoplayPhase.Waiting;
            return;
        }
        Levels++;
        SetPhase(AutoplayPhase.Starting, now);
    }

    private void SetPhase(AutoplayPhase phase, double now)
    {
        Phase = phase;
        phaseStart = now;
        phaseFrames = 0;
        // A new player takes a moment before looking for the next object.
        if (phase == AutoplayPhase.Choosing && IsNovice) pauseUntil = now + Between(manner.PauseMin, manner.PauseMax);
    }

    private static void LetGo(ScriptedPointer pointer)
    {
        if (pointer.IsButtonDown) pointer.SetButton(false);
    }

    // ---- Phases ----

    private void StepStarting(Scene scene, Camera camera, ScriptedPointer pointer, double now)
    {
        if (now - phaseStart < LookSeconds) return;
        if (!game!.IsGameStartWithTap || game.IsGameStarted)
        {
            SetPhase(AutoplayPhase.Choosing, now);
            return;
        }
        // A level that starts by tap: tap once on an empty spot, then wait out the start delay; tap again if it
        // still has not started a second after that.
        if (tap.IsIdle)
        {
            if (taps > 0 && now - tap.FinishedAt < game.StartTime + 1.0) return;
            Vector2 spot = EmptySpot(scene, camera);
            tap.Begin(spot, finger, now, StrokeSeconds(finger, spot, scene.Presentation, 0.15, 0.3), ReactionDelay());
            taps++;
        }
        tap.Step(ref finger, pointer, now);
    }

    private void StepChoosing(Scene scene, Camera camera, ScoreManager score, double now)
    {
        // A short look between objects keeps the choice from flickering while pieces settle.
        if (phaseFrames < 2 || now < pauseUntil) return;
        Cutable? next = Choose(scene, camera, score, now, out SawController? nextSaw);
        if (next is null) return;
        meantTarget = null;
        if (Misgrab(camera, scene.Presentation, next, now) is { } slip)
        {
            // The hand goes for the neighbour while the player still means the chosen one.
            meantTarget = next;
            next = slip;
            Misgrabs++;
        }
        target = next;
        saw = nextSaw;
        pressTry = 0;
        ChooseSpot(scene, camera, next);
        pressOffset += AimError(scene.Presentation);
        StartApproach(camera, scene.Presentation, now);
    }

    private void StartApproach(Camera camera, Presentation screen, double now)
    {
        Vector2 to = PressAim(camera, target!, now);
        stroke.Begin(finger, to, now, StrokeSeconds(finger, to, screen, 0.12, 0.35), NextBend(), ReactionDelay());
        SetPhase(AutoplayPhase.Approaching, now);
    }

    private void StepApproaching(Camera camera, Presentation screen, double now)
    {
        if (!IsTakeable(target) || !IsOnScreen(camera, screen, PressWorldPoint(target!)))
        {
            Abandon(now, skip: false);
            return;
        }
        // The object may be sliding: the stroke ends where it is now (where the eye sees it).
        stroke.To = PressAim(camera, target!, now);
        finger = stroke.At(now);
        if (!stroke.IsDone(now)) return;
        finger = stroke.To;
        pressed = false;
        SetPhase(AutoplayPhase.Pressing, now);
    }

    private void StepPressing(Scene scene, Camera camera, ScriptedPointer pointer, double now)
    {
        Presentation screen = scene.Presentation;
        if (!pressed)
        {
            if (!IsTakeable(target) || !IsOnScreen(camera, screen, PressWorldPoint(target!)))
            {
                Abandon(now, skip: false);
                return;
            }
            // Rest on the object (following it if it slides), then press.
            finger = PressAim(camera, target!, now);
            if (phaseFrames < RestFrames) return;
            pointer.SetButton(true);
            pressed = true;
            framesSincePress = 0;
            Presses++;
            return;
        }
        // Stay still while the press is taken in; then see whether the object came up with the finger.
        if (++framesSincePress < RestFrames) return;
        if (target.IsAlive() && target.IsDragged)
        {
            PickUps++;
            if (meantTarget.IsAlive() && ScoreManager.Instance is { } score && NoticesWrongGrab(score, target))
            {
                // Up came the wrong one: put it aside and go for the one meant.
                Cutable held = target;
                target = meantTarget;
                meantTarget = null;
                StartClearing(camera, screen, held, now);
                return;
            }
            meantTarget = null;
            StartDrag(camera, screen, now);
            return;
        }
        // The press came up with another object, one lying on top of the chosen one: take that one instead when the
        // level wants it, else put it aside.
        if (HeldObject(scene) is { } other)
        {
            if (ScoreManager.Instance is { } score && Rank(score, other) > 0)
            {
                target = other;
                saw = NearestSaw(PressWorldPoint(other), out _);
                PickUps++;
                StartDrag(camera, screen, now);
                return;
            }
            PickUps++;
            StartClearing(camera, screen, other, now);
            return;
        }
        LetGo(pointer);
        pressTry++;
        if (pressTry >= PressTries || !IsTakeable(target))
        {
            Abandon(now, skip: true);
            return;
        }
        // Missed: try again at another spot of the object.
        ChooseSpot(scene, camera, target!);
        pressOffset += AimError(screen);
        Vector2 to = PressAim(camera, target!, now);
        stroke.Begin(finger, to, now, 0.08 * manner.StrokeScale, NextBend());
        SetPhase(AutoplayPhase.Approaching, now);
    }

    // Carries the object on top a short way off, away from the saw and from the chosen object, and lets it go there.
    private void StartClearing(Camera camera, Presentation screen, Cutable other, double now)
    {
        Vector2 from = ObjectPoint(camera, other);
        Vector2 away = from - AimPoint(camera, saw!) + (from - ObjectPoint(camera, target!)) * 2f;
        away = away.LengthSquared() > 1e-3f ? Vector2.Normalize(away) : Vector2.UnitX;
        Vector2 to = ClampToScreen(finger + away * (0.2f * screen.ScreenHeight), screen);
        blocker = other;
        stroke.Begin(finger, to, now, StrokeSeconds(finger, to, screen, 0.2, 0.4), NextBend());
        SetPhase(AutoplayPhase.Clearing, now);
    }

    private void StepClearing(ScriptedPointer pointer, double now)
    {
        bool gone = !blocker.IsAlive() || !blocker.IsDragged || blocker.IsLocked;
        if (!gone && !stroke.IsDone(now))
        {
            finger = stroke.At(now);
            return;
        }
        LetGo(pointer);
        // Let it settle a moment before pressing on the chosen object again.
        if (now - phaseStart < stroke.Duration + 0.25 && !gone) return;
        blocker = null;
        pressTry = 0;
        Abandon(now, skip: false);
    }

    private void StartDrag(Camera camera, Presentation screen, double now)
    {
        // Keep the grab offset: the finger goes where the object must go, shifted as it was when the object was taken.
        Vector2 grab = finger - ObjectPoint(camera, target!);
        Vector2 to = ClampToScreen(AimPoint(camera, saw!) + grab, screen);
        dragGoal = to;
        // A novice's sweep runs on past the saw, and the hand comes back from there.
        if (IsNovice) to = ClampToScreen(to + (to - finger) * (float)Between(manner.OvershootMin, manner.OvershootMax), screen);
        stroke.Begin(finger, to, now, StrokeSeconds(finger, to, screen, 0.3, 0.5), NextBend());
        settled = false;
        stallPoint = ObjectPoint(camera, target!);
        stallSince = now;
        SetPhase(AutoplayPhase.Dragging, now);
    }

    private void StepDragging(Camera camera, Presentation screen, ScriptedPointer pointer, double now)
    {
        if (CheckHeld(pointer, now) || CheckStalled(camera, screen, pointer, now)) return;
        finger = stroke.At(now);
        if (stroke.IsDone(now)) SetPhase(AutoplayPhase.Holding, now);
    }

    // An object that does not follow the finger at all (caught on something) is let go and left for a while, as a
    // player gives up on a stuck piece and tries another.
    private bool CheckStalled(Camera camera, Presentation screen, ScriptedPointer pointer, double now)
    {
        Vector2 at = ObjectPoint(camera, target!);
        if (Vector2.Distance(at, stallPoint) > 0.01f * screen.ScreenHeight || settled)
        {
            stallPoint = at;
            stallSince = now;
            return false;
        }
        if (now - stallSince < StallSeconds) return false;
        LetGo(pointer);
        Abandon(now, skip: true);
        return true;
    }

    private void StepHolding(Scene scene, Camera camera, Presentation screen, ScriptedPointer pointer, double now)
    {
        if (CheckHeld(pointer, now) || CheckStalled(camera, screen, pointer, now)) return;
        if (now - phaseStart > HoldTimeoutSeconds)
        {
            LetGo(pointer);
            Abandon(now, skip: true);
            return;
        }
        // Watch the object and nudge the finger until the object sits on the saw, like a hand correcting its aim.
        Vector2 aim = AimPoint(camera, saw!);
        Vector2 error = aim - ObjectPoint(camera, target!);
        float align = 0.03f * screen.ScreenHeight;
        if (!settled && error.Length() < align)
        {
            settled = true;
            settledAt = now;
        }
        if (settled && now - settledAt > 0.5)
        {
            // On the saw in the picture but not taken: the object is in front of or behind it. Circle slowly
            // around the aim with a growing radius until the saw catches it.
            double t = now - settledAt - 0.5;
            float radius = (float)Math.Min(0.15, 0.07 * t) * screen.ScreenHeight;
            float angle = (float)(t * 4.0);
            error += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        float dt = Math.Max(scene.Clock.DeltaTime, 1f / 240f);
        Vector2 move = error * Math.Min(1f, manner.CorrectionGain * dt);
        float maxMove = manner.CorrectionSpeed * screen.ScreenHeight * dt;
        if (move.Length() > maxMove) move = Vector2.Normalize(move) * maxMove;
        // The hand stays near where the stroke ended: corrections never wander off across the screen.
        Vector2 reach = finger + move - dragGoal;
        float maxReach = 0.3f * screen.ScreenHeight;
        if (reach.Length() > maxReach) reach = Vector2.Normalize(reach) * maxReach;
        finger = ClampToScreen(dragGoal + reach, screen);
    }

    // Shared checks while an object is held; true when the hold is over (taken by the saw, dropped, or gone).
    private bool CheckHeld(ScriptedPointer pointer, double now)
    {
        if (target.IsAlive() && target.IsLocked)
        {
            Deliveries++;
            lockedAt = now;
            SetPhase(AutoplayPhase.Releasing, now);
            return true;
        }
        if (!target.IsAlive() || target.IsCut || !target.IsDragged)
        {
            LetGo(pointer);
            Abandon(now, skip: false);
            return true;
        }
        return false;
    }

    private void StepReleasing(ScriptedPointer pointer, double now)
    {
        // Hold on a moment while the saw pulls the object in, then let go and pause before the next one.
        if (now - lockedAt >= 0.1) LetGo(pointer);
        if (now - phaseStart < 0.3) return;
        target = null;
        SetPhase(AutoplayPhase.Choosing, now);
    }

    private void StepEnded(Scene scene, ScriptedPointer pointer, double now)
    {
        if (!PressResultButton || now - phaseStart < ResultButtonDelay) return;
        if (tap.IsIdle)
        {
            // One press per few seconds: if the panel's button did nothing, the bot tries again.
            if (taps > 0 && now - tap.FinishedAt < 3.0) return;
            if (ResultButton(scene) is not { } button) return;
            Vector2 to = button.Frame.ScreenCenter;
            tap.Begin(to, finger, now, DurationFor(finger, to, scene.Presentation, 0.2, 0.3));
            taps++;
        }
        tap.Step(ref finger, pointer, now);
    }

    private void Abandon(double now, bool skip)
    {
        if (skip && target is not null) skips.Add(new Skip(target, now + SkipSeconds));
        target = null;
        meantTarget = null;
        SetPhase(AutoplayPhase.Choosing, now);
    }

    private float NextBend() => (float)(Draw() * 0.4 - 0.2);

    private double Draw()
    {
        drawn = true;
        return random.NextDouble();
    }

    // A stroke takes longer the farther it goes, as a hand does.
    private static double DurationFor(Vector2 from, Vector2 to, Presentation screen, double baseSeconds, double perScreenHeight) =>
        baseSeconds + perScreenHeight * Vector2.Distance(from, to) / Math.Max(1, screen.ScreenHeight);

    private static Vector2 ClampToScreen(Vector2 p, Presentation screen) =>
        Vector2.Clamp(p, Vector2.One, new Vector2(screen.ScreenWidth - 1, screen.ScreenHeight - 1));

    private readonly record struct Skip(Cutable Cutable, double Until);
}
