/*
 * Tests how a BattleStage strikes tied characters off its enemy list and announces when the list
 * is empty. A tie is a CharacterTightEvent posted with the character as sender; the stage answers
 * with AllEnemiesOnCurrentBattleStageDead, which the tests record. Stages subscribe when they
 * start, so a test fills the stage, steps one frame and only then posts ties. A second class
 * measures the same path for allocations, away from the parallel tests.
 */
using Heartstring.Game.Tests;
using Heartstring.Engine.Tests;
using System.Numerics;
using GameEvents;
using Heartstring.Engine;

public sealed class BattleStageTests : IDisposable
{
    private readonly GameWorld _world = GameWorld.InMemory(seed: 7);
    private Runner _runner => _world.Runner;
    private readonly List<(object Sender, AllEnemiesOnCurrentBattleStageDead Data, bool InsideTie)> _cleared = new();
    private bool _insideTie;

    public BattleStageTests()
    {
        // Field initialisers run before this body, so the world has already given the flow its own
        // event hub and the subscription lands there.
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(OnCleared);
    }

    public void Dispose()
    {
        // Unsubscribes while the world still exists, the reverse of the order in which the two
        // were set up.
        EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(OnCleared);
        _world.Dispose();
    }

    /// <summary>
    /// Stores the flag as it stands at the moment of delivery; reading it after the post would show
    /// false every time.
    /// </summary>
    private void OnCleared(object sender, AllEnemiesOnCurrentBattleStageDead data) => _cleared.Add((sender, data, _insideTie));

    private Character MakeCharacter(string name) => _runner.Create(name).AddComponent<Character>();

    private BattleStage MakeStage(string name, StageType type, params Character[] enemies)
    {
        var stage = _runner.Create(name).AddComponent<BattleStage>();
        stage._stageType = type;
        stage._enemyPopits.AddRange(enemies);
        return stage;
    }

    /// <summary>
    /// The flag is true only while Post runs, so an announcement recorded with it set was delivered
    /// inside the tie and not on a later frame.
    /// </summary>
    private void Tie(object sender)
    {
        _insideTie = true;
        EventAggregator.Post(sender, new CharacterTightEvent());
        _insideTie = false;
    }

    [Fact]
    public void Two_stages_each_strike_off_only_their_own_and_the_emptied_one_announces_inside_the_tie()
    {
        var a = MakeCharacter("A"); var b = MakeCharacter("B"); var c = MakeCharacter("C");
        var first = MakeStage("First", StageType.REGULAR, a, b);
        var second = MakeStage("Second", StageType.FINAL, c);
        second._rotationDuration = 1.5f;
        second._waitTimeBeforeMoveOn = 4f;
        _runner.Step(1 / 60f); // starts: both stages subscribe

        Tie(a);
        Assert.Equal(new[] { b }, first.Enemies);
        Assert.Equal(new[] { c }, second.Enemies);
        Assert.Empty(_cleared);

        Tie(c);
        var (sender, data, insideTie) = Assert.Single(_cleared);
        Assert.Same(second, sender);
        Assert.True(insideTie, "the stage-cleared announcement runs inside the tie announcement");
        Assert.Equal(StageType.FINAL, ((BattleStage)sender).StageType);
        Assert.Equal(1.5f, data.RotationDuration);
        Assert.Equal(4f, data.WaitTimeBeforeMove);
        Assert.Null(data.ObjectToLook);
        Assert.Equal(new[] { b }, first.Enemies);

        // The cleared stage lives until the end of the frame; a second tie in that frame must not clear it again.
        Tie(c);
        Assert.Single(_cleared);
        _runner.Step(1 / 60f);
        // The variable still holds the reference; the comparison with null is true because the
        // engine treats a destroyed component as equal to null.
        Assert.True(second == null, "the cleared stage removes its object");
        Assert.True(first != null);
    }

    [Fact]
    public void A_character_tied_twice_is_removed_once_and_a_sender_that_is_no_character_removes_nothing()
    {
        var a = MakeCharacter("A"); var b = MakeCharacter("B");
        var stage = MakeStage("Stage", StageType.REGULAR, a, b);
        _runner.Step(1 / 60f);

        // Only the first of these four posts changes the list. The repeat finds A already gone,
        // and the plain object and the stage itself match no enemy, so B keeps the stage from
        // clearing.
        Tie(a);
        Tie(a);
        Tie(new object());
        Tie(stage);
        Assert.Equal(new[] { b }, stage.Enemies);
        Assert.Empty(_cleared);

        Tie(b);
        Assert.Single(_cleared);
    }

