/*
 * Gives flow tests a running level that can be watched through its event log, its analytics lines
 * and the managers themselves. The constructor installs the recording sink, builds and wires the
 * managers inside one Host.Build call, subscribes the log handlers and advances one step, in that
 * order. Tests then send requests to Game, pass time with StepSeconds and compare Log, Reports and
 * the exposed objects, which are the same instances the managers hold.
 */
using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Services;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Core;

/// <summary>
/// A whole level's managers built in code in one batch, as a scene load builds them: game state, sound with its
/// one-shot and background sources, status lists, level manager (level 4, next 5), screens and the analytics relay.
/// The analytics kit writes into <see cref="Reports"/>, which also notes what was already playing or switched at each report.
/// </summary>
internal sealed class FlowLevel
{
    /// <summary>
    /// With winPanel false the panel is still created and exposed as WinPanel, but the UI manager
    /// gets null for it. With winEffect false, Effect stays null and the game's YouWinEffect is not
    /// assigned here. Zero start and end times make those requests take effect inside the call.
    /// </summary>
    public FlowLevel(bool winEffect = true, bool startWithTap = false, float startTime = 0f, float endTime = 0f, bool winPanel = true, Action<FlowLevel>? build = null)
    {
        Host.Scene.Analytics.Sink = Reports;
        // The lambda reads OneShot and Listed when a report arrives, not now, so it can be
        // installed before the build assigns them.
        Reports.Snapshot = () => $"oneShots={OneShot.PlayingOneShots} startListed={Listed.ActiveSelf}";
        Host.Build(h =>
        {
            LevelManagers level = LevelManagers.Add(h);
            SceneObject managers = level.Holder;
            Game = level.Game;
            Game.IsGameStartWithTap = startWithTap;
            Game.StartTime = startTime;
            Game.EndTime = endTime;
            Game.FrameRate = 90;

            SceneObject soundObject = h.Create("Sound");
            // Shares its object with the SoundManager and is added before it; unlike the one-shot
            // and background sources, it is not assigned to a field here.
            Loop = soundObject.AddComponent<AudioSource>();
            Sound = soundObject.AddComponent<SoundManager>();
            OneShot = h.Create<AudioSource>("One Shot");
            Background = h.Create<AudioSource>("Background");
            Background.Clip = Clip("hum", 4f);
            Sound.OneShot = OneShot;
            Sound.BackgroundSource = Background;
            Sound.EngineStart = Clip("engine_start", 0.5f);
            Sound.BackgroundEngineStart = Clip("background_start", 1f);

            Status = managers.AddComponent<GameStatusManager>();
            Levels = managers.AddComponent<LevelManager>();
            Levels.CurrentScene = 4;
            Levels.NextScene = 5;
            Relay = managers.AddComponent<TamberEventManager>();

            Ui = managers.AddComponent<UIManager>();
            Ui.LevelText = h.Create<ScreenText>("Level Text");
            GameEnd = h.Create("Game End");
            GameEnd.SetActive(false);
            WinPanel = Panel(h, "You Win");
            LosePanel = Panel(h, "You Lose");
            Ui.GameEndParent = GameEnd;
            Ui.YouWinUi = winPanel ? WinPanel : null;
            Ui.YouLoseUi = LosePanel;

            Listed = h.Create("Listed");
            // Starts inactive so that a later ActiveSelf of true shows the start list was applied;
            // the report snapshot prints this flag as startListed.
            Listed.SetActive(false);
            Status.SceneObjectsToActivateOnStart = [Listed];

            if (winEffect)
            {
                Effect = h.Create<EffectController>("Win Effect");
                Effect.Effect = h.Scene.CreateTemplateObject("Confetti");
                Effect.SetInstantiateToAsSelf = true;
                Game.YouWinEffect = Effect;
            }
            ClickEventsController clicks = h.Create<ClickEventsController>("Input");
            SceneFields.Set(clicks, "IsTouch", true);
            // Runs last in the batch, once the properties above are set, so a test can change the
            // wiring before the first step.
            build?.Invoke(this);
        });
        // Subscribed after the build, so handlers attached during it come earlier in the order. A
        // lost level logs "lose" before "ended".
        Game.OnGameStarted += () => Log.Add("started");
        Game.OnGameEnded += () => Log.Add("ended");
        Game.OnGameWin += () => Log.Add("win");
        Game.OnGameLose += () => Log.Add("lose");
        Host.Step();
    }

    public TestHost Host { get; } = new();
    public RecordingSink Reports { get; } = new();
    public GameManager Game { get; private set; } = null!;
    public SoundManager Sound { get; private set; } = null!;
    public AudioSource Loop { get; private set; } = null!;
    public AudioSource OneShot { get; private set; } = null!;
    public AudioSource Background { get; private set; } = null!;
    public GameStatusManager Status { get; private set; } = null!;
    public LevelManager Levels { get; private set; } = null!;
    public TamberEventManager Relay { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public SceneObject GameEnd { get; private set; } = null!;
    public Animator WinPanel { get; private set; } = null!;
    public Animator LosePanel { get; private set; } = null!;
    public EffectController? Effect { get; private set; }

    /// <summary>Inactive until the game starts: the start activation list holds it.</summary>
    public SceneObject Listed { get; private set; } = null!;

    /// <summary>"started", "ended", "win" and "lose" from handlers subscribed after the wiring.</summary>
    public List<string> Log { get; } = [];

    /// <summary>
    /// Converts at a fixed 60 steps per second, independent of the FrameRate of 90 set above: 0.5 s
    /// gives 30 steps, and a fractional product is rounded to the nearest whole step.
    /// </summary>
    public void StepSeconds(double seconds) => Host.Step((int)Math.Round(seconds * 60));

    private static Animator Panel(TestHost h, string name)
    {
        SceneObject panel = h.Create(name);
        // Deactivated first, so both components are added to an inactive object. Callers get the
        // animator and reach the object through it.
        panel.SetActive(false);
        panel.AddComponent<ScreenRect>();
        Animator animator = panel.AddComponent<Animator>();
        animator.InitialState = Animator.Hidden;
        return animator;
    }

    /// <summary>
    /// The samples are all zero, so the clip is silent and just its length matters; the cast drops
    /// any fraction of a sample.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultFrequency)]);

    /// <summary>Keeps every report line with a snapshot of the scene taken as it arrived.</summary>
    internal sealed class RecordingSink : IAnalyticsSink
    {
        public Func<string>? Snapshot { get; set; }
        public List<string> Lines { get; } = [];
        public List<string> Snapshots { get; } = [];
        public string Description => "test";

        public void Append(string line)
        {
            // Both lists grow by one per report, so Lines[i] and Snapshots[i] describe the same
            // moment; with no Snapshot function the entry is an empty string.
            Lines.Add(line);
            Snapshots.Add(Snapshot?.Invoke() ?? "");
        }

        /// <summary>The report lines without their time stamps.</summary>
        public List<string> Events()
        {
            var result = new List<string>();
            // Cuts at the time field and closes the object again: {"event":"x","time":3} becomes
            // {"event":"x"}. Fields after the time are dropped too, and a line without a time
            // field makes the slice throw.
            foreach (string line in Lines) result.Add(line[..line.IndexOf(",\"time\"", StringComparison.Ordinal)] + "}");
            return result;
        }
    }
}
