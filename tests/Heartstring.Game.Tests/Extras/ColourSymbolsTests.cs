/*
 * Checks the colour symbols from sprite to screen: that the painted shapes stay distinct at 24
 * pixels, that the on/off setting is stored apart from the save document, and that the badge layer
 * follows the characters. The tests change the setting through the settings buttons or directly,
 * then step frames, because the layer's badge count is only read after it has had a frame to
 * react. The badge tests share one small scene with two characters. The class belongs to the
 * allocation measurement collection because one test counts the bytes allocated on its own thread.
 */
using System.Numerics;
using System.Text.Json;
using Heartstring.Engine;
using Heartstring.Engine.Tests;
using Heartstring.Game.Tests.Save;

namespace Heartstring.Game.Tests.Extras;

[Collection(AllocationMeasurements.Name)]
public class ColourSymbolsTests
{
    /// <summary>The ink of a symbol painted at about the size it shows in a small window: dark, opaque pixels.</summary>
    private static bool[] Ink(Runner runner, string sprite, int size)
    {
        var k = new SpriteCanvas(size);
        Assert.True(runner.Art.Paint(sprite, k), $"{sprite} is registered");
        var ink = new bool[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = k[x, y];
                // A pixel is ink when its alpha is above one half and its three colour channels
                // sum to less than 1.2, an average below 0.4. Mid-grey sums to 1.5 and is left
                // out. Rows are stored one after another, so pixel (x, y) sits at y * size + x,
                // the layout the masks in the test rely on.
                ink[y * size + x] = p.W > 0.5f && p.X + p.Y + p.Z < 1.2f;
            }
        return ink;
    }

    [Fact]
    public void Every_colour_has_its_own_symbol_and_no_two_look_alike_even_small()
    {
        using var w = GameWorld.InMemory();
        GameArt.Register(w.Runner);
        var colours = Enum.GetValues<CharacterColor>();
        var sprites = colours.Select(SymbolArt.SpriteOf).ToArray();
        Assert.Equal(colours.Length, sprites.Distinct().Count());
        Assert.All(sprites, s => Assert.True(w.Runner.Art.HasSprite(s), s));
        Assert.Equal("", SymbolArt.SpriteOf((CharacterColor)99));
        const int size = 24;
        // Ink only inside the badge's rim, so the shared rim does not make every pair look alike.
        var inside = new bool[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                inside[y * size + x] = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) < size * 0.4f;
        var inks = sprites.Select(s => Ink(w.Runner, s, size).Select((v, i) => v && inside[i]).ToArray()).ToArray();
        for (int a = 0; a < inks.Length; a++)
        {
            // Integer division makes the limit 576 / 20 = 28, so a symbol needs at least 29 inked
            // pixels. Without this check two blank symbols would pass the comparison below, as 0
            // >= 0.
            Assert.True(inks[a].Count(v => v) > size * size / 20, $"{sprites[a]} has a visible shape");
            for (int b = a + 1; b < inks.Length; b++)
            {
                // The difference is measured against the ink of the pair, not the whole picture,
                // so small symbols are judged as strictly as large ones. Two shapes of 80 pixels
                // sharing 60 differ in 40 of 100 and pass; sharing 70 they differ in 20 of 90,
                // under the 22.5 needed, and fail.
                int differ = 0, either = 0;
                for (int i = 0; i < inks[a].Length; i++)
                {
                    if (inks[a][i] != inks[b][i]) differ++;
                    if (inks[a][i] || inks[b][i]) either++;
                }
                Assert.True(differ >= either * 0.25f, $"{sprites[a]} and {sprites[b]} share too much of their ink ({differ} of {either} pixels differ)");
            }
        }
    }

