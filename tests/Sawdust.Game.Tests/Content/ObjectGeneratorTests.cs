/*
 * Exercises ObjectGenerator, which makes objects for the level's requirements and then fills up to
 * a total with random templates. Generate builds a GeneratorLevel whose generator runs on start,
 * with melons as filler, and a test then reads the made objects in order from Made. Kinds turns
 * that sequence into one string, so count and order are compared together. The tests cover the
 * counts and how HowMany is lowered, the placing along x, the transform of made objects, the
 * filler lists, the OnGenerated event and the delayed generation wall.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using static Sawdust.Game.Tests.Content.CatalogueContent;
using Id = Sawdust.Game.Core.Enums.ObjectIds;
using Type = Sawdust.Game.Core.Enums.ObjectTypes;

namespace Sawdust.Game.Tests.Content;

public sealed class ObjectGeneratorTests
{
    /// <summary>
    /// For levels matched by type; the id is the same in each such record, so the type alone tells
    /// requirements apart.
    /// </summary>
    private static IdValueModel R(int value, Type type) => new(Id.Cube, value, type);

    /// <summary>
    /// For levels matched by id; the type stays None and plays no part in the choice.
    /// </summary>
    private static IdValueModel R(Id id, int value) => new(id, value, Type.None);

    /// <summary>A generator whose filler is melons (the only Food template with id Melon), so filler is told apart from requirement objects.</summary>
    private static GeneratorLevel<ObjectGenerator> Generate(IdValueModel[] required, int howMany, int increase = 1, bool byId = false, Action<ObjectGenerator>? more = null) =>
        new(required, byId, g =>
        {
            g.GenerateOnStart = true;
            g.Offset = new Vector3(4f, 1f, 2f);
            g.HowMany = howMany;
            g.CorrectObjectIncrease = increase;
            g.UseIncluded = true;
            g.Included = [Id.Melon];
            // Runs last, so a test can override the settings above, as the wheel and exclusion
            // tests do with the filler lists.
            more?.Invoke(g);
        });

    /// <summary>
    /// Food reads as filler, so a test using this must not require Food itself: its requirement
    /// objects could not be told from melons.
    /// </summary>
    private static string Kinds(IEnumerable<SceneObject> made) => string.Join(" ", made.Select(o => IdOf(o).Type == Type.Food ? "filler" : IdOf(o).Type.ToString()));

    private static string Repeat(string kind, int count) => string.Join(" ", Enumerable.Repeat(kind, count));

    /// <summary>
    /// A requirement gets its value plus the increase, and what is left of HowMany becomes filler.
    /// In the first row Wood takes 3 + 1 = 4 and Metal 2 + 1 = 3, so 10 - 7 leaves 3 filler; in the
    /// second, 5 - 7 leaves -2 and no filler. With an increase of -3, Wood comes to 2 - 3 = -1,
    /// which makes nothing and does not raise the total, while Metal takes 4 - 3 = 1, leaving 3 - 1
    /// = 2.
    /// </summary>
    public static TheoryData<string, IdValueModel[], bool, int, int, string, int> Counts => new()
    {
        { "enough for each requirement, then filler", [R(3, Type.Wood), R(2, Type.Metal)], false, 1, 10,
            $"{Repeat("Wood", 4)} {Repeat("Metal", 3)} {Repeat("filler", 3)}", 3 },
        { "requirements past the total: no filler", [R(3, Type.Wood), R(2, Type.Metal)], false, 1, 5,
            $"{Repeat("Wood", 4)} {Repeat("Metal", 3)}", -2 },
        { "a requirement of All ends the requirement objects", [R(3, Type.Wood), R(5, Type.All), R(2, Type.Metal)], false, 1, 10,
            $"{Repeat("Wood", 4)} {Repeat("filler", 6)}", 6 },
        { "by id: the templates with that id", [R(Id.Brick, 2)], true, 1, 3, Repeat("Concrete", 3), 0 },
        { "a negative increase can leave a requirement without objects", [R(2, Type.Wood), R(4, Type.Metal)], false, -3, 3,
            $"Metal {Repeat("filler", 2)}", 2 },
        { "no requirements: only filler", [], false, 1, 2, Repeat("filler", 2), 2 },
        // No Glass template: nothing is made for it, but the total still counts its two objects.
        { "a kind without templates makes nothing", [R(1, Type.Glass)], false, 1, 3, "filler", 1 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Generation_MakesRequirementObjectsThenFiller_AndLowersHowMany(string why, IdValueModel[] required, bool byId, int increase, int howMany, string expected, int howManyAfter)
    {
        GeneratorLevel<ObjectGenerator> level = Generate(required, howMany, increase, byId);

        // Assert.True instead of Assert.Equal lets the failure message carry the case's
        // description beside the actual sequence.
        Assert.True(expected == Kinds(level.Made), $"{why}: {Kinds(level.Made)}");
        Assert.Equal(howManyAfter, level.Generator.HowMany);
    }

    [Fact]
    public void ById_ChoosesAmongEveryTemplateWithTheId()
    {
        // Makes 29 + 1 = 30 objects, enough picks for both brick templates to turn up, and a total
        // of 0 leaves no room for filler.
        GeneratorLevel<ObjectGenerator> level = Generate([R(Id.Brick, 29)], howMany: 0, byId: true);

        Assert.Equal(["Brick_A", "Brick_B"], level.Made.Select(o => o.Name).Distinct().Order());
    }

    [Fact]
    public void SecondGeneration_StartsFromTheLoweredTotal()
    {
        GeneratorLevel<ObjectGenerator> level = Generate([R(3, Type.Wood), R(2, Type.Metal)], howMany: 10);

        level.Generator.Generation();

        // The first run makes 7 requirement objects and 3 filler and leaves HowMany at 3. The
        // second makes the 7 again, with no filler because 3 - 7 = -4, which gives 10 + 7 = 17.
        Assert.Equal(17, level.Made.Count);
        Assert.Equal(-4, level.Generator.HowMany);
    }

    [Fact]
    public void Rows_EachRequirementStartsAtTheLeft_FillerContinuesTheLastRow()
    {
        // Wood gets 1 + 1 = 2 objects and Metal 0 + 1 = 1, so 5 - 3 leaves 2 filler. A required
        // value of 0 still yields an object because of the increase.
        GeneratorLevel<ObjectGenerator> level = Generate([R(1, Type.Wood), R(0, Type.Metal)], howMany: 5, more: g =>
        {
            g.ExtendThroughX = true;
            g.ExtendDistance = 1f;
        });

        Assert.Equal("Wood Wood Metal filler filler", Kinds(level.Made));
        // The left edge is -Offset.X = -4 and the step is 1. Wood stands at -4 and -3, Metal goes
        // back to -4, and the filler carries on from there at -3 and -2.
        Assert.Equal([-4f, -3f, -4f, -3f, -2f], level.Made.Select(o => o.Transform.LocalPosition.X));
        // X is left at the next free place, one step past the last filler.
        Assert.Equal(-1f, level.Generator.X);
        Assert.All(level.Made, o =>
        {
            Assert.InRange(o.Transform.LocalPosition.Y, -1f, 1f);
            Assert.InRange(o.Transform.LocalPosition.Z, -2f, 2f);
        });
    }

    [Fact]
    public void Rows_OneRequirementOfOne_FourObjectsFromMinusFour()
    {
        GeneratorLevel<ObjectGenerator> level = Generate([R(1, Type.Wood)], howMany: 4, more: g =>
        {
            g.ExtendThroughX = true;
            g.ExtendDistance = 1f;
        });

        // Two Wood, then two filler in the same row, since filler does not return to the left
        // edge.
        Assert.Equal([-4f, -3f, -2f, -1f], level.Made.Select(o => o.Transform.LocalPosition.X));
    }

    [Fact]
    public void RandomX_FirstObjectOfEachRequirementAtTheLeftEdge_OthersAnywhereInTheBox()
    {
        GeneratorLevel<ObjectGenerator> level = Generate([R(3, Type.Wood), R(2, Type.Metal)], howMany: 20);

        List<SceneObject> made = level.Made;
        Assert.Equal(-4f, made[0].Transform.LocalPosition.X);
        // Index 4 is the first Metal, after the 3 + 1 = 4 Wood objects.
        Assert.Equal(-4f, made[4].Transform.LocalPosition.X);
        List<float> others = [.. made.Where((_, i) => i != 0 && i != 4).Select(o => o.Transform.LocalPosition.X)];
        Assert.All(others, x => Assert.InRange(x, -4f, 4f));
        // Guards against a constant x, which the range check above would let through; 18 objects
        // are left to draw from.
        Assert.True(others.Distinct().Count() > 10, "the other objects get random x");
        Assert.Contains(others, x => x > 0f);
    }

    [Fact]
    public void MadeObjects_AreLiveChildren_KeepingTheTemplatesWorldRotationAndScale()
    {
        // The Wheel template is turned 90° about z; the generator is turned, moved and scaled.
        GeneratorLevel<ObjectGenerator> level = Generate([], howMany: 2, more: g =>
        {
            g.Included = [Id.Wheel];
            g.Transform.Position = new Vector3(10f, 0f, 0f);
            g.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            g.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        });

        // The template's own turn, without the generator's 90° about y: being made under a turned
        // parent must not add to it.
        Quaternion templateRotation = Sawdust.Engine.Scenes.Transform.FromEuler(new Vector3(0f, 0f, 90f));
        Assert.All(level.Made, o =>
        {
            Assert.False(o.IsTemplate);
            Assert.True(o.ActiveInHierarchy);
            Assert.Same(level.Generator.Transform, o.Transform.Parent);
            // A quaternion and its negation describe the same rotation, so the dot product may be
            // close to 1 or to -1.
            Assert.True(MathF.Abs(Quaternion.Dot(templateRotation, o.Transform.Rotation)) > 0.9999f, "world rotation kept");
            // The world scale stays 1 under a parent scaled by 2, so the local scale has to make
            // up for the parent.
            Assert.Equal(1f, o.Transform.LossyScale.X, 4);
            // Unlike rotation and scale, the position does follow the generator: the local place
            // is carried through its move, turn and scale.
            Vector3 expected = level.Generator.Transform.TransformPoint(o.Transform.LocalPosition);
            Assert.Equal(expected.X, o.Transform.Position.X, 4);
            Assert.Equal(expected.Z, o.Transform.Position.Z, 4);
        });
    }

    [Fact]
    public void FillerFromExclusionList_NeverHoldsAnExcludedId()
    {
        GeneratorLevel<ObjectGenerator> level = Generate([], howMany: 40, more: g =>
        {
            g.UseIncluded = false;
            g.NotIncluded = [Id.Brick, Id.Melon];
        });

        Assert.Equal(40, level.Made.Count);
        Assert.DoesNotContain(level.Made, o => IdOf(o).Id is Id.Brick or Id.Melon);
        // Without this, forty copies of one permitted template would pass.
        Assert.True(level.Made.Select(o => o.Name).Distinct().Count() >= 5);
    }

    [Fact]
    public void IncludedListEmpty_MakesNoFiller_AndStillRaisesOnGenerated()
    {
        int raised = 0;
        int childrenWhenRaised = -1;
        var level = new GeneratorLevel<ObjectGenerator>([R(1, Type.Wood)], setUp: g =>
        {
            g.GenerateOnStart = true;
            g.HowMany = 6;
            g.UseIncluded = true;
            // Subscribed during set-up, because the generation on start would otherwise be over
            // before a handler could be added.
            g.OnGenerated += () =>
            {
                raised++;
                childrenWhenRaised = g.Transform.ChildCount;
            };
        });

        Assert.Equal(1, raised);
        // The two Wood objects already exist when the event is raised, so listeners can rely on
        // finding the children. The other 6 - 2 = 4 places stay empty because no template is
        // included.
        Assert.Equal(2, childrenWhenRaised);
        Assert.False(level.Generator.IsGenerated);
    }

    [Fact]
    public void GenerationWall_SwitchedOffAfterItsDelay_WithoutGenerating_RequestsRestartTheDelay()
    {
        SceneObject wall = null!;
        var level = new GeneratorLevel<ObjectGenerator>([R(1, Type.Wood)], setUp: g =>
        {
            wall = g.Scene.CreateObject("wall");
            g.GenerationWall = wall;
            g.GenerationWallDeactivateTime = 0.5f;
        });
        Assert.Empty(level.Made);

        level.Level.Host.Step(20);
        Assert.True(wall.ActiveSelf);
        // Asks again while the first delay is still running.
        level.Generator.DeactivateGenerationWallInvoker();
        level.Level.Host.Step(20);
        // Forty steps since the start, but 20 since the request. As 32 steps turn out to be enough
        // below, a delay that had not restarted would have run out by now.
        Assert.True(wall.ActiveSelf);
        level.Level.Host.Step(12);

        Assert.False(wall.ActiveSelf);
    }
}