    [Fact]
    public void An_empty_stage_is_cleared_by_the_first_tie_anywhere_and_its_look_target_outlives_it()
    {
        var elsewhere = MakeCharacter("Elsewhere");
        var stage = MakeStage("Empty", StageType.REGULAR);
        var look = _runner.Create("LookHere", stage.Object);
        stage.Transform.Position = new Vector3(10, 0, -5);
        look.Transform.LocalPosition = new Vector3(0, 3, -20);
        stage._objectToLookAtAfterBattleEnd = look.Transform;
        _runner.Step(1 / 60f);

        // The sender is not on the stage's list. The stage checks for emptiness on any tie, so one
        // with no enemies clears here, though not by itself at the start.
        Tie(elsewhere);
        var (_, data, _) = Assert.Single(_cleared);
        Assert.Same(look.Transform, data.ObjectToLook);
        Assert.Null(look.Transform.Parent);
        // The stage at (10, 0, -5) plus the local offset (0, 3, -20) gives (10, 3, -25), so
        // detaching must keep the world position.
        Assert.Equal(new Vector3(10, 3, -25), look.Transform.Position);

        _runner.Step(1 / 60f);
        Assert.True(stage == null);
        Assert.True(look != null, "the look target is detached before the stage goes");
    }

    [Fact]
    public void A_destroyed_stage_no_longer_listens()
    {
        var a = MakeCharacter("A");
        var stage = MakeStage("Stage", StageType.REGULAR, a);
        // Lets the stage start and subscribe first; otherwise the silence below would prove
        // nothing about unsubscribing.
        _runner.Step(1 / 60f);
        stage.Object.Destroy();
        // Destruction takes effect at the end of the frame, so a step is needed before the tie.
        _runner.Step(1 / 60f);

        Tie(a);
        Assert.Empty(_cleared);
    }
}

[Collection(AllocationMeasurements.Name)]
public sealed class BattleStageAllocationTests : IDisposable
{
    private readonly GameWorld _world = GameWorld.InMemory(seed: 7);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Ties_and_a_stage_clearing_allocate_nothing()
    {
        var runner = _world.Runner;
        var tie = new CharacterTightEvent();
        // Room for four entries means that recording the two announcements never grows the list
        // inside the measured stretch.
        var heard = new List<AllEnemiesOnCurrentBattleStageDead>(4);
        // Kept in a variable so that the delegate is created before measuring and the same one can
        // be unsubscribed later.
        Action<object, AllEnemiesOnCurrentBattleStageDead> onCleared = (_, data) => heard.Add(data);
        EventAggregator.Subscribe(onCleared);
        var stages = new BattleStage[2];
        var enemies = new Character[4];
        for (int i = 0; i < enemies.Length; i++) enemies[i] = runner.Create("Enemy").AddComponent<Character>();
        for (int s = 0; s < stages.Length; s++)
        {
            stages[s] = runner.Create("Stage").AddComponent<BattleStage>();
            // Stage 0 gets enemies 0 and 1, stage 1 gets enemies 2 and 3.
            stages[s]._enemyPopits.AddRange([enemies[2 * s], enemies[2 * s + 1]]);
            stages[s]._waitTimeBeforeMoveOn = s + 1;
        }
        runner.Step(1 / 60f);
        EventAggregator.Post(enemies[0], tie);
        EventAggregator.Post(enemies[1], tie); // the first stage clears: every path once
        runner.Step(1 / 60f);

        long bytes;
        using (QuietCount.Begin())
        {
            // The counter covers this thread only, which is enough because Post calls its handlers
            // directly.
            long before = GC.GetAllocatedBytesForCurrentThread();
            EventAggregator.Post(enemies[2], tie);
            EventAggregator.Post(enemies[3], tie);
            // Read before any assertion, since assertions may allocate themselves.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        EventAggregator.UnSubscribe(onCleared);
        Assert.Equal(0, bytes);
        Assert.Equal(2, heard.Count);
        // The waits were set to 1 and 2, so a 2 in the second entry shows that the second stage
        // cleared during the measurement.
        Assert.Equal(2f, heard[1].WaitTimeBeforeMove);
    }
}
