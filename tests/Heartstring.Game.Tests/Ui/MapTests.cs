using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

/// <summary>The map's records, the map screen, and replay mode: a won level played again leaves the saved level and the analytics alone.</summary>
public class MapTests
{
    private const string AnalyticsLevel = "AH_GA_Level";

    [Theory]
    // stored text, records of levels 0-4
    [InlineData("", new[] { 0, 0, 0, 0, 0 })]
    [InlineData("3,1,2", new[] { 3, 1, 2, 0, 0 })]
    [InlineData("x,7,-1,2,,3,3,3", new[] { 0, 0, 0, 2, 0 })] // what is not a star count reads as no record; past the levels is ignored
    [InlineData("2.5, 3 ,2", new[] { 0, 0, 2, 0, 0 })]
    public void Records_read_only_star_counts_level_by_level(string stored, int[] records)
    {
        using var world = GameWorld.InMemory();
        world.Runner.Store.SetString(MapRecords.StoreKey, stored);
        Assert.Equal(records, MapRecords.Read(world.Runner, 5));
    }

    [Fact]
    public void A_record_keeps_the_best_stars_under_its_own_key_and_the_save_document_keeps_its_shape()
    {
        using var world = GameWorld.InMemory();
        var r = world.Runner;
        Assert.True(MapRecords.Record(r, 2, 1, 5));
        Assert.False(MapRecords.Record(r, 2, 1, 5));
        Assert.True(MapRecords.Record(r, 2, 3, 5));
        Assert.False(MapRecords.Record(r, 2, 2, 5));
        Assert.True(MapRecords.Record(r, 0, 2, 5));
        Assert.False(MapRecords.Record(r, 5, 3, 5));
        Assert.Equal("2,0,3", r.Store.GetString(MapRecords.StoreKey));
        Assert.False(r.Store.HasKey("Data") && r.Store.GetString("Data").Contains("Map"));
    }

    [Theory]
    // level, saved index, records (level 3 has one): won?
    [InlineData(2, 3, false, true)]   // the saved index is past it
    [InlineData(3, 3, false, false)]  // the current level
    [InlineData(5, 3, true, true)]    // ahead, but won before (a record)
    [InlineData(5, 107, false, true)] // the index has gone round: every level was won once
    public void A_level_is_won_when_the_saved_index_is_past_it_or_it_has_a_record(int level, int saved, bool record, bool won)
    {
        var records = new int[10];
        if (record) records[level] = 1;
        Assert.Equal(won, MapRecords.IsWon(level, saved, records));
    }

    [Fact]
    public void A_won_level_replayed_from_the_map_leaves_the_saved_level_and_analytics_alone_and_its_continue_returns_to_the_map()
    {
        using var ui = UiWorld.Shipped();
        var r = ui.Runner;
        SLS.Data.Game.Level.Value = 5;
        ui.UntilPlaying();
        int analytics = r.Store.GetInt(AnalyticsLevel, 1);
        var map = MapUI.In(r)!;
        var levels = ui.Levels;

        map.Open();
        Assert.True(map.IsOpen);
        Assert.Equal(0f, r.Clock.TimeScale);
        Assert.Equal(5, map.Focus);
        // Level 8 is ahead and has no record: nothing happens.
        map.Choose(7);
        Assert.True(map.IsOpen);
        map.Choose(2);
        Assert.False(map.IsOpen);
        Assert.Equal(1f, r.Clock.TimeScale);
        Assert.True(ui.Game.IsReplaying);
        ui.UntilPlaying();
        Assert.Equal(2, levels.currentLevelIndex);
        Assert.Equal("Level 3", Marlo.UI.LevelUI.Instance!.levelText!.Text);

        // A restart of a replay is still that replay.
        ui.Game.RestartLevel();
        ui.UntilPlaying();
        Assert.True(ui.Game.IsReplaying);
        Assert.Equal(2, levels.currentLevelIndex);

        ui.Game.LevelEnd(true);
        ui.Seconds(WinUI.ButtonDelay + 0.5f);
        ui.Tap(ui.Win.button!.Object);
        Assert.True(map.IsOpen);
        Assert.Equal(5, SLS.Data.Game.Level.Value);
        Assert.Equal(analytics, r.Store.GetInt(AnalyticsLevel, 1));
        Assert.True(MapRecords.Read(r, ui.Levels.LevelsCount)[2] >= 1);

        // Play goes back to the saved level, no longer a replay.
        map.Close();
        ui.UntilPlaying();
        Assert.False(ui.Game.IsReplaying);
        Assert.Equal(5, levels.currentLevelIndex);
        Assert.Equal("Level 6", Marlo.UI.LevelUI.Instance!.levelText!.Text);
    }

    [Fact]
    public void The_map_pages_through_the_worlds_and_the_keys_move_across_pages()
    {
        using var ui = UiWorld.Shipped();
        var r = ui.Runner;
        SLS.Data.Game.Level.Value = 107; // the second lap, at level 8
        ui.UntilPlaying();
        var map = MapUI.In(r)!;
        map.Open();
        var pages = map.Pages;
        // Every shipped level on exactly one page, in order, each page one world.
        Assert.Equal(Enumerable.Range(0, ui.Levels.LevelsCount), pages.SelectMany(p => Enumerable.Range(p.First, p.Count)));
        Assert.All(pages, p => Assert.InRange(p.Count, 1, MapUI.PerPage));
        var score = LevelScore.In(r)!;
        Assert.All(pages, p => Assert.All(Enumerable.Range(p.First, p.Count), n => Assert.Equal(p.World, score.WorldOf(n))));
        Assert.Equal(7, map.Focus);
        Assert.Equal(0, map.Page);
        Assert.Equal("Lap 2", map.lapCaption!.Text);
        map.Navigate(1, 0);
        Assert.Equal((8, 1), (map.Focus, map.Page));
        map.Navigate(0, -1);
        Assert.Equal((5, 0), (map.Focus, map.Page));
        map.TurnPage(1);
        Assert.Equal((8, 1), (map.Focus, map.Page));
        map.TurnPage(-5);
        Assert.Equal((0, 0), (map.Focus, map.Page));
        // The current level pressed: back to it, still playing, time running again.
        map.Navigate(0, 1);
        map.Navigate(0, 1);
        map.Navigate(1, 0);
        Assert.Equal(7, map.Focus);
        map.PressFocused();
        Assert.False(map.IsOpen);
        Assert.False(ui.Game.IsReplaying);
        Assert.Equal(1f, r.Clock.TimeScale);
        Assert.Equal(7, ui.Levels.currentLevelIndex);
    }
}
