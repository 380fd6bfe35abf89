/*
 * Checks the loading caption and the win screen's envelope by stepping the shipped game frame by
 * frame and reading what the screen objects then hold. Envelope and Parts fetch the pieces whose
 * pose, visibility and text are compared, while LoadingScreen.Dots is also called directly with
 * plain numbers. Coins meant for the card must be added before LevelEnd, which fixes the total
 * shown.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

public class LoadingAndEnvelopeTests
{
    /// <summary>
    /// The count is time times speed, rounded down and wrapped to 0-3: 9 s at speed 1 gives 9,
    /// which wraps to 1, and 1.6 s at speed 2 gives 3.2, hence 3. A negative product must land in
    /// the range too, so -5 gives 3, where the % operator alone would give -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(0.99f, 1f, 0)]
    [InlineData(1f, 1f, 1)]
    [InlineData(2.5f, 1f, 2)]
    [InlineData(3.99f, 1f, 3)]
    [InlineData(4f, 1f, 0)]
    [InlineData(9f, 1f, 1)]
    [InlineData(1.6f, 2f, 3)]
    [InlineData(123f, 0f, 0)]
    [InlineData(5f, -1f, 3)]
    public void Dots_step_once_per_one_over_speed_seconds_through_zero_to_three(float time, float speed, int dots)
        => Assert.Equal(dots, LoadingScreen.Dots(time, speed));

    [Fact]
    public void The_caption_cycles_its_dots_with_game_time_and_fades_with_the_cover()
    {
        using var w = UiWorld.Shipped();
        var loading = w.Menu.Object.GetComponentInChildren<LoadingScreen>()!;
        var label = loading.loadingLabel!;
        var seen = new List<string>();
        for (int i = 0; i < 5 * 60; i++)
        {
            w.Steps(1);
            // Only changes are kept, so a caption that stands for many frames counts once, yet
            // "Loading" is listed again when the cycle wraps.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading." }, seen);
        Assert.Equal(0f, label.Alpha); // the cover is gone, and the caption with it
    }

    /// <summary>
    /// Inactive objects are searched too, because a test may ask for the envelope before the win
    /// screen is shown.
    /// </summary>
    private static WinEnvelope Envelope(UiWorld w) => w.Win.Object.GetComponentInChildren<WinEnvelope>(includeInactive: true)!;

    private static (Transform Flap, Transform Heart, SceneObject Finish, Label Total) Parts(UiWorld w)
    {
        // Heart is the transform of Card, and Total is a child of Card, so the number travels with
        // the rising card.
        var e = Envelope(w).Object;
        return (e.Find("Flap")!.Transform, e.Find("Card")!.Transform, e.Find("Finish")!, e.Find("Card/Total")!.GetComponent<Label>()!);
    }

    [Fact]
    public void The_envelope_shows_the_level_coins_when_it_opens_and_later_coins_do_not_change_it()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        for (int i = 0; i < 7; i++) LevelsController.Instance!.AddCoin();
        w.Game.LevelEnd(true);
        var (flap, heart, finish, total) = Parts(w);
        Assert.Equal("7", total.Text);
        LevelsController.Instance!.AddCoin();
        // The eighth coin did reach the level's count, so the unchanged 7 comes from the envelope
        // keeping its number and not from a lost coin.
        Assert.Equal(8, w.Coins.CoinsOnlevel);
        Assert.Equal("7", total.Text);

        Assert.True(flap.Object.ActiveSelf);
        Assert.False(finish.ActiveSelf);
        float startY = heart.Position.Y;
        // The flap is caught on both sides of 1.4 s: still there at 1.3 s, gone at 1.45 s. The
        // further 0.8 s makes 2.25 s, when the card must have risen fully, within 2 pixels.
        w.Seconds(1.3f);
        Assert.True(flap.Object.ActiveSelf, "the flap finished turning before 1.4 s");
        w.Seconds(0.15f);
        Assert.False(flap.Object.ActiveSelf);
        Assert.True(finish.ActiveSelf);
        w.Seconds(0.8f);
        // 300 pixels on the screen the layout is made for.
        Assert.Equal(startY + 300f, heart.Position.Y, 2f);
    }

    [Fact]
    public void Showing_the_win_screen_again_opens_the_envelope_again_from_the_recorded_pose()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var (flap, heart, finish, total) = Parts(w);
        w.Game.LevelEnd(true);
        float startY = heart.Position.Y;
        var startRotation = flap.Rotation;
        w.Seconds(0.7f); // hidden half way through the opening
        w.Win.Hide();
        // Longer than the whole opening, so an animation that kept running after Hide would have
        // switched the flap off and Finish on by now.
        w.Seconds(2.5f);
        Assert.False(w.Win.Object.ActiveSelf);
        Assert.True(flap.Object.ActiveSelf);
        Assert.False(finish.ActiveSelf);
        Assert.Equal(startY, heart.Position.Y, 2f);
        Assert.True(Quaternion.Dot(startRotation, flap.Rotation) > 0.9999f, "the flap was not turned back");

        LevelsController.Instance!.AddCoin();
        w.Game.LevelEnd(true);
        // The first showing had no coins, so 1 proves that the total is read afresh when the level
        // ends again.
        Assert.Equal("1", total.Text);
        w.Seconds(2.3f);
        Assert.False(flap.Object.ActiveSelf);
        Assert.True(finish.ActiveSelf);
        Assert.Equal(startY + WinEnvelope.HeartRise, heart.Position.Y, 2f);
    }

    [Fact]
    public void Once_the_card_is_out_its_coins_count_up_to_the_total_and_the_live_button_pulses()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        for (int i = 0; i < 12; i++) LevelsController.Instance!.AddCoin();
        w.Game.LevelEnd(true);
        var (_, _, _, total) = Parts(w);
        var shown = new List<int>();
        var button = w.Win.button!.Object.Transform;
        // Starts at 1, so a button that never grows leaves 1 here and fails the lower bound of
        // 1.03.
        float biggest = 1f;
        for (int i = 0; i < 3 * 60; i++)
        {
            w.Steps(1);
            int n = int.Parse(total.Text, System.Globalization.CultureInfo.InvariantCulture);
            if (shown.Count == 0 || shown[^1] != n) shown.Add(n);
            biggest = MathF.Max(biggest, button.LocalScale.X);
        }
        Assert.Equal(12, shown[0]);   // the number stands while the card is still inside
        Assert.Equal(12, shown[^1]);
        Assert.Contains(0, shown);
        // A count that went straight from 0 to the total would record only 12, 0, 12, which is
        // three entries.
        Assert.True(shown.Count > 5, $"the count jumped: {string.Join(", ", shown)}");
        Assert.True(w.Win.button!.Interactable);
        Assert.InRange(biggest, 1.03f, 1.1f);
    }
}
