using System.Numerics;
using System.Text.Json;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Extras;

public class SettingsTests
{
    private static SettingsUI Panel(ExtrasWorld w) => w.Place("Settings").GetComponent<SettingsUI>()!;

    /// <summary>
    /// The five graphics that fade together: two icons, two toggle backgrounds and the underlay.
    /// Tests compare them as a group, so one that falls out of step with the fade is caught.
    /// </summary>
    private static float[] Alphas(SettingsUI s) => new[]
    {
        s.sound!.Alpha, s.vibration!.Alpha, s.soundButton!.GetComponent<Image>()!.Alpha,
        s.vibrationButton!.GetComponent<Image>()!.Alpha, s.underlayImage!.Alpha,
    };

    [Fact]
    public void Tapping_the_gear_and_both_toggles_saves_both_switches_off()
    {
        // Declared outside the using block because the folder is read again after the world is
        // gone.
        string folder;
        using (var w = ExtrasWorld.OnDisk())
        {
            folder = w.World.Folder!;
            var s = Panel(w);
            Assert.Same(s, MenuUI.Instance!.settingsUI);
            w.UntilTappable(s.settings!.Object);
            w.Tap(s.settings.Object);
            // Gives the opening fade time to bring the toggles up before they are tapped.
            w.Steps(15);
            Assert.True(s.vibrationButton!.Object.ActiveInHierarchy);
            w.Tap(s.soundButton!.Object);
            w.Tap(s.vibrationButton.Object);
            Assert.False(w.Runner.Services.Audio.Enabled);
            Assert.False(w.Runner.Services.Haptics.Enabled);
            Assert.Equal(SpriteNames.SoundOff, s.sound!.Sprite);
            Assert.Equal(SpriteNames.VibrationOff, s.vibration!.Sprite);
            w.Runner.Shutdown();
        }
        // A second store opens the same folder after shutdown, so the values come from disk and
        // not from objects still in memory. A switch is saved as an object with a Value inside,
        // hence the two property lookups.
        var store = new KeyValueStore(folder, new Log(null, false));
        using var doc = JsonDocument.Parse(store.GetString(SaveLoadSystem.DataKey));
        var settings = doc.RootElement.GetProperty("Settings");
        Assert.False(settings.GetProperty("SoundEnabled").GetProperty("Value").GetBoolean());
        Assert.False(settings.GetProperty("VibrationEnabled").GetProperty("Value").GetBoolean());
    }

    [Fact]
    public void The_saved_switches_drive_sound_haptics_and_icons_at_start()
    {
        using var w = ExtrasWorld.InMemory();
        // The switches are set before the panel is placed, since it applies them when it starts.
        SLS.Data.Settings.SoundEnabled.Value = false;
        SLS.Data.Settings.VibrationEnabled.Value = false;
        var s = Panel(w);
        w.Steps(1);
        Assert.False(w.Runner.Services.Audio.Enabled);
        Assert.False(w.Runner.Services.Haptics.Enabled);
        Assert.Equal(SpriteNames.SoundOff, s.sound!.Sprite);
        Assert.Equal(SpriteNames.VibrationOff, s.vibration!.Sprite);

        // A sound press from off turns it on: saved value, icon and the program's sound agree,
        // and the press itself is heard.
        var heard = new List<string>();
        w.Runner.Services.Audio.Played += (name, _, _) => heard.Add(name);
        s.OnSoundClick();
        Assert.Equal(new[] { SoundNames.Click }, heard);
        Assert.True(SLS.Data.Settings.SoundEnabled.Value);
        Assert.Equal(SpriteNames.SoundOn, s.sound.Sprite);
        Assert.True(w.Runner.Services.Audio.Enabled);
    }