    [Fact]
    public void The_toggle_is_saved_under_its_own_key_and_the_save_document_keeps_its_shape()
    {
        // Declared outside the block because the stored file is read, and a second world opened on
        // it, after the first world is disposed.
        string folder;
        using (var w = ExtrasWorld.OnDisk())
        {
            folder = w.World.Folder!;
            var s = w.Place("Settings").GetComponent<SettingsUI>()!;
            Assert.False(ColourSymbolsSetting.IsOn(w.Runner));
            Assert.Equal(SymbolArt.SymbolsOff, s.symbols!.Sprite);
            w.UntilTappable(s.settings!.Object);
            w.Tap(s.settings.Object);
            w.Steps(15);
            // The sound toggle writes the save document; the symbols toggle must leave it alone.
            w.Tap(s.soundButton!.Object);
            var before = w.Runner.Store.GetString(SaveLoadSystem.DataKey);
            w.Tap(s.symbolsButton!.Object);
            Assert.True(ColourSymbolsSetting.IsOn(w.Runner));
            Assert.Equal(before, w.Runner.Store.GetString(SaveLoadSystem.DataKey));
            Assert.Equal(SymbolArt.SymbolsOn, s.symbols.Sprite);
        }
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName)));
        // GetInt32 throws on a JSON string or boolean, so this also pins down that "on" is stored
        // as a number.
        Assert.Equal(1, prefs.RootElement.GetProperty(ColourSymbolsSetting.StoreKey).GetInt32());
        // The save document is itself a string inside the store's JSON and is compared as exact
        // text. Only the sound value may differ from a fresh game; an added, renamed or reordered
        // field fails here.
        Assert.Equal(SaveDocumentTests.FreshGame.Replace("\"SoundEnabled\":{\"Value\":true}", "\"SoundEnabled\":{\"Value\":false}"),
            prefs.RootElement.GetProperty(SaveLoadSystem.DataKey).GetString());
        // The next start shows it on, and a second press turns it off again.
        using (var w = ExtrasWorld.OnDisk(folder))
        {
            var s = w.Place("Settings").GetComponent<SettingsUI>()!;
            w.Steps(2);
            Assert.Equal(SymbolArt.SymbolsOn, s.symbols!.Sprite);
            // Calls the click handler directly, so the settings panel need not be opened in this
            // world.
            s.OnSymbolsClick();
            Assert.False(ColourSymbolsSetting.IsOn(w.Runner));
        }
    }

    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("7")]
    public void A_stored_value_other_than_on_reads_as_off(string stored)
    {
        var folder = GameWorld.TempFolder();
        // Written before the world opens the folder, so the value is met as a stored one at start.
        // The cases are a string, the wrong JSON type, and a number other than 1.
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), $"{{\"{ColourSymbolsSetting.StoreKey}\": {stored}}}");
        using var w = GameWorld.OnDisk(folder);
        Assert.False(ColourSymbolsSetting.IsOn(w.Runner));
    }

    [Fact]
    public void On_the_first_level_each_character_shows_a_badge_per_slot_beside_it_and_none_when_off()
    {
        using var w = ExtrasWorld.InMemory();
        var layer = w.Runner.FindByName("ColourSymbols")!.GetComponent<ColourSymbolsLayer>()!;
        w.Steps(60);
        Assert.Equal(0, layer.Shown);
        ColourSymbolsSetting.Set(w.Runner, true);
        w.Steps(2);
        var characters = new List<Character>();
        w.Runner.FindAll(characters);
        // Three badges for each character also means that none is hidden behind another at the
        // start of the level.
        Assert.Equal(3 * characters.Count, layer.Shown);
        // Both sides are sorted, so this compares which sprites appear and how often, whatever the
        // order of the badges.
        var expected = characters.SelectMany(c => c.CharacterColor.Take(3)).Select(SymbolArt.SpriteOf).OrderBy(s => s);
        Assert.Equal(expected, layer.Badges.Take(layer.Shown).Select(b => b.Sprite).OrderBy(s => s));
        // Each column stands right of its character and reads top to bottom: cap, top, trousers.
        var camera = Camera.MainOf(w.Runner)!;
        for (int c = 0; c < characters.Count; c++)
        {
            var look = characters[c].GetComponent<CharacterLook>()!;
            Assert.True(look.SlotPoint(1, out var chest));
            // Takes badges 3c to 3c + 2 for character c, which holds only while the layer hands
            // out badges in the order FindAll lists the characters.
            var badges = layer.Badges.Skip(3 * c).Take(3).Select(b => b.Transform.Position).ToArray();
            Assert.All(badges, b => Assert.True(b.X > camera.WorldToScreenPoint(chest).X, "beside the body, not over it"));
            Assert.True(badges[0].Y > badges[1].Y && badges[1].Y > badges[2].Y, "cap above top above trousers");
        }
        ColourSymbolsSetting.Set(w.Runner, false);
        w.Steps(1);
        Assert.Equal(0, layer.Shown);
        // Badges stay in the list when the symbols are off and are only deactivated, so the whole
        // list is checked, not just the first Shown.
        Assert.All(layer.Badges, b => Assert.False(b.Object.ActiveSelf));
    }

    /// <summary>A camera 40 units in front of two characters side by side, the symbols on.</summary>
    private static (ColourSymbolsLayer Layer, Character Aside) TwoInView(CharacterWorld w)
    {
        var camera = w.Runner.Create("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 3, 40);
        var ui = w.Runner.Create("Symbols");
        ui.AddComponent<Overlay>();
        var layer = ui.AddComponent<ColourSymbolsLayer>();
        ColourSymbolsSetting.Set(w.Runner, true);
        w.Spawn(new Vector3(0, 0, 0), Sex.MALE, CharacterColor.RED, CharacterColor.BLUE, CharacterColor.WHITE);
        var aside = w.Spawn(new Vector3(8, 0, 0), Sex.FEMALE, CharacterColor.PINK, CharacterColor.GREEN, CharacterColor.YELLOW);
        w.Step(2);
        // Gather runs once both characters exist and have been stepped; one more frame then lets
        // the badges settle before a test reads them.
        layer.Gather();
        w.Step(1);
        return (layer, aside);
    }

    [Fact]
    public void A_character_hidden_behind_another_or_tied_shows_no_badges()
    {
        using var w = new CharacterWorld();
        var (layer, aside) = TwoInView(w);
        Assert.Equal(6, layer.Shown);
        // Straight behind the first one, seen through its body: hidden.
        aside.Transform.Position = new Vector3(0, 0, -6);
        // The camera at z = 40 looks along negative z, so the moved character is 46 units away on
        // the same line as the first one at 40.
        w.Step(2);
        Assert.Equal(3, layer.Shown);
        // The badges still shown fill the front of the list, in the slot order of the remaining
        // character.
        Assert.Equal(new[] { CharacterColor.RED, CharacterColor.BLUE, CharacterColor.WHITE }.Select(SymbolArt.SpriteOf),
            layer.Badges.Take(3).Select(b => b.Sprite));
        // Once tied into a couple a character's colours are spent: its badges go.
        aside.Transform.Position = new Vector3(8, 0, 0);
        w.Step(2);
        Assert.Equal(6, layer.Shown);
        // Being its own soulmate is enough to count as tied, which saves building a real couple.
        aside.Soulmate = aside;
        w.Step(1);
        Assert.Equal(3, layer.Shown);
    }

    [Fact]
    public void Badges_allocate_nothing_per_frame()
    {
        using var w = new CharacterWorld();
        var (layer, _) = TwoInView(w);
        // The warm-up lets one-time allocations happen before the counting starts.
        w.Step(120);
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: zero bytes would mean little if no badges were being
        // shown.
        Assert.Equal(6, layer.Shown);
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames");
    }

    [Fact]
    public void The_gear_swells_once_when_the_first_level_starts_and_not_on_later_levels()
    {
        using var w = ExtrasWorld.InMemory();
        var gear = w.Place("Settings").GetComponent<SettingsUI>()!.settings!.Transform;
        // Keeps the peak scale, as the gear must be back at 1 when the 90 frames end.
        float most = 0f;
        for (int i = 0; i < 90; i++) { w.Steps(1); most = MathF.Max(most, gear.LocalScale.X); }
        Assert.True(most > 1.15f, $"the gear swelled to {most}");
        Assert.Equal(1f, gear.LocalScale.X, 3);
        GameC.Instance!.RestartLevel();
        SLS.Data.Game.Level.Value = 1;
        GameC.Instance.RestartLevel();
        // Checked on each frame, since a look at the end alone would miss a swell that had already
        // died down. It covers both restarts above: the first level again, then the level with
        // value 1.
        for (int i = 0; i < 60; i++) { w.Steps(1); Assert.Equal(1f, gear.LocalScale.X, 3); }
    }
}
