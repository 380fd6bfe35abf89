/*
 * Checks what follows when a jump ends: log lines, coins, emoji and animator pose for the pairing
 * and verdict, along with the coin counter, the tied layer and the big poof. The reaction tests
 * spawn a host, link it to a soulmate, step once and call JumpEnded on the host with a chosen
 * result. The verdict is passed in directly, so the colours given at spawn do not decide it.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;

public sealed class ReactionTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Who the host's soulmate is: the host itself, another of the same sex, or one of the opposite
    /// sex.
    /// </summary>
    public enum Pairing { Itself, SameSex, Couple }

    /// <summary>
    /// The columns are pairing, verdict, the second log line or null for none, the full set of coin
    /// amounts, the emoji and the animator bool. A host paired with itself gets the bad reaction
    /// even on PERFECT.
    /// </summary>
    public static TheoryData<Pairing, MatchResult, string?, int[], MatchEmoji, string> Rows => new()
    {
        { Pairing.Itself, MatchResult.PERFECT, "BAD", new[] { 2 }, MatchEmoji.Bad, "Bad" },
        { Pairing.SameSex, MatchResult.PERFECT, null, new[] { 4, 5 }, MatchEmoji.Perfect, "Excited" },
        // Our choice for a same-sex good match: they get excited too, it is not a let-down.
        { Pairing.SameSex, MatchResult.GOOD, null, new[] { 4, 5 }, MatchEmoji.Perfect, "Excited" },
        { Pairing.SameSex, MatchResult.BAD, null, new[] { 2 }, MatchEmoji.Bad, "Bad" },
        { Pairing.Couple, MatchResult.BAD, "BAD", new[] { 2 }, MatchEmoji.Bad, "Bad" },
        { Pairing.Couple, MatchResult.GOOD, "GOOD", new[] { 4, 5 }, MatchEmoji.Good, "Good" },
        { Pairing.Couple, MatchResult.PERFECT, "PERFECT", new[] { 6, 7, 8, 9, 10, 11 }, MatchEmoji.Perfect, "Kiss" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_reaction_table(Pairing pairing, MatchResult result, string? extraLine, int[] coins, MatchEmoji emoji, string pose)
    {
        var host = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var mate = pairing switch
        {
            Pairing.Itself => host,
            Pairing.SameSex => _world.Spawn(new Vector3(0, 0, -2.3f), Sex.MALE, RED, BLUE, WHITE),
            _ => _world.Spawn(new Vector3(0, 0, -2.3f), Sex.FEMALE, RED, BLUE, WHITE),
        };
        host.Soulmate = mate;
        // For a host paired with itself this repeats the line above, leaving it as its own
        // soulmate.
        mate.Soulmate = host;
        _world.Step();

        // Skips what was logged during spawning, so the first line looked at belongs to JumpEnded.
        int before = _world.LogLines.Count;
        host.JumpEnded(result);
        var lines = _world.LogLines.Skip(before).ToList();
        Assert.Equal($"MATCH RESULT{result}", lines[0]);
        if (extraLine != null) Assert.Equal(extraLine, lines[1]);
        else Assert.DoesNotContain(lines.Skip(1), l => l is "BAD" or "GOOD" or "PERFECT");

        // Each reaction draws its coins from its range; enough draws show every value of it and nothing else.
        for (int i = 0; i < 59; i++) host.JumpEnded(result);
        // One call above plus 59 in the loop. With six equally likely amounts, the chance that 60
        // draws miss one of them is about 1 in 10,000.
        Assert.Equal(60, _world.Coins.Count);
        Assert.Equal(coins, _world.Coins.Distinct().Order().ToArray());

        // Both partners must react, not only the host on which JumpEnded was called.
        var reactors = pairing == Pairing.Itself ? new[] { host } : new[] { host, mate };
        foreach (var c in reactors)
        {
            AssertEmoji(c, emoji);
            Assert.True(c.GetComponent<Animator>()!.GetBool(pose), $"pose {pose} set on {c.Object.Name}");
        }
        foreach (var other in new[] { "Bad", "Excited", "Good", "Kiss" }.Where(p => p != pose))
            Assert.False(host.GetComponent<Animator>()!.GetBool(other));
    }

    [Theory]
    [InlineData(MatchResult.PERFECT)]
    [InlineData(MatchResult.GOOD)]
    [InlineData(MatchResult.BAD)]
    public void A_couples_emoji_stands_big_and_fully_opaque_for_over_a_second_then_fades(MatchResult result)
    {
        var host = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var mate = _world.Spawn(new Vector3(0, 0, -2.3f), Sex.FEMALE, RED, BLUE, WHITE);
        host.Soulmate = mate;
        mate.Soulmate = host;
        _world.Step();
        host.JumpEnded(result);
        var emoji = result switch { MatchResult.PERFECT => host._perfectMatchEmoji!, MatchResult.GOOD => host._goodMatchEmoji!, _ => host._badMatchEmoji! };
        // W is the particle's opacity, so 1.2 s in the emoji must still be at full strength; by
        // 2.4 s in total the effect must have ended.
        _world.StepSeconds(1.2f);
        var p = Assert.Single(emoji.Particles.ToArray());
        Assert.True(p.Colour.W > 0.99f, $"the {result} emoji is already fading at 1.2 s");
        Assert.True(p.Size >= 2.5f, $"the {result} emoji is {p.Size} units across, a character is 4.5 tall");
        _world.StepSeconds(1.2f);
        Assert.False(emoji.IsPlaying);
    }

    /// <summary>
    /// Demands that the expected effect is both active and playing and that the other two are
    /// neither, so an emoji left over from an earlier reaction would fail.
    /// </summary>
    private static void AssertEmoji(Character c, MatchEmoji shown)
    {
        var effects = new Dictionary<MatchEmoji, ParticleEffect>
        {
            [MatchEmoji.Perfect] = c._perfectMatchEmoji!,
            [MatchEmoji.Good] = c._goodMatchEmoji!,
            [MatchEmoji.Bad] = c._badMatchEmoji!,
        };
        foreach (var (kind, effect) in effects)
        {
            Assert.Equal(kind == shown, effect.Object.ActiveSelf);
            Assert.Equal(kind == shown, effect.IsPlaying);
        }
    }

    [Fact]
    public void Coins_burst_from_the_host_two_units_up_at_the_counter_and_never_at_a_destroyed_one()
    {
        var host = _world.Spawn(new Vector3(3, 0, -7), Sex.FEMALE, RED, BLUE, WHITE);
        var mate = _world.Spawn(new Vector3(3, 0, -9.3f), Sex.MALE, RED, BLUE, WHITE);
        host.Soulmate = mate;
        _world.Step();
        var counter = _world.Counter;
        var asked = new List<(Vector3, int, float)>();
        // Records the arguments of each burst, so the test can check the request itself without
        // waiting for coins to move.
        counter.OnBurst += (p, n, o) => asked.Add((p, n, o));

        host.JumpEnded(MatchResult.PERFECT);
        var (position, count, offset) = Assert.Single(asked);
        Assert.Equal(host.Transform.Position, position);
        Assert.InRange(count, 6, 11);
        // The height is passed separately: the position is the host's own, and the two units are
        // the offset argument.
        Assert.Equal(2f, offset);

        counter.Object.Destroy();
        // The step lets the destruction take effect, after which the static Instance must be null.
        _world.Step();
        Assert.Null(CoinsForm.Instance);
        host.JumpEnded(MatchResult.PERFECT);
        // Still the one burst from before: with no counter, JumpEnded must neither throw nor ask
        // the old one, and it logs a line instead.
        Assert.Single(asked);
        Assert.Contains(_world.LogLines, l => l.StartsWith("No coin counter in the scene"));
    }

    [Fact]
    public void The_tied_layer_covers_the_whole_body_inactive_parts_included()
    {
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        _world.Step();
        c.SetCoupledLayer();
        var all = new List<Transform>();
        // Walks by child index, which reaches switched-off children as well.
        void Walk(Transform t) { all.Add(t); for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i)); }
        Walk(c.Transform);
        // Makes sure the body has at least one inactive part; without one, the layer check would
        // say nothing about them.
        Assert.Contains(all, t => !t.Object.ActiveSelf);
        Assert.All(all, t => Assert.Equal(PhysicsSettings.TiedCharacterLayer, t.Object.Layer));
    }

    [Fact]
    public void The_big_poof_stays_where_it_burst_while_the_character_moves_on()
    {
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        _world.Step();
        var cloud = c._bigMessyPoof!;
        c.PlayBigMassyPoof();
        Assert.True(cloud.IsPlaying);
        _world.StepSeconds(0.2f);
        // At 0.2 s the cloud still hangs on the character, and by 0.3 s it has been let go. The
        // position is taken in between, while it is still attached.
        Assert.Same(c.Transform, cloud.Transform.Parent);
        var burstAt = cloud.Transform.Position;
        _world.StepSeconds(0.1f);
        Assert.Null(cloud.Transform.Parent);
        // Moved directly with no step, so a cloud that was still a child would shift by 10 at
        // once.
        c.Transform.Position += new Vector3(10, 0, 0);
        Assert.Equal(burstAt, cloud.Transform.Position);
    }
}