    /// <summary>
    /// The setting starts on, so the first press must turn both setting and flag off whatever the
    /// flag was. With flagBefore false, a handler that merely flipped the flag would turn it on
    /// here; the flag has to be copied from the setting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_vibration_presses_leave_the_setting_and_set_the_flag_to_it(bool flagBefore)
    {
        using var w = ExtrasWorld.InMemory();
        var s = Panel(w);
        w.Steps(1);
        w.Runner.Services.Haptics.Enabled = flagBefore;
        s.OnVibrationClick();
        Assert.False(SLS.Data.Settings.VibrationEnabled.Value);
        Assert.False(w.Runner.Services.Haptics.Enabled);
        // Listening begins after the press that turns vibration off, so the list holds just the
        // pulse of the press that turns it on.
        var felt = new List<float>();
        w.Runner.Services.Haptics.Pulsed += felt.Add;
        s.OnVibrationClick();
        Assert.True(SLS.Data.Settings.VibrationEnabled.Value);
        Assert.True(w.Runner.Services.Haptics.Enabled);
        Assert.Equal(new[] { SettingsUI.TogglePulse }, felt);
        Assert.Equal(SpriteNames.VibrationOn, s.vibration!.Sprite);
    }

    [Fact]
    public void A_second_gear_press_during_the_opening_closes_from_full_alpha()
    {
        using var w = ExtrasWorld.InMemory();
        var s = Panel(w);
        w.Steps(1);
        s.OnClickOnSettings();
        // Three frames leave the opening partway, which the range check confirms; otherwise the
        // press would not interrupt anything.
        w.Steps(3);
        Assert.All(Alphas(s), a => Assert.InRange(a, 0.1f, 0.9f));
        // The closing run's first step happens inside the press, whatever the opening reached.
        w.Runner.Step(GameWorld.Frame);
        s.OnClickOnSettings();
        Assert.False(s.settingsOpened);
        // The close starts from alpha 1 and takes off one frame's share of the fade at once. The
        // graphics therefore jump up from their partial alpha before they fade out.
        float first = 1f - w.Runner.Clock.DeltaTime / SettingsUI.FadeDuration;
        Assert.All(Alphas(s), a => Assert.Equal(first, a, 3));
        // The toggle is deactivated when the close ends, so waiting for that marks the end of the
        // fade without counting frames.
        w.World.StepUntil(() => !s.vibrationButton!.Object.ActiveSelf, "the vibration toggle to hide after closing", 30);
        Assert.All(Alphas(s), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void Hiding_the_gear_closes_the_panel_and_keeps_the_open_state()
    {
        using var w = ExtrasWorld.InMemory();
        var s = Panel(w);
        w.Steps(1);

        // Closed already: the close still runs, flashing the five at nearly full alpha.
        s.HideSettingsButton();
        Assert.False(s.settings!.Object.ActiveSelf);
        Assert.All(Alphas(s), a => Assert.True(a > 0.9f));
        w.Steps(20);
        Assert.All(Alphas(s), a => Assert.Equal(0f, a));

        s.ShowSettingsButton();
        s.OnClickOnSettings();
        w.Steps(20);
        Assert.All(Alphas(s), a => Assert.Equal(1f, a));
        s.HideSettingsButton();
        w.Steps(20);
        // The panel is hidden, yet its open flag stays set, because hiding the gear runs the close
        // without going through the gear's press.
        Assert.True(s.settingsOpened);
        Assert.False(s.vibrationButton!.Object.ActiveSelf);

        // The next press only clears the stale open state; the one after opens again.
        s.ShowSettingsButton();
        s.OnClickOnSettings();
        w.Steps(20);
        Assert.False(s.settingsOpened);
        Assert.False(s.vibrationButton.Object.ActiveSelf);
        s.OnClickOnSettings();
        w.Steps(20);
        Assert.True(s.vibrationButton.Object.ActiveSelf);
    }

    [Fact]
    public void A_closed_panel_leaves_no_button_over_the_scene()
    {
        using var w = ExtrasWorld.InMemory();
        var s = Panel(w);
        w.Steps(20); // past the first level's load, once the black cover has faded and lets taps through
        // Layout is brought up to date first, because the rectangles read below give the points to
        // hit.
        w.Runner.Interface.RefreshLayout();
        // Taps there reach what lies below the panel (the level screen's input surface), not the panel.
        var soundCentre = s.soundButton!.GetComponent<UiRect>()!.WorldRect.Center;
        Assert.False(IsUnder(w.Runner.Interface.HitTest(soundCentre), s.Object));
        Assert.False(IsUnder(w.Runner.Interface.HitTest(s.underlayImage!.Rect.WorldRect.Center), s.Object));
    }

    /// <summary>
    /// Walks from the hit graphic up through its parents. The root itself counts as under it, and a
    /// hit on nothing gives false.
    /// </summary>
    private static bool IsUnder(UiGraphic? hit, SceneObject root)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.Object, root)) return true;
        return false;
    }
}

