/*
 * Checks the row of display objects that RequiredElementGenerator lays out, one for each
 * requirement that has a usable display. Row builds a level with one requirement per id and a
 * given spacing; the tests then read the made displays' names, order and places, including for an
 * empty list and when generation is asked for by hand.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Id = Sawdust.Game.Core.Enums.ObjectIds;
using Type = Sawdust.Game.Core.Enums.ObjectTypes;

namespace Sawdust.Game.Tests.Content;

public sealed class RequiredElementGeneratorTests
{
    private static GeneratorLevel<RequiredElementGenerator> Row(Id[] ids, float distance, bool generateOnStart = true, Action<RequiredElementGenerator>? more = null) =>
        new([.. ids.Select(id => new IdValueModel(id, 2, Type.Wood))], scoreById: false, g =>
        {
            g.GenerateOnStart = generateOnStart;
            g.DistanceBetweenObjects = distance;
            more?.Invoke(g);
        });

    /// <summary>
    /// The row starts at -(n - 1) * distance / 2: four ids at 2 apart start at -3, three at -2. The
    /// melon case still starts at -2, since the skipped id counts towards the width but takes no
    /// place, so the wheel moves up to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { Id.Brick, Id.Plank0, Id.Wheel }, new[] { -2f, 0f, 2f })]
    [InlineData(new[] { Id.Brick, Id.Plank0, Id.Wheel, Id.Dumbell }, new[] { -3f, -1f, 1f, 3f })]
    [InlineData(new[] { Id.Wheel }, new[] { 0f })]
    // The Melon display has no root particle: it is skipped and the row closes up, off centre.
    [InlineData(new[] { Id.Brick, Id.Melon, Id.Wheel }, new[] { -2f, 0f })]
    public void Row_OneDisplayPerRequirement_CentredOnTheGenerator(Id[] ids, float[] expectedX)
    {
        GeneratorLevel<RequiredElementGenerator> level = Row(ids, 2f);

        Assert.Equal(expectedX, level.Made.Select(o => o.Transform.LocalPosition.X));
        // Blanking x leaves y and z to compare, both of which must be zero.
        Assert.All(level.Made, o => Assert.Equal(Vector3.Zero, o.Transform.LocalPosition with { X = 0f }));
        Assert.Equal(ids.Where(id => id != Id.Melon).Select(id => id.ToString()), level.Made.Select(o => o.Name));
    }

    [Fact]
    public void Displays_StandUnturnedInTheGeneratorsFrame()
    {
        GeneratorLevel<RequiredElementGenerator> level = Row([Id.Wheel, Id.Brick], 1.5f, more: g =>
        {
            g.Transform.Position = new Vector3(0f, 3f, -2f);
            g.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        });

        Assert.All(level.Made, o =>
        {
            Assert.Same(level.Generator.Transform, o.Transform.Parent);
            // The local rotation is identity although the generator is turned by 30°, so the
            // displays turn with it.
            Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        });
        // Two displays 1.5 apart start at -0.75, measured in the generator's moved and turned
        // frame.
        Assert.Equal(level.Generator.Transform.TransformPoint(new Vector3(-0.75f, 0f, 0f)), level.Made[0].Transform.Position);
    }

    [Fact]
    public void WithoutGenerateOnStart_NothingUntilAsked()
    {
        GeneratorLevel<RequiredElementGenerator> level = Row([Id.Brick], 1f, generateOnStart: false);
        Assert.Empty(level.Made);

        level.Generator.Generation();

        Assert.Single(level.Made);
    }

    [Fact]
    public void NoRequirements_NoDisplays()
    {
        GeneratorLevel<RequiredElementGenerator> level = Row([], 1f);

        Assert.Empty(level.Made);
        // No start offset is taken for an empty row.
        Assert.Equal(0f, level.Generator.LatestXPosition);
    }
}
