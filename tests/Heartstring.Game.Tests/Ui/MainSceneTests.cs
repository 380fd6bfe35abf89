/*
 * Builds the main scene from content documents and checks the result, both for the shipped content
 * and for small documents broken on purpose. BrokenLibrary makes such content in memory; it goes
 * either to GameBoot.BuildMainScene, whose returned object then carries the error text, or to
 * HeadlessStandardError, which runs the program on it and returns the lines of standard error. The
 * last tests inspect the shipped templates without playing them, with All gathering the components
 * to check.
 */
using System.Reflection;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

public class MainSceneTests
{
    [Fact]
    public void The_main_document_loads_headless_and_plays_its_first_level_once_the_cover_is_gone()
    {
        using var w = GameWorld.InMemory();
        var library = GameContent.Library;
        Assert.Equal("Main", library.MainSceneName);
        var game = GameBoot.BuildMainScene(w.Runner);
        Assert.Same(GameC.Instance!.Object, game);
        // The game controller is the first object, so its creation hook ran before any other.
        Assert.Same(game, w.Runner.Scenes[0].Roots[0]);
        // One more than the levels, since the main scene is counted as well.
        Assert.Equal(library.LevelNames.Count + 1, w.Runner.SceneLoading.BuildCount);
        var provider = LevelsController.Instance!.GetComponent<PrefabLevelsProvider>()!;
        Assert.Equal(library.LevelNames.Count, provider.levels.Count);
        var cover = MenuUI.Instance!.blackImage!;
        // Waits for the level and the cover together: the cover must be fully transparent and must
        // also have stopped taking touches.
        w.StepUntil(() => provider.currentLevel != null && cover.Alpha == 0f && !cover.RaycastTarget, "the first level live and the cover gone");
        Assert.Equal(library.LevelNames[0], provider.currentLevel!.Name);
        // A single warning or error in the log fails the test, even when the level plays.
        Assert.DoesNotContain(w.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The default main document holds two faults, the GameC.speed entry and an unknown component,
    /// and tests below count on exactly two. Documents in others are added beside it, so a test can
    /// put the fault in a placed document instead.
    /// </summary>
    private static ContentLibrary BrokenLibrary(string main = """
            { "objects": [
              { "name": "GameC", "components": { "GameC": { "speed": 3 } } },
              { "name": "UI", "components": { "NoSuchThing": {} } }
            ] }
            """, params (string Name, string Json)[] others)
    {
        var library = new ContentLibrary();
        foreach (var (name, json) in others) library.AddDocument(name, json);
        library.SetIndex("""{ "main": "Main", "levels": ["Level"] }""");
        library.AddDocument("Level", """{ "root": { "name": "Level" } }""");
        library.AddDocument("Main", main);
        return library;
    }

    [Fact]
    public void A_main_document_without_a_game_controller_is_a_content_fault_too()
    {
        using var w = GameWorld.InMemory();
        // The only object here has no components, so the fault is what the document lacks.
        // BuildMainScene reports it through a label under the object it returns and does not
        // throw.
        var shown = GameBoot.BuildMainScene(w.Runner, BrokenLibrary("""{ "objects": [ { "name": "Empty" } ] }"""));
        Assert.Contains("Main.json: the main scene has no GameC", shown.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_main_document_that_does_not_load_is_shown_on_screen_with_every_problem()
    {
        using var w = GameWorld.InMemory();
        var shown = GameBoot.BuildMainScene(w.Runner, BrokenLibrary());
        var label = shown.GetComponentInChildren<Label>()!;
        Assert.StartsWith(ContentFault.Title, label.Text);
        Assert.Contains("GameC.speed", label.Text);
        Assert.Contains("NoSuchThing", label.Text);
        Assert.NotNull(shown.GetComponent<Overlay>());
        // The document does list a GameC object, but a document with faults must leave no
        // controller behind.
        Assert.Null(GameC.Instance);
        // Each problem once in the log, then the report that standard error gets.
        var errors = w.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Value).ToList();
        // The two problems of the default document and the closing report make three, with the
        // report last.
        Assert.Equal(3, errors.Count);
        Assert.StartsWith(ContentFault.Title, errors[^1]);
        w.Steps(5); // and the world goes on running
    }

    private static string[] HeadlessStandardError(ContentLibrary library)
    {
        // App.Run picks a scene by name, so the library is handed over inside a builder registered
        // under that name. The table is static and outlives the test, hence the removal in the
        // finally block even when an assertion fails.
        GameBoot.Scenes["broken_main"] = r => GameBoot.BuildMainScene(r, library);
        try
        {
            var error = new StringWriter();
            EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
            int code = App.Run(new[] { "--headless", "--frames", "5", "--scene", "broken_main", "--data-dir", GameWorld.TempFolder() }, new StringWriter(), error);
            EventAggregator.UseOwnHubInThisFlow();
            // Checked here, so both tests that call this helper also prove the fault exit code.
            Assert.Equal(App.Fault, code);
            // TrimEnd drops the final line break, which would otherwise add an empty last entry
            // and upset the callers' line counts. Where lines end in \r\n, each line but the last
            // keeps its \r.
            return error.ToString().TrimEnd().Split('\n');
        }
        finally { GameBoot.Scenes.TryRemove("broken_main", out _); }
    }

    [Fact]
    public void A_headless_run_whose_main_document_does_not_load_gives_the_cause_on_one_line_and_a_fault_exit()
    {
        var line = Assert.Single(HeadlessStandardError(BrokenLibrary()));
        Assert.StartsWith("Heartstring: " + ContentFault.Title + ": Main.json", line);
        // The default document has two problems: the first is printed, which leaves 1 more.
        Assert.EndsWith("(and 1 more problem; see log.txt)", line);
    }

    [Fact]
    public void A_fault_in_a_placed_document_prints_its_cause_first_then_where_it_was_placed()
    {
        // Line positions matter in this text: the place entry stands on its fourth line, which
        // gives Main.json:4 below, and Panel is a single line, which gives Panel.json:1.
        var lines = HeadlessStandardError(BrokenLibrary("""
            { "objects": [
              { "name": "GameC", "components": { "GameC": {} } },
              { "name": "UI", "children": [
                { "place": "Panel", "name": "Panel" } ] }
            ] }
            """, ("Panel", """{ "root": { "name": "Panel", "components": { "NoSuchThing": {} } } }""")));
        // The actual lines are trimmed before comparing: a trailing \r goes, and the first line is
        // cut right after the quoted name, which is 13 characters long (11 letters and two
        // quotes). Wording after the name may change without failing this test, but the order of
        // the two lines may not.
        Assert.Equal(new[]
        {
            "Heartstring: " + ContentFault.Title + ": Panel.json:1 [Panel] NoSuchThing: unknown component 'NoSuchThing'",
            "  placed at Main.json:4 [UI/Panel] place",
        }, lines.Select(l => l.TrimEnd('\r')).Select(l => l.Contains("unknown component 'NoSuchThing'") ? l[..(l.IndexOf("'NoSuchThing'") + 13)] : l));
    }

    // ---- the shipped layout ----

    private static SceneObject Screens() => Shipped().GetTemplate("Screens").Root;

    /// <summary>
    /// Each call runs GameContent.Open again, so a test that needs the same objects twice should
    /// keep the result.
    /// </summary>
    private static ContentLibrary Shipped() => GameContent.Open(ContentPaths.Find());

    private static List<T> All<T>(SceneObject root) where T : class
    {
        // Inactive objects are included, so parts of screens that start hidden are checked as
        // well.
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void Every_button_of_the_screens_is_large_rounded_and_bound_to_an_operation_that_exists()
    {
        var buttons = All<Button>(Screens());
        // Continue and Retry, and the win screen's Map.
        Assert.Equal(3, buttons.Count);
        foreach (var b in buttons)
        {
            // Without this check a button with no bindings would skip the loop below and pass.
            Assert.True(b.BindingCount > 0, $"{b.Object.Name} is bound to nothing");
            for (int i = 0; i < b.BindingCount; i++)
            {
                // Bindings name their operation as text, so renaming a method still compiles and
                // shows up only here. Type.EmptyTypes accepts just a public instance method
                // without parameters; an overload that takes arguments does not count.
                var op = b.BindingTarget(i).GetType().GetMethod(b.BindingOperation(i), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                Assert.True(op != null, $"{b.Object.Name}: {b.BindingTarget(i).GetType().Name} has no operation {b.BindingOperation(i)}");
            }
            var rect = b.GetComponent<UiRect>()!;
            Assert.True(rect.SizeDelta.X >= 96 && rect.SizeDelta.Y >= 96, $"{b.Object.Name} is {rect.SizeDelta}");
            Assert.Equal(SpriteNames.Panel, b.GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void The_screens_and_the_flying_coin_use_sprites_the_renderer_draws_and_text_that_stands_out()
    {
        using var world = GameWorld.InMemory();
        // Must come before the loop, which asks this runner's art for each sprite name. The world
        // serves only that lookup; the templates are read without being instantiated.
        GameArt.Register(world.Runner);
        foreach (var doc in new[] { "Screens", "FlyingCoin" })
        {
            var root = Shipped().GetTemplate(doc).Root;
            foreach (var image in All<Image>(root))
                Assert.True(image.Sprite == "" || world.Runner.Art.HasSprite(image.Sprite), $"{doc}: '{image.Object.Name}' asks for sprite '{image.Sprite}'");
            // Either an outline or a shifted shadow is enough; a label with neither fails.
            foreach (var label in All<Label>(root))
                Assert.True(label.OutlineSize > 0 || label.ShadowOffset != default, $"{doc}: '{label.Object.Name}' has neither outline nor shadow");
        }
        var coin = Shipped().GetTemplate("FlyingCoin").Root;
        Assert.NotNull(coin.GetComponent<Coin>());
        // The tag in the layout and the constant in code are kept separately, so a change to one
        // needs the same change to the other.
        Assert.Equal(CoinsForm.CoinUITag, Screens().Find("Coins")!.Tag);
    }
}
