/*
 * Checks where the game's window opens, given the stored place, a size from the command line and
 * the monitors present. WindowPlacement.Choose makes the decision, and the tests feed it stored
 * text made with ToText or broken by hand. Monitors share one plane of coordinates, so a place can
 * be negative or lie beyond the first screen. The last test sends a place through a real store on
 * disk and back.
 */
using Heartstring.Desktop;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Program;

public class WindowPlacementTests
{
    /// <summary>
    /// Comes first in the lists given to Choose and is the monitor windows are centred on. Right
    /// begins at x = 1920, where this one ends.
    /// </summary>
    private static readonly ScreenArea Hd = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// A width of 0 marks a row that must be refused. Spaces around the text, a capital X and the
    /// multiplication sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("450x800", 450, 800)]
    [InlineData(" 1280X720 ", 1280, 720)]
    [InlineData("600×900", 600, 900)]
    [InlineData("wide", 0, 0)]
    [InlineData("450", 0, 0)]
    [InlineData("450x", 0, 0)]
    [InlineData("-450x800", 0, 0)]
    [InlineData("450x800x2", 0, 0)]
    [InlineData("100x100", 0, 0)]
    [InlineData("99999x800", 0, 0)]
    public void A_window_size_is_width_x_height_within_bounds_or_a_clear_message(string text, int w, int h)
    {
        var size = WindowPlacement.ParseSize(text, out var problem);
        if (w == 0)
        {
            Assert.Null(size);
            Assert.StartsWith("--window ", problem);
        }
        else Assert.Equal((w, h), size);
    }

    [Fact]
    public void The_first_start_is_a_portrait_that_fits_the_screens_height_centred_on_the_primary_monitor()
    {
        var p = WindowPlacement.Choose(null, null, new[] { Hd, Right });
        // The height is 80 % of the screen, 1080 * 0.8 = 864, and the width keeps the 450 to 800
        // shape: 864 * 450 / 800 = 486. Centring gives x = (1920 - 486) / 2 = 717 and y = (1080 -
        // 864) / 2 = 108.
        Assert.Equal(new WindowPlacement(717, 108, 486, 864, false), p);
        // A screen too small to say anything sensible about falls back to the design size.
        Assert.Equal((450, 800), (WindowPlacement.Choose("", null, Array.Empty<ScreenArea>()).Width, WindowPlacement.Choose("", null, Array.Empty<ScreenArea>()).Height));
    }

    public static TheoryData<string> BadStoredValues() => new()
    {
        "garbage", "{}", "[1,2]", "{\"X\":\"left\",\"Y\":0,\"Width\":450,\"Height\":800}",
        "{\"X\":0,\"Y\":0,\"Width\":10,\"Height\":800}", "{\"X\":0,\"Y\":0,\"Width\":450}", "{\"X\":1e12,\"Y\":0,\"Width\":450,\"Height\":800}",
    };

    [Theory]
    [MemberData(nameof(BadStoredValues))]
    public void A_bad_stored_value_falls_back_to_the_first_start(string stored)
    {
        // Parse gives null and does not throw, and Choose then acts as if nothing had been stored.
        Assert.Null(WindowPlacement.Parse(stored));
        Assert.Equal(WindowPlacement.FirstStart(Hd), WindowPlacement.Choose(stored, null, new[] { Hd }));
    }

    [Fact]
    public void A_stored_place_is_kept_on_any_monitor_there_is_and_moved_back_when_its_monitor_is_gone()
    {
        // x = 2200 lies on the right-hand monitor. When that is gone, the window keeps its size
        // and is centred on the first one: (1920 - 500) / 2 = 710 and (1080 - 900) / 2 = 90.
        var onRight = new WindowPlacement(2200, 100, 500, 900, false).ToText();
        Assert.Equal(new WindowPlacement(2200, 100, 500, 900, false), WindowPlacement.Choose(onRight, null, new[] { Hd, Right }));
        Assert.Equal(new WindowPlacement(710, 90, 500, 900, false), WindowPlacement.Choose(onRight, null, new[] { Hd }));
        // Only its title strip off the top: not reachable, so it comes back too.
        var aboveTop = new WindowPlacement(100, -500, 450, 800, true).ToText();
        // Full screen is kept when the window is moved back. Its lower part still reached down to
        // y = 300, so overlapping the monitor is not enough to keep a place.
        Assert.Equal(new WindowPlacement(735, 140, 450, 800, true), WindowPlacement.Choose(aboveTop, null, new[] { Hd }));
        // Larger than the monitor it comes back to: shrunk to fit, keeping its shape.
        var huge = new WindowPlacement(5000, 0, 1000, 2000, false).ToText();
        var back = WindowPlacement.Choose(huge, null, new[] { Hd });
        // The stored shape is 1 to 2, so twice the width must match the height; the 2 pixels allow
        // for rounding.
        Assert.True(back.Height <= Hd.Height && Math.Abs(back.Width * 2 - back.Height) <= 2, back.ToString());
    }

    [Fact]
    public void A_size_from_the_command_line_keeps_the_stored_place_and_leaves_full_screen()
    {
        var stored = new WindowPlacement(300, 60, 450, 800, true).ToText();
        // The given size replaces the stored one while x and y stay. With nothing stored, the same
        // size is centred: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180.
        Assert.Equal(new WindowPlacement(300, 60, 1280, 720, false), WindowPlacement.Choose(stored, (1280, 720), new[] { Hd }));
        Assert.Equal(new WindowPlacement(320, 180, 1280, 720, false), WindowPlacement.Choose(null, (1280, 720), new[] { Hd }));
    }

    [Fact]
    public void The_remembered_place_survives_a_restart_beside_the_save_document()
    {
        var dir = GameWorld.TempFolder();
        // A negative x is valid: -1500 lies on a monitor that stands left of the primary one and
        // covers -1920 to 0.
        var place = new WindowPlacement(-1500, 40, 640, 1000, true);
        using (var log = new Log(null, false))
        {
            var store = new KeyValueStore(dir, log);
            store.SetString("Data", "{}");
            store.SetString(WindowPlacement.StoreKey, place.ToText());
            // The second store reads the same folder, so the first must have put its values on
            // disk by then.
            store.Flush();
        }
        using var log2 = new Log(null, false);
        var again = new KeyValueStore(dir, log2);
        Assert.Equal("{}", again.GetString("Data"));
        var left = new ScreenArea(-1920, 0, 1920, 1200);
        Assert.Equal(place, WindowPlacement.Choose(again.GetString(WindowPlacement.StoreKey), null, new[] { Hd, left }));
    }
}
