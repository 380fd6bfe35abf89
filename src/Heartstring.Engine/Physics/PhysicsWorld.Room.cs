using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

// Room made while bodies join (a level's load) for what Jitter would otherwise grow inside the
// steps of play: each body's set of contacts and list of connections, the islands' sets of
// bodies, the pool of islands and the lists an island is walked with, the pool and table of
// contact records, the step's bags and lists, and our own per-step lists. A static collider's
// body gets room for a contact with every body the world is warmed for (see CreateStatic).
public sealed partial class PhysicsWorld
{
    // A part in a pile touches up to a dozen shapes at once, a broken obstacle's piece in its heap
    // up to 18 (seen in the shipped levels); 29 leaves some to spare.
    private const int ContactRoomPerBody = 29;
    // An island holds all bodies that touch or are jointed: a level's heap of limp characters and
    // broken pieces reached 100 in the shipped levels; 163 leaves some to spare.
    private const int IslandRoom = 163;
    // Contact records kept ready per body: a pile of limp bodies holds about one per body.
    private const int ArbitersPerBody = 2;
    // A small world is warmed for this many bodies at once, so that a few bodies joining in play do not warm it again.
    private const int MinBodiesWarmedFor = 64;

    private readonly List<Arbiter> _warming = new();
    private readonly JBody _warmAnchor;
    private int _arbitersWarmedFor;
    private bool _innerSetsReachable = true;

    // Jitter makes these sets and lists empty and grows them in the step; nothing public sizes
    // them, so their fields are reached directly. Should a later Jitter rename one, the room is
    // simply not made (the allocation tests then fail and say so).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSetOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(Jitter2.World world);

    // The step's own lists: contacts begun and ended in a step, islands put to sleep in a step.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> BegunListOf(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> EndedListOf(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> SleepingListOf(Jitter2.World world);

    // Jitter's table of contact records (split into shards, each a dictionary of its own) and
    // the bags the step fills (contacts made and broken in one step, shapes that moved out of
    // their bounds) are of types that are not public, so they are found by reflection, once per warming.
    private const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags StaticHidden = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static object? HiddenField(object? owner, string name) => owner?.GetType().GetField(name, Hidden)?.GetValue(owner);

    private void MakeRoom(JBody jb)
    {
        if (_innerSetsReachable)
        {
            try
            {
                ContactSetOf(jb).EnsureCapacity(ContactRoomPerBody);
                ConnectionsOf(jb).EnsureCapacity(ContactRoomPerBody + 1);
                if (jb.Island is { } island) BodiesOf(island).EnsureCapacity(IslandRoom);
            }
            catch (MissingFieldException) { _innerSetsReachable = false; }
        }
        int n = _bodies.Count + 1;
        _writeOrder.EnsureCapacity(n);
        if (_sorted.Length < n) Array.Resize(ref _sorted, Math.Max(n, _sorted.Length * 2));
        _begun.EnsureCapacity(n);
        _dispatching.EnsureCapacity(n);
    }

    private void ContactRoom(JBody jb, int contacts)
    {
        if (!_innerSetsReachable) return;
        try { ContactSetOf(jb).EnsureCapacity(contacts); }
        catch (MissingFieldException) { _innerSetsReachable = false; }
    }

    private void IslandsAndStepListsRoom(int arbiters)
    {
        if (!_innerSetsReachable) return;
        try
        {
            foreach (var island in _world.Islands) BodiesOf(island).EnsureCapacity(IslandRoom);
            var pool = IslandPoolOf(_world);
            foreach (var island in pool) BodiesOf(island).EnsureCapacity(IslandRoom);
            // Islands merged into others wait in the pool: up to one for every body.
            pool.EnsureCapacity(_arbitersWarmedFor);
            BegunListOf(_world).EnsureCapacity(arbiters);
            EndedListOf(_world).EnsureCapacity(arbiters);
            SleepingListOf(_world).EnsureCapacity(_arbitersWarmedFor);
            SearchRoom(_arbitersWarmedFor);
            ShardRoom(arbiters);
            BagRoom(HiddenField(_world, "deferredArbiters"), arbiters);
            BagRoom(HiddenField(_world, "brokenArbiters"), arbiters);
            BagRoom(HiddenField(_world.DynamicTree, "movedProxies"), arbiters);
            // The repeatable solve sorts a step's contacts, joints and islands into lists of its own.
            BagRoom(HiddenField(_world, "sortedContacts"), arbiters);
            BagRoom(HiddenField(_world, "sortedConstraints"), arbiters);
            BagRoom(HiddenField(_world, "sortedSmallConstraints"), arbiters);
            BagRoom(HiddenField(_world, "islandRanges"), _arbitersWarmedFor);
        }
        catch (MissingFieldException) { _innerSetsReachable = false; }
    }

    /// <summary>
    /// Room in every shard of the contact table for its share of the records and then some. A
    /// record lands in the shard its key hashes to; the keys are shape ids, taken from one
    /// counter for the whole process, and the hash is seeded afresh in every process, so how
    /// many of a level's contacts meet in one shard is chance: a shard filled only by the
    /// warming's own keys overflowed now and then in play. Four standard deviations over the
    /// share, and four more: with every warmed record in use at once, a shard overflows about
    /// once in ten thousand worlds; with half of them in use, practically never.
    /// </summary>
    private void ShardRoom(int arbiters)
    {
        if (HiddenField(HiddenField(_world, "arbiters"), "dictionaries") is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        double share = (double)arbiters / shards.Length;
        int room = (int)Math.Ceiling(share + 4 * Math.Sqrt(share)) + 4;
        foreach (var shard in shards) shard.EnsureCapacity(room);
    }

    /// <summary>
    /// A contact or joint that breaks inside an island sends Jitter walking the island from both
    /// of its ends, to learn whether it fell in two, with two queues and two lists it keeps per
    /// thread; an island as large as the world fills them. The world steps on the thread that
    /// warms it, so their room is made here.
    /// </summary>
    private static void SearchRoom(int bodies)
    {
        var helper = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var side in (ReadOnlySpan<string>)["LeftSearchQueue", "RightSearchQueue"])
            (helper?.GetProperty(side, StaticHidden)?.GetValue(null) as Queue<JBody>)?.EnsureCapacity(bodies);
        foreach (var side in (ReadOnlySpan<string>)["VisitedBodiesLeft", "VisitedBodiesRight"])
            (helper?.GetProperty(side, StaticHidden)?.GetValue(null) as List<JBody>)?.EnsureCapacity(bodies);
    }

    // A bag keeps its room: the step clears it and never trims it.
    private static void BagRoom(object? bag, int room) =>
        bag?.GetType().GetMethod("EnsureCapacity", Hidden, [typeof(int)])?.Invoke(bag, [room]);

    /// <summary>
    /// Fills Jitter's pool of contact records for the bodies in the world, with half as many
    /// again to spare so that bodies joining one by one in play do not warm it again: records
    /// under keys no shape has are made between two shapeless static bodies and dropped at once.
    /// The statics, the islands and the step's lists then get their room for that many bodies.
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
        IslandsAndStepListsRoom(count);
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
