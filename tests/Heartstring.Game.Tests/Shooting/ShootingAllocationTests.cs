/*
 * Measures that shooting allocates nothing per frame once it is warm, from the idle bow through
 * flight, pulls and the approach to a kiss. The tests play real shots in a ShootingWorld, wait for
 * a named state with StepUntil, and read the thread's allocated bytes around a short window inside
 * QuietCount. Whatever the test itself would allocate has to be created or sized before that
 * window opens. The last test uses an AllocationMeter instead, to see which type an allocation
 * belongs to.
 */
using Heartstring.Game.Tests;
using System.Numerics;
using Heartstring.Engine;
using Heartstring.Engine.Tests;

[Collection(AllocationMeasurements.Name)]
public sealed class ShootingAllocationTests : IDisposable
{
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The reading is taken on the current thread, so it covers what the steps allocate there. The
    /// quiet scope is opened before the first reading and stays open past the second.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Flight_letting_out_pulling_and_hauling_in_allocate_nothing_per_frame()
    {
        // The bodies are not kinematic, so the rope can really pull them once both arrows stick.
        var left = _world.Part(new Vector3(-30, 0, -60), "Left", kinematic: false);
        var right = _world.Part(new Vector3(30, 0, -60), "Right", kinematic: false);
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        // These frames let the work that follows the reload settle before the first reading.
        _world.Step(20);
        Assert.Equal(0, AllocatedOver(30)); // idle bow, string and waiting rope

        var shooting = _world.Shooting;
        shooting.Shoot(_world.ScreenOf(left.Transform.Position));
        _world.Step(2);
        Assert.Equal(0, AllocatedOver(5)); // the arrow in flight, the rope letting out
        _world.StepUntil(() => shooting.ShootedArrows == 1, "the first arrow sticking");
        _world.StepUntil(() => _world.Bow.IsReloaded, "the second arrow's reload");
        shooting.Shoot(_world.ScreenOf(right.Transform.Position));
        _world.StepUntil(() => _world.Captions.Count == 1, "the pair being judged");
        _world.Step(3);
        // The speed check proves that the pull is under way; without it the zero below could come
        // from frames in which nothing moved.
        Assert.True(left.GetComponent<RigidBody>()!.Velocity.Length() > 70f, "the pull is running");
        Assert.Equal(0, AllocatedOver(10)); // both pulls and the haul-in
    }

