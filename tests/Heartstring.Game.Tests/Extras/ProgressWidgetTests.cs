/*
 * Covers the progress display at two levels. The bar, stars and stage markers are built by hand in
 * a bare world and called directly. The caption and the level screen run in the main scene, where
 * the presenter rebuilds its markers for each level and reacts to posted battle events, so those
 * tests step frames until the expected state appears. Level values count from 0, while the caption
 * shows them from 1.
 */
using GameEvents;
using Heartstring.Engine;
using Marlo.UI;

namespace Heartstring.Game.Tests.Extras;

public class ProgressWidgetTests
{
    /// <summary>
    /// A fraction reaches the format as a percentage, so a third gives 33.3333. 0.3 has no exact
    /// binary form, yet its caption must read a plain 30. The last format asks for a second value
    /// that a fraction does not supply, and the caption falls back to the bare number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "{0} %", "50 %")]
    [InlineData(0.3f, "{0} %", "30 %")]
    [InlineData(1f / 3f, "{0}%", "33.3333%")]
    [InlineData(0.5f, "{0} of {1}", "50")]
    public void A_fraction_fills_the_bar_and_shows_the_percentage(float progress, string format, string caption)
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var bar = Bar(w, format);
        bar.SetProgress(progress);
        Assert.Equal(progress, bar.bar!.FillAmount);
        Assert.Equal(caption, bar.text!.Text);
    }

    [Fact]
    public void Counts_fill_their_ratio_and_reach_the_format_as_both_arguments()
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var bar = Bar(w, "{0} / {1}");
        bar.SetProgress(3, 10);
        Assert.Equal(0.3f, bar.bar!.FillAmount, 5);
        Assert.Equal("3 / 10", bar.text!.Text);
        bar.format = "{0} %";
        bar.SetProgress(3, 10);
        // With counts the first argument is the count itself, so this format reads 3 and not 30,
        // even though the bar is filled to 0.3.
        Assert.Equal("3 %", bar.text.Text);
        bar.Init();
        Assert.Equal(0f, bar.bar.FillAmount);
        Assert.Equal("0 %", bar.text.Text);

        var demo = w.Runner.Create("Demo").AddComponent<StageDemoForm>();
        demo.ProgressBar = bar;
        // Filled first, so that the zero below can only come from showing the demo form.
        bar.SetProgress(0.7f);
        demo.Show();
        Assert.Equal(0f, bar.bar.FillAmount);
    }

    /// <summary>
    /// Counts outside the row are clamped: -1 gains no stars and 9 gains all five.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(9, 5)]
    public void Stars_show_the_first_count_as_gained(int count, int gained)
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var stars = w.Runner.Create("Stars").AddComponent<StarsUI>();
        for (int i = 0; i < 5; i++) stars.stars.Add(w.Runner.Create($"Star{i}").AddComponent<Image>());
        stars.SetCount(count);
        for (int i = 0; i < 5; i++)
            Assert.Equal(i < gained ? SpriteNames.Star : SpriteNames.StarEmpty, stars.stars[i].Sprite);
    }

    [Fact]
    public void Stage_markers_reset_and_end_in_order_and_refuse_stages_that_do_not_exist()
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var progress = w.Runner.Create("Stages").AddComponent<StageProgress>();
        for (int i = 0; i < 3; i++) progress.stages.Add(new StageProgress.Stage { image = w.Runner.Create($"M{i}").AddComponent<Image>() });
        // Joins the marker sprites into one string, so each check covers the whole row and not
        // just the marker that changed.
        string Looks() => string.Join(",", progress.stages.Select(s => s.image!.Sprite));
        const string I = SpriteNames.StageInactive, P = SpriteNames.StageInProgress, D = SpriteNames.StageDone;

        progress.Init();
        Assert.Equal($"{P},{I},{I}", Looks());
        // Stages are numbered from 1: ending stage 1 marks the first marker done and puts the
        // second in progress.
        progress.EndStage(1);
        Assert.Equal($"{D},{P},{I}", Looks());
        // The last stage has no follower to start, and the skipped second marker stays in
        // progress.
        progress.EndStage(3);
        Assert.Equal($"{D},{P},{D}", Looks());
        // 0 and 4 lie just outside the valid 1 to 3. Each leaves the markers alone and logs one
        // warning.
        progress.EndStage(0);
        progress.EndStage(4);
        Assert.Equal($"{D},{P},{D}", Looks());
        Assert.Equal(2, w.World.Lines.Count(l => l.Level == LogLevel.Warning && l.Value.Contains("does not exist")));
    }

    [Fact]
    public void The_caption_panel_shows_the_level_number_and_the_first_wait_to_end_hides_it()
    {
        using var w = ExtrasWorld.InMemory();
        SLS.Data.Game.Level.Value = 4;
        var form = w.Place("Progress").GetComponentInChildren<StartForm>()!;
        form.textShowTime = 1f;
        w.Steps(1);
        form.Init();
        form.Show();
        var panel = form.levelPanel!.Object;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("5", form.levelText!.Text);
        w.Steps(30);
        // The second Show comes about half a second into the first wait. If it restarted the wait,
        // the panel would hide near 1.5 seconds, outside the range below.
        form.Show();
        w.World.StepUntil(() => !panel.ActiveSelf, "the first wait to hide the panel", 40);
        Assert.InRange(w.Runner.Clock.Time, 0.95f, 1.1f);
    }

    [Fact]
    public void The_level_screen_shows_a_marker_per_battle_stage_and_marks_cleared_stages_done()
    {
        using var w = ExtrasWorld.InMemory();
        var presenter = w.Place("Progress").GetComponent<LevelProgressPresenter>()!;
        var levels = w.Runner.FindFirst<PrefabLevelsProvider>()!;
        // The levels are swapped before any frame is stepped, so the presenter meets these two
        // when the first level starts.
        levels.levels.Clear();
        levels.levels.Add(LevelWithStages(3));
        levels.levels.Add(LevelWithStages(1));

        w.World.StepUntil(() => presenter.StageCount == 3, "three markers for the first level's stages", 10);
        var progress = presenter.stageProgress!;
        Assert.True(progress.Object.ActiveSelf);
        Assert.Equal(3, progress.stages.Count);
        Assert.True(presenter.startForm!.levelPanel!.Object.ActiveSelf);
        Assert.Equal("1", presenter.startForm.levelText!.Text);
        var xs = progress.stages.Select(s => s.image!.Rect.AnchoredPosition.X).ToArray();
        // Markers stand 60 apart and centred on the parent: for three, -60, 0 and 60.
        Assert.Equal(new[] { -60f, 0f, 60f }, xs);

        EventAggregator.Post(new object(), new AllEnemiesOnCurrentBattleStageDead());
        Assert.Equal(SpriteNames.StageDone, progress.stages[0].image!.Sprite);
        Assert.Equal(SpriteNames.StageInProgress, progress.stages[1].image!.Sprite);

        // The next level has one stage: its old markers hide, the kept one starts again.
        GameC.Instance!.NextLevel();
        w.World.StepUntil(() => presenter.StageCount == 1, "one marker for the second level", 10);
        Assert.Single(progress.stages);
        Assert.Equal(SpriteNames.StageInProgress, progress.stages[0].image!.Sprite);
        // Children minus inactive ones leaves the visible markers. Surplus markers are hidden and
        // stay as children, so the plain child count would not do.
        Assert.Equal(1, progress.Object.Transform.ChildCount - CountInactiveChildren(progress.Object));
        Assert.Equal("2", presenter.startForm.levelText.Text);
    }

    [Fact]
    public void The_shipped_caption_pops_in_and_fades_before_it_hides()
    {
        using var w = ExtrasWorld.InMemory();
        var form = w.Place("Progress").GetComponentInChildren<StartForm>()!;
        var panel = form.levelPanel!.Object;
        w.World.StepUntil(() => panel.ActiveSelf, "the caption at the first level start", 5);
        // Read on the first frame the panel is seen active, while it is still growing to full
        // size.
        Assert.True(panel.Transform.LocalScale.X < 1f, "eases in");
        float shownAt = w.Runner.Clock.Time;
        w.World.StepUntil(() => panel.GetComponent<AlphaGroup>() is { Alpha: < 0.5f }, "the caption fading out", 200);
        Assert.True(panel.ActiveSelf);
        w.World.StepUntil(() => !panel.ActiveSelf, "the caption hiding", 30);
        Assert.Equal(form.textShowTime, w.Runner.Clock.Time - shownAt, 1);
        // The opacity is back at 1 once the panel hides; otherwise the next caption would start
        // out faded.
        Assert.Equal(1f, panel.GetComponent<AlphaGroup>()!.Alpha);
    }

    [Fact]
    public void Copies_of_the_progress_layout_keep_their_own_markers()
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var template = GameContent.Library.GetTemplate("Progress");
        var a = w.Runner.Instantiate(template).GetComponentInChildren<StageProgress>()!;
        var b = w.Runner.Instantiate(template).GetComponentInChildren<StageProgress>()!;
        // A stage is a plain object in a list, not a component, so copying the template has to
        // duplicate it and point its image at the copy's own child. A shared stage would let one
        // layout change the other's markers.
        Assert.NotSame(a.stages[0], b.stages[0]);
        Assert.Same(a.Object, a.stages[0].image!.Transform.Parent!.Object);
        Assert.Same(b.Object, b.stages[0].image!.Transform.Parent!.Object);
        a.stages[0].Done();
        Assert.Equal(SpriteNames.StageInactive, b.stages[0].image!.Sprite);
    }

    private static int CountInactiveChildren(SceneObject o)
    {
        int n = 0;
        for (int i = 0; i < o.Transform.ChildCount; i++) if (!o.Transform.GetChild(i).Object.ActiveSelf) n++;
        return n;
    }

    private static Template LevelWithStages(int stages)
    {
        // One child with a BattleStage component stands for each stage, and the level screen shows
        // a marker for each.
        var root = new SceneObject("Level");
        for (int i = 0; i < stages; i++)
        {
            var stage = new SceneObject($"Stage{i}");
            stage.AddComponent<BattleStage>();
            stage.SetParent(root, false);
        }
        return new Template("Level", root);
    }

    private static ProgressBar Bar(ExtrasWorld w, string format)
    {
        var bar = w.Runner.Create("Bar").AddComponent<ProgressBar>();
        bar.bar = w.Runner.Create("Fill").AddComponent<Image>();
        bar.bar.Fill = ImageFill.Horizontal;
        bar.text = w.Runner.Create("Caption").AddComponent<Label>();
        bar.format = format;
        return bar;
    }
}
