/*
 * Covers Particle: the score operations that hand its IdValue to the level's score manager, its
 * death event, the reset of its rotation and its availability flag. Piece creates a particle in
 * the level's scene and gives it its record within the same batch. The score tests then call the
 * particle and read the outcome from level.Score and from the events the LevelFixture logged.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Tests.Core;

namespace Sawdust.Game.Tests.Content;

public class ParticleTests
{
    private static Particle Piece(LevelFixture level, IdValueModel record, SceneObject? parent = null)
    {
        Particle particle = null!;
        level.Host.Build(h =>
        {
            particle = h.Create<Particle>("piece", parent);
            particle.IdValue = record;
        });
        return particle;
    }

    [Fact]
    public void ScoreOperations_PassTheParticlesOwnRecord_AndTheManagerKeepsCopies()
    {
        // Two bananas are required but one exists, so losing it from play is enough to put the
        // goal out of reach.
        var level = new LevelFixture(scoreById: true, required: [LevelFixture.R(Enums.ObjectIds.Banana, 2, Enums.ObjectTypes.Food)]);
        Particle banana = Piece(level, new IdValueModel(Enums.ObjectIds.Banana, 1, Enums.ObjectTypes.Food));
        Particle brick = Piece(level, new IdValueModel(Enums.ObjectIds.Brick, 1, Enums.ObjectTypes.Concrete));

        banana.AddThisToTotalParticleList();
        brick.AddThisToTotalParticleList();
        Assert.True(banana.IsThisObjectCorrect());
        Assert.False(brick.IsThisObjectCorrect());
        // The particle's own record is not the one in the list, so what the manager does to its
        // entries cannot reach back into the particle.
        Assert.DoesNotContain(banana.IdValue, level.Score.TotalCutableParticle);

        banana.CollectThis();
        brick.CollectThis();
        banana.RemoveThisFromTotalParticleList();

        Assert.Equal(1, level.Score.GetCollectedAmount(Enums.ObjectIds.Banana));
        // Collecting a brick, which is not required, leaves its count at zero.
        Assert.Equal(0, level.Score.GetCollectedAmount(Enums.ObjectIds.Brick));
        // One banana was added and one removed. Collecting it did not change the amount in play
        // below zero or leave a remainder.
        Assert.Equal(0, level.Score.GetAmount(level.Score.TotalCutableParticle, Enums.ObjectIds.Banana));
        Assert.Equal(1, banana.IdValue.Value);
        // The removal left one banana missing and none in play: the level can no longer be completed.
        Assert.Equal(["lose", "ended"], level.Events);
    }

    [Fact]
    public void WithADestroyedScoreManager_OperationsDoNothing()
    {
        var level = new LevelFixture(required: [LevelFixture.R(1, Enums.ObjectTypes.Wood)]);
        Particle wood = Piece(level, new IdValueModel(Enums.ObjectIds.Wood, 1, Enums.ObjectTypes.Wood));
        // The destroyed manager is still referenced, so its lists can be read below to show that
        // nothing was written to them.
        level.Score.SceneObject.Destroy();

        wood.AddThisToTotalParticleList();
        wood.CollectThis();
        wood.RemoveThisFromTotalParticleList();

        // Wood is a required type here, so with a live manager the answer would come from the
        // requirements; without one it is false.
        Assert.False(wood.IsThisObjectCorrect());
        Assert.Empty(level.Score.CollectedTypes);
        Assert.Empty(level.Score.TotalCutableParticle);
    }

    [Fact]
    public void Destroying_RaisesOnDieOnce_DestroyThisTakesOnlyItsOwnObject()
    {
        var level = new LevelFixture();
        SceneObject holder = level.Host.Create("holder");
        Particle piece = Piece(level, new IdValueModel(), holder);
        int deaths = 0;
        piece.OnDie += () => deaths++;

        piece.DestroyThis();
        level.Host.Step();
        // A second destroy on an object that is already gone must not raise OnDie again.
        piece.SceneObject.Destroy();

        Assert.Equal(1, deaths);
        // DestroyThis must stop at the piece and leave the parent it hangs under.
        Assert.True(holder.IsAlive());
        Piece(level, new IdValueModel()).SceneObject.Destroy(); // no subscribers: nothing happens
    }

    [Fact]
    public void SetRotationToZero_ResetsTheLocalRotation_AvailabilityOnlyFlips()
    {
        var level = new LevelFixture();
        SceneObject parent = level.Host.Create("parent");
        // With the parent turned, resetting the world rotation instead of the local one would
        // leave a local rotation other than identity and fail the test.
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        Particle piece = Piece(level, new IdValueModel(), parent);
        piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0.2f);

        piece.SetRotationToZero();
        Assert.Equal(Quaternion.Identity, piece.Transform.LocalRotation);

        // A new piece starts out unavailable; the two setters then switch the flag both ways.
        Assert.False(piece.IsAvailable);
        piece.SetIsAvailableTrue();
        Assert.True(piece.IsAvailable);
        piece.SetIsAvailableFalse();
        Assert.False(piece.IsAvailable);
    }
}
