using System.Numerics;
using System.Text.Json;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Extras;

public class AimSettingTests
{
    [Fact]
    public void The_aim_tile_switches_drag_and_point_under_its_own_key_and_the_save_document_keeps_its_shape()
    {
        string folder;
        using (var w = ExtrasWorld.OnDisk())
        {
            folder = w.World.Folder!;
            var s = w.Place("Settings").GetComponent<SettingsUI>()!;
            w.Steps(2);
            Assert.Equal("Aim: Drag", s.aimLabel!.Text);
            w.UntilTappable(s.settings!.Object);
            w.Tap(s.settings.Object);
            w.Steps(15);
            var before = w.Runner.Store.GetString(SaveLoadSystem.DataKey);
            w.Tap(s.aimButton!.Object);
            Assert.True(AimSetting.IsPoint(w.Runner));
            Assert.Equal("Aim: Point", s.aimLabel.Text);
            Assert.Equal(before, w.Runner.Store.GetString(SaveLoadSystem.DataKey));
        }
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName)));
        Assert.Equal(1, prefs.RootElement.GetProperty(AimSetting.StoreKey).GetInt32());
        using (var w = ExtrasWorld.OnDisk(folder))
        {
            var s = w.Place("Settings").GetComponent<SettingsUI>()!;
            w.Steps(2);
            Assert.Equal("Aim: Point", s.aimLabel!.Text);
            s.OnAimClick();
            Assert.False(AimSetting.IsPoint(w.Runner));
            Assert.Equal("Aim: Drag", s.aimLabel.Text);
        }
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void The_offer_comes_with_the_first_mouse_once_and_its_answer_is_kept(string answer, bool point)
    {
        string folder;
        using (var w = ExtrasWorld.OnDisk())
        {
            folder = w.World.Folder!;
            var offer = w.Place("AimOffer");
            var panel = offer.Find("Panel")!;
            w.Steps(30);
            // A finger or a controller does not bring it.
            w.Runner.Input.PointerMove(new Vector2(300, 600));
            w.Runner.Input.PointerMove(new Vector2(310, 600), PointerSource.Controller);
            w.Steps(2);
            Assert.False(panel.ActiveSelf);
            w.Runner.Input.PointerMove(new Vector2(320, 600), PointerSource.Mouse);
            w.Steps(2);
            Assert.True(panel.ActiveSelf);
            Assert.Equal("Aim where you point?", panel.Find("Question")!.GetComponent<Label>()!.Text);
            Assert.False(AimSetting.IsChosen(w.Runner));
            w.Steps(20);
            w.Tap(panel.Find(answer)!);
            Assert.False(panel.ActiveSelf);
            Assert.True(AimSetting.IsChosen(w.Runner));
            Assert.Equal(point, AimSetting.IsPoint(w.Runner));
            Assert.Equal(point ? "Aim: Point" : "Aim: Drag", w.Place("Settings").GetComponent<SettingsUI>()!.aimLabel!.Text);
        }
        using (var w = ExtrasWorld.OnDisk(folder))
        {
            var panel = w.Place("AimOffer").Find("Panel")!;
            w.Steps(2);
            w.Runner.Input.PointerMove(new Vector2(320, 600), PointerSource.Mouse);
            w.Steps(5);
            Assert.False(panel.ActiveSelf);
            Assert.Equal(point, AimSetting.IsPoint(w.Runner));
        }
    }
}
