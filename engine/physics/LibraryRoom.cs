using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

/// <summary>
/// Gives a new library body's own sets room for the contacts, connections and constraints it will have in play, and
/// the library's islands room for the bodies they gather, so that these sets do not grow (and allocate) inside a step
/// when a body first touches others.
/// </summary>
/// <remarks>
/// <para>The library keeps them as private collections with no capacity setting, so they are reached through field
/// accessors, nothing else. Capacity changes neither what a list or hash set holds nor the order it enumerates in, so
/// bodies step exactly as without the room (tests compare the two; <see cref="PhysicsWorld.GivesLibraryRoom"/>
/// switches it off for one world).</para>
/// <para>The sizes are the most seen over every level with the bot playing, with room to spare: a resting piece touches
/// up to 8 others, the floor up to 10, an island holds up to 10 bodies. That is about 1 KB per moving body.</para>
/// <para>If a library update renames or drops one of the fields, the first call fails, the room is switched off for the
/// rest of the process and the game plays on, allocating in play as it would without it. A test reaches every field,
/// so such an update fails there first.</para>
/// </remarks>
internal static class LibraryRoom
{
    internal const int Contacts = 16;
    internal const int StaticContacts = 32;
    internal const int Connections = 16;
    internal const int Constraints = 4;
    internal const int IslandBodies = 16;

    // Islands are pooled by the library for the whole process: this many empty bodies, made and removed once, take
    // every island a warmed world has left in the pool through their hands.
    private const int PooledIslands = 320;

    /// <summary>Whether the accessors reach the library's fields. Default value: true (the first call that misses one sets it false).</summary>
    internal static bool Works { get; private set; } = true;

    /// <summary>Room for a new body's contact, connection and constraint sets and for its island.</summary>
    internal static void Give(JBody body, bool isStatic)
    {
        if (!Works) return;
        try
        {
            ContactsOf(body).EnsureCapacity(isStatic ? StaticContacts : Contacts);
            if (isStatic) return; // static bodies join no island and connect to nothing
            ConnectionsOf(body).EnsureCapacity(Connections);
            ConstraintsOf(body).EnsureCapacity(Constraints);
            BodiesOf(body.Island).EnsureCapacity(IslandBodies);
        }
        catch (MissingMemberException)
        {
            Works = false;
        }
    }

    /// <summary>Room for the islands in the library's pool, which every world draws from when islands split.</summary>
    /// <remarks>Call on an empty world: its bodies are made and removed again, touching nothing else.</remarks>
    internal static void GiveIslands(World w)
    {
        if (!Works) return;
        var made = new JBody[PooledIslands];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = w.CreateRigidBody();
            Give(made[i], isStatic: false);
        }
        for (int i = made.Length - 1; i >= 0; i--) w.Remove(made[i]);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    internal static extern ref HashSet<Constraint> ConstraintsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<JBody> BodiesOf(Island island);
}
