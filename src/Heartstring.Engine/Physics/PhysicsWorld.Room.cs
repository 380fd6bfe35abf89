using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

// Room made while bodies join (a level's load) for what would otherwise grow in the first steps
// of play: each body's set of contacts, the pool of contact records, the step's own lists.
// A static collider's body has room for a contact with every body warmed for (see CreateStatic).
public sealed partial class PhysicsWorld
{
    // A limp part in a pile touches a handful of shapes at once; 7 is the set's next size after 3.
    private const int ContactRoomPerBody = 17;
    // Contact records kept ready per body: a pile of limp bodies holds about one per body.
    private const int ArbitersPerBody = 2;
    // A small world is warmed for this many bodies at once, so that a few bodies joining in play do not warm it again.
    private const int MinBodiesWarmedFor = 64;

    private readonly List<Arbiter> _warming = new();
    private readonly JBody _warmAnchor;
    private int _arbitersWarmedFor;
    private bool _contactSetReachable = true;

    // Jitter makes a body's contact set empty and grows it inside the step as contacts add up;
    // nothing public sizes it, so its field is reached directly (checked by the allocation tests).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSetOf(JBody body);

    // Likewise the list of bodies it touches or is jointed to, which its island is found by.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Jitter2.Collision.Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Jitter2.Collision.Island> IslandPoolOf(Jitter2.World world);

    private const int IslandRoom = 24;

    private void IslandsRoom()
    {
        if (!_contactSetReachable) return;
        try
        {
            foreach (var island in _world.Islands) BodiesOf(island).EnsureCapacity(IslandRoom);
            foreach (var island in IslandPoolOf(_world)) BodiesOf(island).EnsureCapacity(IslandRoom);
        }
        catch (MissingFieldException) { _contactSetReachable = false; }
    }

    private void MakeRoom(JBody jb)
    {
        ContactRoom(jb, ContactRoomPerBody);
        if (_contactSetReachable)
        {
            try { ConnectionsOf(jb).EnsureCapacity(ContactRoomPerBody + 1); }
            catch (MissingFieldException) { _contactSetReachable = false; }
        }
        int n = _bodies.Count + 1;
        _writeOrder.EnsureCapacity(n);
        if (_sorted.Length < n) Array.Resize(ref _sorted, Math.Max(n, _sorted.Length * 2));
        _begun.EnsureCapacity(n);
        _dispatching.EnsureCapacity(n);
    }

    private void ContactRoom(JBody jb, int contacts)
    {
        if (!_contactSetReachable) return;
        try { ContactSetOf(jb).EnsureCapacity(contacts); }
        catch (MissingFieldException) { _contactSetReachable = false; }
    }

    /// <summary>
    /// Fills Jitter's pool of contact records for the bodies in the world, with half as many
    /// again to spare so that bodies joining one by one in play do not warm it again: records
    /// under keys no shape has are made between two shapeless static bodies and dropped at once.
    /// </summary>
    private void WarmArbiterPool()
    {
        if (_bodies.Count <= _arbitersWarmedFor) return;
        _arbitersWarmedFor = Math.Max(MinBodiesWarmedFor, _bodies.Count + _bodies.Count / 2);
        int count = _arbitersWarmedFor * ArbitersPerBody;
        bool anchorAwake = _world.NullBody.IsActive;
        ulong first = Jitter2.World.RequestId(count + 1).Item1;
        for (int i = 0; i < count; i++)
        {
            _world.GetOrCreateArbiter(first, first + (ulong)i + 1, _warmAnchor, _world.NullBody, out var a);
            _warming.Add(a);
        }
        for (int i = 0; i < _warming.Count; i++) _world.Remove(_warming[i]);
        _warming.Clear();
        // Making contacts wakes both ends; left awake, they would fall asleep later, in play.
        _warmAnchor.SetActivationState(false);
        _world.NullBody.SetActivationState(anchorAwake);
        // The ground under a crowd touches every body that falls on it.
        for (int i = 0; i < _statics.Count; i++) ContactRoom(_statics[i].StaticBody!, _arbitersWarmedFor);
        IslandsRoom();
    }

    // The far end of the contacts that fill the pool: a shapeless static body, made with the world.
    private static JBody Anchor(Jitter2.World world)
    {
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.SetActivationState(false);
        return jb;
    }
}
