/*
 * Exercises TotalCutableDecreaser, a volume that takes a Cutable piece out of the amount in play
 * when it enters. VolumeFixture sets up volumes and pieces, with the pieces starting well away; a
 * test moves one into a volume, steps the physics so that the contact is noticed, and reads
 * WoodInPlay. Further cases cover the three switches and a collider that has no Cutable.
 */
using System.Numerics;
using Sawdust.Game.Content;
using Sawdust.Game.Cutting;
using Sawdust.Game.Motion;
using Sawdust.Game.Tests.Motion;

namespace Sawdust.Game.Tests.Content;

public class TotalCutableDecreaserTests
{
    [Fact]
    public void PieceEnteringTwoVolumes_IsTakenOutOfPlayOnce_AndStaysInTheScene()
    {
        Cutable piece = null!;
        var f = new VolumeFixture(v =>
        {
            v.AddVolume<TotalCutableDecreaser>("first", Vector3.Zero);
            v.AddVolume<TotalCutableDecreaser>("second", new Vector3(0.5f, 0f, 0f));
            piece = v.AddPiece("piece", new Vector3(10f, 0f, 0f));
            // Stays outside throughout, so its value is exactly what must remain in play.
            v.AddPiece("other", new Vector3(-10f, 0f, 0f));
        });
        Assert.Equal(2 * f.PieceValue, f.WoodInPlay);

        // Halfway between the volumes' centres at 0 and 0.5, so the piece enters both at once and
        // both could count it.
        piece.Transform.Position = new Vector3(0.25f, 0f, 0f);
        f.Host.StepPhysics(3);
        // Out again and back in: still only the one removal.
        piece.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Host.StepPhysics(2);
        piece.Transform.Position = Vector3.Zero;
        f.Host.StepPhysics(2);

        Assert.Equal(f.PieceValue, f.WoodInPlay);
        Assert.False(piece.IsAvailable);
        Assert.False(piece.SceneObject.IsDestroyed);
        Assert.False(f.Game.IsGameEnded); // one unit in play still meets the one required
    }

    /// <summary>
    /// One row with the switches off, then one for each switch alone, so an effect can be traced to
    /// its own switch.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Switches_DestroyThePiece_RemoveItsVelocityController_OrMakeItUndraggable(bool destroy, bool removeVelocity, bool undraggable)
    {
        Cutable piece = null!;
        var f = new VolumeFixture(v =>
        {
            TotalCutableDecreaser decreaser = v.AddVolume<TotalCutableDecreaser>("volume", Vector3.Zero);
            decreaser.DestroyParticle = destroy;
            decreaser.RemoveObjectVelocityAdder = removeVelocity;
            decreaser.MakeUndraggable = undraggable;
            piece = v.AddPiece("piece", new Vector3(10f, 0f, 0f));
        });
        piece.Transform.Position = Vector3.Zero;
        f.Host.StepPhysics(2);

        // The removal from play happens whatever the switches say; they add to it and do not
        // replace it.
        Assert.Equal(0, f.WoodInPlay);
        Assert.Equal(destroy, piece.SceneObject.IsDestroyed);
        // Skipped for the destroyed piece, which has no components left to judge.
        if (!destroy) Assert.Equal(removeVelocity, piece.GetComponent<ObjectVelocityController>() is null);
        // A piece sits on layer 7 unless MakeUndraggable moves it to layer 0.
        if (!destroy) Assert.Equal(undraggable ? 0 : 7, piece.SceneObject.Layer);
    }

    [Fact]
    public void ColliderWithoutACutable_IsIgnored()
    {
        var f = new VolumeFixture(v =>
        {
            v.AddVolume<TotalCutableDecreaser>("volume", Vector3.Zero);
            // Kept away from the volume, so a change in the amount could come from the hull alone.
            v.AddPiece("piece", new Vector3(10f, 0f, 0f));
            var hull = v.Host.Create("hull");
            hull.AddComponent<Sawdust.Engine.Physics.SphereCollider>().Radius = 0.3f;
            // The body lets the hull take part in physics, and without gravity it stays in the
            // volume while the steps run.
            hull.AddComponent<Sawdust.Engine.Physics.RigidBody>().UseGravity = false;
        });
        f.Host.StepPhysics(2);
        Assert.Equal(f.PieceValue, f.WoodInPlay);
    }
}
