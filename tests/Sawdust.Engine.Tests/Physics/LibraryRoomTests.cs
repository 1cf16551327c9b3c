/*
 * Checks LibraryRoom against real Jitter2 worlds: that its accessors return the same contents as
 * the library's public views, and that giving room raises capacities without altering those
 * contents. Both tests start from TouchingPair, step the world so the library fills its sets, and
 * dispose the world themselves.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Sawdust.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Tests.Physics;

// New bodies get room in the library's private sets through field accessors. A library update that renames one of the
// fields must fail here, not switch the room off unnoticed in play.
public class LibraryRoomTests
{
    /// <summary>
    /// Two unit boxes stand on a floor whose top is at y = 0. Their centres are 0.99 apart, so they
    /// overlap by 0.01 and make a contact, and a ball socket joins them as well. The caller owns
    /// the returned world.
    /// </summary>
    private static (World World, JBody Floor, JBody A, JBody B) TouchingPair()
    {
        var w = new World();
        JBody floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(10f, 1f, 10f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        JBody a = w.CreateRigidBody(), b = w.CreateRigidBody();
        a.AddShape(new BoxShape(1f));
        b.AddShape(new BoxShape(1f));
        a.Position = new JVector(0f, 0.5f, 0f);
        b.Position = new JVector(0.99f, 0.5f, 0f);
        w.CreateConstraint<BallSocket>(a, b).Initialize(a.Position);
        return (w, floor, a, b);
    }

    [Fact]
    public void Accessors_ReachTheSetsTheLibraryFills()
    {
        (World w, JBody floor, JBody a, JBody b) = TouchingPair();
        using (w)
        {
            // Contacts come into being during a step, so the sets must not be read before this.
            for (int i = 0; i < 3; i++) w.Step(1f / 60f, false);

            Assert.Equal(2, floor.Contacts.Count);
            Assert.True(LibraryRoom.ContactsOf(floor).SetEquals(floor.Contacts));
            Assert.True(LibraryRoom.ContactsOf(a).SetEquals(a.Contacts));
            // once for the contact, once for the constraint
            Assert.Equal([b, b], LibraryRoom.ConnectionsOf(a));
            Assert.True(LibraryRoom.ConstraintsOf(a).SetEquals(a.Constraints));
            // The static floor touches both boxes but belongs neither to their island nor to the
            // connections above.
            Assert.True(LibraryRoom.BodiesOf(a.Island).SetEquals([a, b]));
            Assert.True(LibraryRoom.Works);
        }
    }

    [Fact]
    public void Give_LeavesRoomForPlay_AndTheSetsAsTheyWere()
    {
        (World w, JBody floor, JBody a, _) = TouchingPair();
        using (w)
        {
            w.Step(1f / 60f, false);
            // The counts are taken before room is given, so that the comparison below shows no
            // entry was lost or added.
            int contacts = a.Contacts.Count, floorContacts = floor.Contacts.Count;
            LibraryRoom.Give(floor, isStatic: true);
            LibraryRoom.Give(a, isStatic: false);

            // The capacities are compared with at least, since a collection may round a requested
            // capacity up.
            Assert.True(LibraryRoom.ContactsOf(floor).Capacity >= LibraryRoom.StaticContacts);
            Assert.True(LibraryRoom.ContactsOf(a).Capacity >= LibraryRoom.Contacts);
            Assert.True(LibraryRoom.ConnectionsOf(a).Capacity >= LibraryRoom.Connections);
            Assert.True(LibraryRoom.ConstraintsOf(a).Capacity >= LibraryRoom.Constraints);
            Assert.True(LibraryRoom.BodiesOf(a.Island).Capacity >= LibraryRoom.IslandBodies);
            Assert.Equal((contacts, floorContacts), (a.Contacts.Count, floor.Contacts.Count));
            Assert.Equal(2, a.Island.Bodies.Count);
        }
    }
}
