/*
 * Checks the counters that show how much of each required kind is still to be collected, both as
 * labels in the scene and as text on the screen. Each test builds a level with requirements, steps
 * the host so the counters show their first number, then collects pieces through the score manager
 * and reads the text and colour again. Pieces are matched by type or by id depending on the level,
 * which decides which collections lower a counter. The later tests cover counters copied from
 * templates: one display per requirement, and a labelled row on the screen.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;
using Sawdust.Game.Tests.Core;
using Sawdust.Game.Tests.Content;
using Sawdust.TestSupport;
using Id = Sawdust.Game.Core.Enums.ObjectIds;
using Type = Sawdust.Game.Core.Enums.ObjectTypes;

namespace Sawdust.Game.Tests.Objectives;

public sealed class RequirementCounterTests
{
    private static readonly Color SceneColor = new(0.2f, 0.4f, 0.6f);

    private static IdValueModel R(Id id, int value, Type type) => new(id, value, type);

    /// <summary>A level with a 3D counter and a screen counter for the same kind.</summary>
    private sealed class Counters
    {
        public Counters(IdValueModel[] required, IdValueModel kind, bool byId = false)
        {
            Level = new LevelFixture(scoreById: byId, required: required, start: false);
            Level.Host.Build(h =>
            {
                SceneObject display = h.Create("display");
                // The scene label takes its kind from the Particle beside it, while the screen
                // counter below is given the same kind through Display.
                display.AddComponent<Particle>().IdValue = kind;
                Label = display.AddComponent<TextLabel>();
                display.AddComponent<StaticParticleControlller>().textLabel = Label;

                SceneObject counter = h.Create("counter");
                Screen = counter.AddComponent<ScreenText>();
                // A colour of the scene's own, so that a counter which never recolours its text
                // can be noticed.
                Screen.Color = SceneColor;
                RequirementDisplayerUi ui = counter.AddComponent<RequirementDisplayerUi>();
                ui.Display = kind;
                ui.Text = Screen;
            });
            // The first count is written by this step, so a test can check the display as soon as
            // the constructor returns.
            Level.Host.Step();
        }

        public LevelFixture Level { get; }
        public TextLabel Label { get; private set; } = null!;
        public ScreenText Screen { get; private set; } = null!;

        /// <summary>
        /// Goes through the score manager's own filter, so a piece that is not required changes
        /// nothing.
        /// </summary>
        public void Collect(IdValueModel piece) => Level.Score.CollectIfRequired(piece);

        public void AssertShows(string text, Color color)
        {
            Assert.Equal(text, Label.Text);
            Assert.Equal(color, Label.Color);
            Assert.Equal(text, Screen.Text);
            Assert.Equal(color, Screen.Color);
        }
    }

    [Fact]
    public void ThreeRequired_CountDownToZeroInTheCompletedColour_AndStayAtZero()
    {
        // The counter shows Plank1 while the level requires Plank0; they match because this level
        // scores by type and both are wood.
        var counters = new Counters([R(Id.Plank0, 3, Type.Wood), R(Id.Wheel, 1, Type.Metal)], R(Id.Plank1, 1, Type.Wood));
        counters.AssertShows("3", LevelFixture.NotDone);

        // The fourth collection is one more than required, and the count must stay at 0 rather
        // than go to -1.
        string[] after = ["2", "1", "0", "0"];
        foreach (string text in after)
        {
            counters.Collect(R(Id.Plank0, 1, Type.Wood));
            counters.AssertShows(text, text == "0" ? LevelFixture.Done : LevelFixture.NotDone);
        }
        // Another kind's collection leaves the count as it is.
        counters.Collect(R(Id.Wheel, 1, Type.Metal));
        counters.AssertShows("0", LevelFixture.Done);
    }

    /// <summary>
    /// Scored by type, both planks count as wood, so two pieces are collected in all. Scored by id,
    /// only the Plank0 piece counts: its counter goes from 4 to 3, and the wheel stays at 2
    /// although its counter is given the type Wood.
    /// </summary>
    [Theory]
    [InlineData(false, Id.Melon, Type.Glass, "0")]   // a kind that is not required
    [InlineData(false, Id.Cube, Type.All, "4")]      // All: every requirement minus everything collected (6 − 2)
    [InlineData(true, Id.Plank0, Type.None, "3")]    // by id: the type plays no part
    [InlineData(true, Id.Wheel, Type.Wood, "2")]
    public void CounterKinds_AfterCollections(bool byId, Id id, Type type, string expected)
    {
        var counters = new Counters([R(Id.Plank0, 4, Type.Wood), R(Id.Wheel, 2, Type.Metal)], R(id, 1, type), byId);

        counters.Collect(R(Id.Plank0, 1, Type.Wood));
        counters.Collect(R(Id.Melon, 1, Type.Food));   // not required either way: no collection
        counters.Collect(R(Id.Plank1, 1, Type.Wood));  // required by type only

        counters.AssertShows(expected, expected == "0" ? LevelFixture.Done : LevelFixture.NotDone);
    }

    [Fact]
    public void OnlyCollectionsRefresh_PiecesInPlayAndChangedRequirementsDoNot()
    {
        var counters = new Counters([R(Id.Plank0, 3, Type.Wood)], R(Id.Plank0, 1, Type.Wood));

        counters.Level.Score.AddToTotalParticles(R(Id.Plank0, 1, Type.Wood));
        // Lowered behind the counter's back: the text keeps 3 until a collection makes it count
        // again. It then shows 1 - 1 = 0, where a remembered requirement of 3 would have given 2.
        counters.Level.Score.RequiredTypes[0].Value = 1;
        counters.AssertShows("3", LevelFixture.NotDone);

        counters.Collect(R(Id.Plank0, 1, Type.Wood));
        counters.AssertShows("0", LevelFixture.Done);
    }

    [Fact]
    public void ScreenCounter_WithoutText_OrWithoutParticleManager_WritesWhatItCan()
    {
        var host = new TestHost();
        ScreenText screen = null!;
        RequirementDisplayerUi bare = null!;
        host.Build(h =>
        {
            h.Create<ScoreManager>("score").RequiredTypes = [R(Id.Brick, 2, Type.Concrete)];
            screen = h.Create<ScreenText>("counter");
            screen.Color = SceneColor;
            RequirementDisplayerUi ui = screen.SceneObject.AddComponent<RequirementDisplayerUi>();
            ui.Display = R(Id.Brick, 1, Type.Concrete);
            ui.Text = screen;
            // This counter has no text to write to, and must get through both the step and the
            // collection without an exception.
            bare = h.Create<RequirementDisplayerUi>("bare");
        });

        host.Step();
        ScoreManager.Instance!.CollectIfRequired(R(Id.Brick, 1, Type.Concrete));

        // The count works without a particle manager, 2 - 1 = 1, but the colour is left as the
        // scene set it.
        Assert.Equal("1", screen.Text);
        Assert.Equal(SceneColor, screen.Color);
        Assert.Null(bare.Text);
    }

    [Fact]
    public void GeneratedDisplays_EachCountsItsRequirementInItsOwnLabel()
    {
        var level = new GeneratorLevel<RequiredElementGenerator>(
            [R(Id.Brick, 2, Type.Concrete), R(Id.Wheel, 1, Type.Metal)], setUp: g =>
            {
                g.GenerateOnStart = true;
                g.DistanceBetweenObjects = 2f;
            });
        level.Level.Host.Step();

        // By type: any concrete piece counts for the brick display.
        level.Level.Score.CollectIfRequired(R(Id.Cube, 1, Type.Concrete));

        TextLabel[] labels = [.. level.Made.Select(o => o.GetComponentInChildren<TextLabel>()!)];
        // The brick display goes from 2 to 1, while the wheel display still shows its untouched 1.
        // Neither has reached zero, so both keep the colour for unfinished counts.
        Assert.Equal(["1", "1"], labels.Select(l => l.Text));
        Assert.Equal([LevelFixture.NotDone, LevelFixture.NotDone], labels.Select(l => l.Color));
        // Each copy's counter writes into the copy's own label, not the template's.
        Assert.All(level.Made, o => Assert.Same(o.GetComponentInChildren<TextLabel>(), o.GetComponent<StaticParticleControlller>()!.textLabel));
    }

    /// <summary>A level scored by id with a counter template and the stage's counter row, labelled as given.</summary>
    private static (LevelFixture Level, SceneObject Row) CounterRow(IdValueModel[] required, params string[] labels)
    {
        var level = new LevelFixture(scoreById: true, required: required, start: false);
        SceneObject row = null!;
        level.Host.Build(h =>
        {
            Scene scene = h.Scene;
            // The child names Label and Count matter, as the tests find the texts of each copy by
            // them.
            SceneObject template = scene.CreateTemplateObject("Counter");
            ScreenRect rect = template.AddComponent<ScreenRect>();
            // The first counter keeps this offset and later ones are placed below it, while the
            // width set on the next line is replaced to suit the labels.
            rect.Offset = new System.Numerics.Vector2(20, -20);
            rect.Size = new System.Numerics.Vector2(272, 64);
            scene.CreateTemplateObject("Label", template.Transform).AddComponent<ScreenText>().Text = "LABEL";
            SceneObject count = scene.CreateTemplateObject("Count", template.Transform);
            RequirementDisplayerUi display = count.AddComponent<RequirementDisplayerUi>();
            display.Text = count.AddComponent<ScreenText>();

            row = h.Create("Counters");
            RequirementCounters counters = row.AddComponent<RequirementCounters>();
            // The template and labels are given inside the batch, so the row has them before the
            // step that follows.
            counters.Counter = template;
            counters.Labels = [.. labels];
        });
        level.Host.Step();
        return (level, row);
    }

    /// <summary>
    /// A missing child or text throws here, which fails the test at the lookup.
    /// </summary>
    private static string Text(SceneObject counter, string child) => counter.FindChild(child)!.GetComponent<ScreenText>()!.Text;

    [Fact]
    public void CounterRow_OneCounterPerLabelledRequirement_InOrder_DownTheScreen_AsWideAsTheLongestLabel()
    {
        (LevelFixture level, SceneObject row) = CounterRow([R(Id.Melon, 2, Type.Food), R(Id.Watermelon, 1, Type.Food), R(Id.Banana, 3, Type.Food)], "MELONS", "WATERMELONS");

        // Three requirements but two labels: labels pair with requirements in order, so the
        // bananas get no counter.
        Assert.Equal(2, row.Transform.ChildCount);
        SceneObject first = row.Transform.GetChild(0).SceneObject, second = row.Transform.GetChild(1).SceneObject;
        Assert.Equal(("MELONS", "2"), (Text(first, "Label"), Text(first, "Count")));
        Assert.Equal(("WATERMELONS", "1"), (Text(second, "Label"), Text(second, "Count")));
        // 132 + 20 per letter of the longest label, one row of 74 pixels under the other.
        Assert.Equal(new System.Numerics.Vector2(20, -20), first.GetComponent<ScreenRect>()!.Offset);
        // One row down: -20 - 74 = -94.
        Assert.Equal(new System.Numerics.Vector2(20, -94), second.GetComponent<ScreenRect>()!.Offset);
        // WATERMELONS has 11 letters, so the width is 132 + 20 * 11 = 352; the height stays as in
        // the template.
        Assert.Equal(new System.Numerics.Vector2(352, 64), second.GetComponent<ScreenRect>()!.Size);

        // This level scores by id, so a melon lowers only its own counter, from 2 to 1, though
        // watermelons are food too.
        level.Score.CollectIfRequired(R(Id.Melon, 1, Type.Food));
        Assert.Equal("1", Text(first, "Count"));
        Assert.Equal("1", Text(second, "Count"));
    }

    /// <summary>
    /// The number of counters is limited by both lists: no labels give no counters, and a label
    /// beyond the last requirement adds none but leaves a line in the scene's log.
    /// </summary>
    [Fact]
    public void CounterRow_WithoutLabels_BuildsNothing_AndExtraLabelsAreReported()
    {
        (_, SceneObject none) = CounterRow([R(Id.Melon, 2, Type.Food)]);
        Assert.Equal(0, none.Transform.ChildCount);

        (LevelFixture level, SceneObject row) = CounterRow([R(Id.Melon, 2, Type.Food)], "MELONS", "EXTRA");
        Assert.Equal(1, row.Transform.ChildCount);
        // MELONS has 6 letters, so the width is 132 + 20 * 6 = 252.
        Assert.Equal(252f, row.Transform.GetChild(0).SceneObject.GetComponent<ScreenRect>()!.Size.X);
        Assert.Contains(level.Host.Scene.Log.Lines, l => l.Contains("2 labels for 1 requirements", StringComparison.Ordinal));
    }
}