/// <summary>
/// Compares world rectangles of the placed panel without the main scene, so no game start or fade
/// is involved.
/// </summary>
public class SettingsLayoutTests
{
    [Fact]
    public void Icons_sit_centred_in_their_toggles_whatever_the_toggles_pivot()
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var s = w.Place("Settings").GetComponent<SettingsUI>()!;
        // A closed panel keeps this toggle inactive, so it is switched on by hand before the
        // layout is computed.
        s.vibrationButton!.Object.SetActive(true);
        w.Steps(1);
        w.Runner.Interface.RefreshLayout();
        foreach (var (icon, button) in new[] { (s.vibration!, s.vibrationButton), (s.sound!, s.soundButton!) })
        {
            var inner = icon.Rect.WorldRect;
            var outer = button.GetComponent<UiRect>()!.WorldRect;
            Assert.True(Vector2.Distance(inner.Center, outer.Center) < 0.01f, $"{icon.Object.Name} at {inner.Center}, its toggle at {outer.Center}");
            // The icon is 24 units smaller than its toggle on both axes. Being centred, it leaves
            // a margin of 12 on each side: a toggle of 100 by 100 would hold an icon of 76 by 76.
            Assert.Equal(outer.Size - new Vector2(24), inner.Size);
        }
    }
}

public class QualitySettingTests
{
    [Fact]
    public void The_quality_tile_steps_through_auto_high_and_low_under_its_own_key_and_leaves_the_save_document_alone()
    {
        using var w = ExtrasWorld.InMemory();
        var s = w.Place("Settings").GetComponent<SettingsUI>()!;
        w.Steps(20);
        var store = w.Runner.Store;
        string data = store.GetString(SaveLoadSystem.DataKey);
        Assert.Equal("Quality: Auto", s.qualityCaption!.Text);
        var seen = new List<(string Caption, string Stored)>();
        for (int i = 0; i < 3; i++)
        {
            s.OnQualityClick();
            seen.Add((s.qualityCaption.Text, store.GetString(QualitySetting.StoreKey)));
        }
        Assert.Equal(new[] { ("Quality: High", "High"), ("Quality: Low", "Low"), ("Quality: Auto", "Auto") }, seen);
        Assert.Equal(data, store.GetString(SaveLoadSystem.DataKey));
    }

    [Theory]
    [InlineData(null, null, QualityChoice.High)]      // Auto before it has measured draws High
    [InlineData("Auto", "Low", QualityChoice.Low)]     // Auto keeps what it measured
    [InlineData("High", "Low", QualityChoice.High)]    // a choice beats the measurement
    [InlineData("Low", null, QualityChoice.Low)]
    [InlineData("ultra", "Auto", QualityChoice.High)]  // an odd stored value reads as Auto, an odd pick as none
    public void The_step_drawn_is_the_choice_or_autos_pick(string? stored, string? pick, QualityChoice drawn)
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        if (stored != null) w.Runner.Store.SetString(QualitySetting.StoreKey, stored);
        if (pick != null) w.Runner.Store.SetString(QualitySetting.AutoPickKey, pick);
        Assert.Equal(drawn, QualitySetting.Effective(w.Runner));
    }
}
