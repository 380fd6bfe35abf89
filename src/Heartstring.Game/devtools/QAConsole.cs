using System.Globalization;
using Heartstring.Engine;

/// <summary>
/// Lets a tester jump to a level: a small button opens and closes a panel with a number field
/// and a load button. The number is the level as the level display counts it ("Level 3" is 3):
/// it is saved as that level's index, and the level comes in at once.
/// <para>
/// With levels as scenes the console works on the scenes and the save alone, as the loading
/// flow is not told: the level scene at position 1 is unloaded and the typed level's scene is
/// loaded beside the main scene (the same scene a restart would load, the index wrapped onto
/// the levels there are). With levels as templates there is no level scene to swap, so the
/// saved level is simply started again through the game controller.
/// </para>
/// </summary>
public class QAConsole : Component
{
    public Button? showQAConsoleButton;
    public SceneObject? qaPanel;
    public TextInput? levelInputField;
    public Button? loadLevelButton;

    /// <summary>The panel state as last toggled by the open button.</summary>
    public bool isOpen;

    protected override void OnCreate()
    {
        if (loadLevelButton != null) loadLevelButton.OnPress += LoadLevel;
        else Missing(nameof(loadLevelButton));
        if (showQAConsoleButton != null) showQAConsoleButton.OnPress += OpenConsole;
        else Missing(nameof(showQAConsoleButton));
        // Enter in the field loads too, as a tester at a keyboard expects.
        if (levelInputField != null) levelInputField.OnSubmit += Submit;
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(loadLevelButton)) loadLevelButton.OnPress -= LoadLevel;
        if (EngineObject.HasReference(showQAConsoleButton)) showQAConsoleButton.OnPress -= OpenConsole;
        if (EngineObject.HasReference(levelInputField)) levelInputField.OnSubmit -= Submit;
    }

    private void Submit(string _) => LoadLevel();

    public void OpenConsole()
    {
        isOpen = !isOpen;
        if (qaPanel != null) qaPanel.SetActive(isOpen);
    }

    /// <summary>Loads the typed level; the panel hides, <see cref="isOpen"/> keeps its value.</summary>
    public void LoadLevel()
    {
        int index = LevelIndexOf(levelInputField != null ? levelInputField.Text : "", out var note);
        if (note != null) Runner.Log.Warning(note, this);
        if (qaPanel != null) qaPanel.SetActive(false);
        if (Runner.SceneLoading.LoadedCount > 1)
        {
            UnloadLogic(index);
            LoadLogic(index);
            return;
        }
        SLS.Data.Game.Level.Value = index;
        var game = GameC.In(Runner);
        if (game != null) game.RestartLevel();
        else Runner.Log.Warning("QAConsole: no game controller to start the level; it starts with the next level start.", this);
    }

    /// <summary>
    /// The 0-based level index of a typed level number (1 is the first level). Surrounding
    /// spaces and a sign are allowed; text that is not a whole number counts as 0, and numbers
    /// below 1 load the first level, with a note saying so.
    /// </summary>
    public static int LevelIndexOf(string typed, out string? note)
    {
        note = null;
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) number = 0;
        if (number >= 1) return number - 1;
        note = $"QAConsole: \"{typed}\" is not a level number (levels count from 1); loading level 1.";
        return 0;
    }

    /// <summary>Unloads the level scene above the main scene and saves the new level index.</summary>
    public void UnloadLogic(int levelNumber)
    {
        var scenes = Runner.SceneLoading;
        if (scenes.LoadedCount > 1) scenes.Unload(scenes.GetLoaded(1));
        SLS.Data.Game.Level.Value = levelNumber;
    }

    /// <summary>Saves the level index and loads that level's scene beside the main scene.</summary>
    public void LoadLogic(int levelNumber)
    {
        SLS.Data.Game.Level.Value = levelNumber;
        var scenes = Runner.SceneLoading;
        int count = scenes.BuildCount - 1;
        int buildIndex = (count > 0 ? LevelsController.WrapIndex(levelNumber, count) : levelNumber) + 1;
        var provider = Runner.FindFirst<SceneLevelsProvider>();
        var op = scenes.Load(buildIndex, provider != null && provider.activateNewScene);
        if (op.IsDone) ReportFailure(op);
        else op.Completed += ReportFailure;
    }

    private void ReportFailure(SceneOperation op)
    {
        if (!op.Succeeded) Runner.Current?.Log.Error($"QAConsole: the level scene {op.BuildIndex} did not load: {op.Error}");
    }

    private void Missing(string field) => Runner.Log.Warning($"QAConsole: '{field}' is not set in the layout.", this);
}
