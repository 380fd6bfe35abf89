/*
 * Checks the console that jumps the game to a typed level number, from parsing to the level
 * change. One theory calls the static parser alone; the developer-mode tests place the DevTools
 * object in a whole game world and work it by taps and keys; the last theory builds a bare console
 * by hand beside a provider that loads levels as scenes. The typed number counts from 1 and the
 * saved index from 0, so the expected values differ by one. World tests read the outcome from the
 * static SLS.Data, which must be read while the test's world is alive.
 */
using Heartstring.Engine;
using Heartstring.Game.Tests.Levels;

namespace Heartstring.Game.Tests.Extras;

public class QAConsoleTests
{
    /// <summary>
    /// A number from 1 up gives that number less one, with spaces and a plus sign accepted: "+4 "
    /// gives 3. Zero, negatives, text, an empty field and a number too big for an int fall back to
    /// index 0. "1" gives 0 as well, so the note is what tells a real request for level 1 from a
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("3", 2, false)]
    [InlineData(" 7", 6, false)]
    [InlineData("+4 ", 3, false)]
    [InlineData("1", 0, false)]
    [InlineData("0", 0, true)]
    [InlineData("-3", 0, true)]
    [InlineData("abc", 0, true)]
    [InlineData("", 0, true)]
    [InlineData("99999999999", 0, true)]
    public void A_typed_level_number_is_read_as_the_level_the_display_shows(string typed, int index, bool noted)
    {
        Assert.Equal(index, QAConsole.LevelIndexOf(typed, out var note));
        Assert.Equal(noted, note != null);
    }

    [Fact]
    public void In_developer_mode_a_tester_types_a_level_and_lands_on_it()
    {
        using var w = ExtrasWorld.InMemory(startOptions: new LaunchOptions { Dev = true });
        var qa = w.Place("DevTools").GetComponentInChildren<QAConsole>()!;
        var starts = new List<int>();
        GameC.Instance!.OnLevelStart += starts.Add;
        w.UntilTappable(qa.showQAConsoleButton!.Object);
        w.Tap(qa.showQAConsoleButton.Object);
        Assert.True(qa.isOpen);
        Assert.True(qa.qaPanel!.ActiveSelf);
        // The tap gives the field the typing focus; the step after the text lets the frame take it
        // in before the load button is pressed.
        w.Tap(qa.levelInputField!.Object);
        w.Runner.Input.TypeText("3");
        w.Steps(1);
        w.Tap(qa.loadLevelButton!.Object);
        w.Steps(2);

        // Template levels: the saved index is level 3's, and that level is started again.
        Assert.Equal(2, SLS.Data.Game.Level.Value);
        Assert.Equal(2, starts[^1]);
        Assert.Equal(2, w.Runner.FindFirst<PrefabLevelsProvider>()!.currentLevelIndex);
        Assert.False(qa.qaPanel.ActiveSelf);
        Assert.True(qa.isOpen);

        // The stale open state takes one press to clear; the next press opens the panel.
        w.Tap(qa.showQAConsoleButton.Object);
        Assert.False(qa.isOpen);
        Assert.False(qa.qaPanel.ActiveSelf);
        w.Tap(qa.showQAConsoleButton.Object);
        Assert.True(qa.qaPanel.ActiveSelf);

        // Enter in the field loads as the button does.
        w.Tap(qa.levelInputField.Object);
        w.Runner.Input.TypeText("5");
        w.Runner.Input.KeyDown(Key.Enter);
        w.Steps(2);
        // The field still holds the "3" from the first load, so typing 5 makes it "35", and 35 - 1
        // is 34. The saved index is not reduced to the number of levels.
        Assert.Equal(34, SLS.Data.Game.Level.Value);
        Assert.False(qa.qaPanel.ActiveSelf);
    }

    [Fact]
    public void Outside_developer_mode_the_console_is_hidden()
    {
        using var w = ExtrasWorld.InMemory();
        var devTools = w.Place("DevTools");
        w.Steps(2);
        Assert.False(devTools.Find("QA")!.ActiveSelf);
    }

    /// <summary>
    /// Main has build index 0 and the level scenes 1 to 3. Typing 5 saves index 4 as it is, but 4
    /// wraps over three levels to 1, which is L2 at build index 2. Text that is no number saves 0
    /// and loads L1.
    /// </summary>
    [Theory]
    [InlineData("2", 1, 2)]
    [InlineData("5", 4, 2)]
    [InlineData("x", 0, 1)]
    public void With_level_scenes_it_swaps_the_level_scene_and_tells_nobody(string typed, int savedIndex, int buildIndex)
    {
        // Assigned inside the catalog's factory for Main, so it is usable only once the world has
        // built that scene.
        QAConsole qa = null!;
        using var w = LevelWorld.FromCatalog(_ => new SceneCatalog()
            .Add("Main", "Main.json", () =>
            {
                var objects = LevelWorld.MainObjects(o => o.AddComponent<SceneLevelsProvider>()).ToList();
                var console = new SceneObject("QA");
                qa = Console(console);
                objects.Add(console);
                return objects;
            })
            .Add("L1", "L1.json", () => new[] { LevelWorld.LevelRoot(0) })
            .Add("L2", "L2.json", () => new[] { LevelWorld.LevelRoot(1) })
            .Add("L3", "L3.json", () => new[] { LevelWorld.LevelRoot(2) }));
        w.StartAt(0);
        w.StepUntil(() => w.Count("loaded") == 1, 20, "the first level");
        // Counts are taken after the first level has loaded, so that its own events don't blur the
        // check that the console raises none.
        int starts = w.Count("start"), loads = w.Count("load");

        qa.OpenConsole();
        qa.levelInputField!.Text = typed;
        qa.LoadLevel();
        w.Step(4);
        // Exactly two scenes remain, which also proves that the previous level's scene was
        // unloaded.
        Assert.Equal(new[] { 0, buildIndex }, w.Runner.Scenes.Select(s => s.BuildIndex).ToArray());
        Assert.Equal(savedIndex, SLS.Data.Game.Level.Value);
        Assert.Equal(starts, w.Count("start"));
        Assert.Equal(loads, w.Count("load"));
    }

    /// <summary>
    /// Wires a console without the DevTools document. The panel starts inactive and the field sits
    /// inside it, and the references are set before the factory hands the object to the scene.
    /// </summary>
    private static QAConsole Console(SceneObject o)
    {
        Button Child(string name)
        {
            var c = new SceneObject(name);
            c.SetParent(o, false);
            return c.AddComponent<Button>();
        }
        var open = Child("Open");
        var load = Child("Load");
        var panel = new SceneObject("Panel");
        panel.SetParent(o, false);
        panel.SetActive(false);
        var field = new SceneObject("Field");
        field.SetParent(panel, false);
        var qa = o.AddComponent<QAConsole>();
        qa.showQAConsoleButton = open;
        qa.loadLevelButton = load;
        qa.qaPanel = panel;
        qa.levelInputField = field.AddComponent<TextInput>();
        return qa;
    }
}