    /// <summary>
    /// Three pairs are played, and each overwrites pulling and turning. The asserted values are
    /// those of the third pair, with the first two serving as warm-up.
    /// </summary>
    [Fact]
    public void A_couple_is_pulled_turned_and_slid_towards_its_kiss_without_allocating()
    {
        var ground = _world.Runner.Create("Ground");
        ground.Layer = PhysicsSettings.GroundLayer;
        ground.Transform.Position = new Vector3(0, -3.5f, -40);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        CharacterColor[] colours = [CharacterColor.PINK, CharacterColor.GREEN, CharacterColor.BLUE];
        var pairs = new (Character Host, Character Mate)[3];
        // Pairs stand 30 units behind one another, at Z -40, -70 and -100, all above the ground
        // box, which reaches to -140.
        for (int i = 0; i < pairs.Length; i++)
            pairs[i] = (_world.Character(new Vector3(-9, -3, -40 - 30 * i), Sex.MALE, colours), _world.Character(new Vector3(9, -3, -40 - 30 * i), Sex.FEMALE, colours));
        // The recording lists get their room in advance and the log window is filled, so neither
        // grows inside the measured frames.
        _world.Log.Capacity = 4096;
        _world.Captions.Capacity = _world.Tied.Capacity = 16;
        for (int i = 0; i < Log.WindowCapacity; i++) _world.Runner.Log.Info("a full log window, as in a level");
        var shooting = _world.Shooting;
        Func<bool> loaded = () => _world.Bow.IsReloaded;
        long pulling = -1, turning = -1;
        foreach (var (host, mate) in pairs)
        {
            // Each pass compares with the counts at its start, since captions and ties pile up
            // over the pairs. The delegates are built here because creating one inside the
            // measured window would itself be counted.
            int captions = _world.Captions.Count, ties = _world.Tied.Count;
            Func<bool> judged = () => _world.Captions.Count > captions;
            Func<bool> tied = () => _world.Tied.Count == ties + 2;
            _world.StepUntil(loaded, "the reload");
            shooting.Shoot(_world.ScreenOf(Spine(host)));
            _world.StepUntil(() => shooting.ShootedArrows == 1, "the first arrow sticking");
            _world.StepUntil(loaded, "the second arrow's reload");
            shooting.Shoot(_world.ScreenOf(Spine(mate)));
            _world.StepUntil(judged, "the pair being judged");
            _world.Step(3); // the two bodies going limp
            var mateFrom = mate.Transform.Position;
            using (QuietCount.Begin())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                _world.StepUntil(tied, "both pulls ending in a tie");
                // This one reading closes the pull window and opens the turn window, so no frame
                // between them goes unmeasured.
                long between = GC.GetAllocatedBytesForCurrentThread();
                // The turn (half a second), the wait before the kiss and the start of the partner's slide.
                _world.StepSeconds(Arrow.TurnSeconds + Arrow.KissDelay + 0.05f);
                turning = GC.GetAllocatedBytesForCurrentThread() - between;
                pulling = between - before;
            }
            // Together with the wait below, this places the measured window before the kiss lands,
            // so the zero makes no claim about the landing itself.
            Assert.False(host.GetComponent<Animator>()!.GetBool("Kiss"), "the kiss had not landed yet");
            _world.StepUntil(() => host.GetComponent<Animator>()!.GetBool("Kiss"), "the kiss landing");
            Assert.NotEqual(mateFrom, mate.Transform.Position);
        }
        Assert.Equal(0, pulling);
        Assert.Equal(0, turning);
    }

    /// <summary>
    /// The first two pairs warm up, and the meter is attached from the third. Destroying the first
    /// pair's object afterwards brings its departure into the metered stretch as well. The check is
    /// limited to allocations attributed to RopeWithArrows.
    /// </summary>
    [Fact]
    public void A_pair_made_ahead_joins_and_leaves_the_fracture_event_without_allocating()
    {
        var shooting = _world.Shooting;
        var ropes = new List<RopeWithArrows>();
        _world.Runner.FindAll(ropes);
        var firstPair = Assert.Single(ropes);
        AllocationMeter? meter = null;
        for (int pair = 0; pair < 3; pair++)
        {
            if (pair == 2) meter = _world.Runner.Meter = new AllocationMeter();
            // Each new pair of targets stands 10 units higher, clear of the parts already hit.
            var left = _world.Part(new Vector3(-30, 10 * pair, -60), "Left" + pair);
            var right = _world.Part(new Vector3(30, 10 * pair, -60), "Right" + pair);
            int captions = _world.Captions.Count;
            _world.StepUntil(() => _world.Bow.IsReloaded, "the reload");
            shooting.Shoot(_world.ScreenOf(left.Transform.Position));
            _world.StepUntil(() => shooting.ShootedArrows == 1, "the first arrow sticking");
            _world.StepUntil(() => _world.Bow.IsReloaded, "the second arrow's reload");
            shooting.Shoot(_world.ScreenOf(right.Transform.Position));
            _world.StepUntil(() => _world.Captions.Count > captions, "the pair being judged");
            _world.Step(5); // the next pair, made ahead, switched on and started
        }
        firstPair.Object.Destroy(); // a spent pair goes
        _world.Step(2);
        meter!.Commit();
        Assert.False(firstPair.Object.IsAlive);
        Assert.DoesNotContain(meter.Sites(), s => s.Of == typeof(RopeWithArrows));
    }

    /// <summary>
    /// Aims half a unit above the spine bone, which is where these tests shoot a character.
    /// </summary>
    private static Vector3 Spine(Character c) => c.GetComponent<Animator>()!.GetBone(HumanBone.Spine)!.Position + new Vector3(0, 0.5f, 0);
}
