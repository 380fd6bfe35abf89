using System.Numerics;
using GameEvents;
using Heartstring.Desktop.Audio;
using Heartstring.Engine;
using Heartstring.Game.Tests.Ui;
using static CharacterColor;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// The moments the mix marks: coin ticks that never fuse (while the arrivals themselves stay on
/// their frame), the win screen's jingle by how well the level went with its envelope and card
/// over music stepped back,
/// a bad pair's sting and storm, sounds placed by where on screen they happen, and a pull's creak
/// standing over every world's music.
/// </summary>
public class SoundMomentsTests
{
    private sealed class CueLog : ISoundSink
    {
        public readonly List<SoundCue> Cues = new();
        public void Write(ReadOnlySpan<float> stereo) { }
        public void Cue(in SoundCue cue) => Cues.Add(cue);
        public List<SoundCue> Of(string sound) => Cues.Where(c => c.Sound == sound).ToList();
    }

    private static (GameSound Sound, CueLog Log) Listen(Runner runner)
    {
        GameArt.Register(runner);
        var sound = new GameSound(runner, atOnce: true);
        var log = new CueLog();
        sound.Add(log);
        return (sound, log);
    }

    private static void Seconds(UiWorld w, GameSound sound, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / GameWorld.Frame); i++)
        {
            w.Steps(1);
            sound.Advance(w.Runner.Clock.UnscaledDeltaTime);
        }
    }

    [Fact]
    public void Coins_arriving_together_count_at_once_and_tick_40_ms_apart_from_the_counters_side()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var (sound, log) = Listen(w.Runner);
        var levels = LevelsController.Instance!;
        int before = w.Coins.CoinsOnlevel;
        for (int i = 0; i < 5; i++) levels.AddCoin();
        Assert.Equal(before + 5, w.Coins.CoinsOnlevel);
        Seconds(w, sound, 0.05f);
        levels.AddCoin();
        var ticks = log.Of(SoundNames.CoinTick);
        Assert.Equal(6, ticks.Count);
        for (int i = 1; i < ticks.Count; i++)
            Assert.InRange(ticks[i].Seconds - ticks[i - 1].Seconds, CoinsForm.TickSpacing - 1e-4, CoinsForm.TickSpacing + 1e-4);
        // The counter sits top right: its ticks come from the right.
        Assert.All(ticks, t => Assert.True(t.Pan > 0.3f, $"pan {t.Pan}"));
        // A pile of arrivals ticks for at most half a second behind them; the rest stay silent.
        for (int i = 0; i < 40; i++) levels.AddCoin();
        Assert.InRange(log.Of(SoundNames.CoinTick).Max(t => t.Seconds) - sound.Seconds, 0.4, CoinsForm.TickQueueMost + 1e-3);
    }

    [Theory]
    [InlineData(new[] { "Perfect", "Perfect" }, SoundNames.WinJingleBig, 3)]
    [InlineData(new[] { "Perfect", "Bad" }, SoundNames.WinJingle, 2)]
    [InlineData(new[] { "Good", "Bad" }, SoundNames.WinJingle, 1)]
    public void The_win_screen_plays_the_jingle_the_level_earned_then_the_envelope_its_stars_and_the_card(string[] pairs, string jingle, int stars)
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var (sound, log) = Listen(w.Runner);
        foreach (var p in pairs) EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = p });
        w.Game.LevelEnd(true);
        double shown = sound.Seconds;
        Seconds(w, sound, WinEnvelope.FlapTurnTime + 0.3f);
        var heard = log.Cues.Where(c => !c.Sound.StartsWith("music:")).OrderBy(c => c.Seconds).Select(c => c.Sound).ToList();
        Assert.Equal(new[] { jingle, SoundNames.EnvelopeOpen }.Concat(Enumerable.Repeat(SoundNames.StarPop, stars)).Append(SoundNames.CardRise), heard);
        var pops = log.Of(SoundNames.StarPop);
        for (int i = 1; i < pops.Count; i++) Assert.True(pops[i].Pitch > pops[i - 1].Pitch && pops[i].Seconds > pops[i - 1].Seconds);
        Assert.Equal(shown, log.Of(jingle)[0].Seconds, 3);
        Assert.InRange(log.Of(SoundNames.EnvelopeOpen)[0].Seconds - shown, 0.1, 0.2);
        Assert.InRange(log.Of(SoundNames.CardRise)[0].Seconds - shown, WinEnvelope.FlapTurnTime - 0.05, WinEnvelope.FlapTurnTime + 0.1);
        // The music steps back under the celebration, and the next level brings it back.
        Assert.Equal(GameArt.MusicVolume * GameArt.DuckedMusic, w.Runner.Services.Audio.MusicVolume, 4);
        w.Game.NextLevel();
        Assert.Equal(GameArt.MusicVolume, w.Runner.Services.Audio.MusicVolume, 4);
    }

    [Fact]
    public void A_bad_pair_stings_then_its_storm_cloud_rumbles_and_no_kiss_is_heard()
    {
        using var world = new CharacterWorld();
        var (_, log) = Listen(world.Runner);
        var host = world.Spawn(new Vector3(-5, 0, -40), Sex.MALE, RED, BLUE, WHITE);
        var mate = world.Spawn(new Vector3(5, 0, -40), Sex.FEMALE, GREEN, YELLOW, PINK);
        world.Step();
        host.Soulmate = mate;
        mate.Soulmate = host;
        Assert.Equal(MatchResult.BAD, host.CheckCharacterMatchResult(mate));
        host.JumpEnded(MatchResult.BAD);
        var heard = log.Cues.Select(c => c.Sound).ToList();
        Assert.DoesNotContain(SoundNames.Kiss, heard);
        var sting = Assert.Single(log.Of(SoundNames.BadSting));
        var rumble = log.Of(SoundNames.StormRumble).First();
        Assert.Equal(Character.StormDelay, rumble.Seconds - sting.Seconds, 3);
    }

    [Theory]
    // Screen x of 450 wide: the left edge, the middle, the right edge, off the screen, nonsense.
    [InlineData(0f, -SoundPlace.Spread)]
    [InlineData(225f, 0f)]
    [InlineData(450f, SoundPlace.Spread)]
    [InlineData(2000f, SoundPlace.Spread)]
    [InlineData(float.NaN, 0f)]
    public void A_sound_sits_where_its_maker_is_on_screen_but_never_wholly_in_one_ear(float x, float pan)
    {
        using var w = GameWorld.InMemory();
        w.Runner.Interface.ScreenSize = new Vector2(450, 800);
        Assert.Equal(pan, SoundPlace.OfScreen(w.Runner, x), 4);
    }
}
