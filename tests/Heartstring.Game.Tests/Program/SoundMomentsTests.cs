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

    // The cues and how much sound came out of each speaker since the last Reset.
    private sealed class Speakers : ISoundSink
    {
        public readonly List<SoundCue> Cues = new();
        public double Left, Right;
        public void Write(ReadOnlySpan<float> stereo)
        {
            for (int i = 0; i + 1 < stereo.Length; i += 2)
            {
                Left += stereo[i] * stereo[i];
                Right += stereo[i + 1] * stereo[i + 1];
            }
        }
        public void Cue(in SoundCue cue) => Cues.Add(cue);
        public void Reset() { Cues.Clear(); Left = Right = 0; }
        /// <summary>How much louder the left speaker was than the right, in dB.</summary>
        public double LeftOverRight => 10 * Math.Log10(Left / Right);
    }

    private static (GameSound Sound, CueLog Log) Listen(Runner runner)
    {
        GameArt.Register(runner);
        var sound = new GameSound(runner, atOnce: true);
        var log = new CueLog();
        sound.Add(log);
        return (sound, log);
    }

    // The mix with the music gone, so only the effects are heard.
    private static (GameSound Sound, Speakers Out) ListenToEffects(Runner runner)
    {
        GameArt.Register(runner);
        var sound = new GameSound(runner, atOnce: true);
        var speakers = new Speakers();
        sound.Add(speakers);
        runner.Services.Audio.StopMusic();
        sound.Advance(SoftwareMixer.Crossfade + 0.2f);
        speakers.Reset();
        return (sound, speakers);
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
    // The settings gear sits at the left edge; the aim offer's Yes left of the middle, its No right of it.
    [InlineData("Gear", true)]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void A_button_clicks_from_its_own_side_of_the_screen(string name, bool left)
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var (sound, speakers) = ListenToEffects(w.Runner);
        // A mouse brings the aim offer.
        w.Runner.Input.PointerMove(new Vector2(10, 10), PointerSource.Mouse);
        Seconds(w, sound, 0.2f);
        speakers.Reset();
        var button = FindButton(w.Runner, name);
        float x = button.GetComponent<UiRect>()!.WorldRect.Center.X;
        w.Tap(button.Object);
        Seconds(w, sound, 0.3f);
        var cue = Assert.Single(speakers.Cues, c => !c.Sound.StartsWith("music:", StringComparison.Ordinal));
        Assert.Equal(SoundNames.Click, cue.Sound);
        Assert.Equal(SoundPlace.OfScreen(w.Runner, x), cue.Pan, 2);
        // Louder by at least 2 dB on the button's side, as a player hears it.
        double lean = left ? speakers.LeftOverRight : -speakers.LeftOverRight;
        Assert.True(lean > 2, $"{name} at x {x} of {w.Runner.Interface.ScreenSize.X}: {speakers.LeftOverRight:F1} dB left over right");
    }

    private static Button FindButton(Runner runner, string name)
    {
        var all = new List<Button>();
        foreach (var root in runner.ActiveScene.Roots) root.GetComponentsInChildren(all);
        return Assert.Single(all, b => b.Object.Name == name);
    }

    [Fact]
    public void A_missed_shot_whooshes_from_where_it_went_on_screen()
    {
        using var world = new ShootingWorld();
        var (sound, speakers) = ListenToEffects(world.Runner);
        // Nothing in the world: every shot misses.
        var size = world.Runner.Interface.ScreenSize;
        var leans = new List<double>();
        foreach (float x in new[] { 0.1f * size.X, 0.9f * size.X })
        {
            speakers.Reset();
            world.Shooting.Shoot(new Vector3(x, size.Y * 0.3f, 0));
            for (int i = 0; i < 30; i++) { world.Step(); sound.Advance(GameWorld.Frame); }
            Assert.Equal(SoundNames.MissWhoosh, Assert.Single(speakers.Cues).Sound);
            leans.Add(speakers.LeftOverRight);
        }
        Assert.True(leans[0] > 3 && leans[1] < -3, $"left over right: {leans[0]:F1} dB for a miss on the left, {leans[1]:F1} dB on the right");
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
