using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The pause screen: Esc or a controller's B or Start opens and closes it. Game time stands at 0 while it shows, so the screen and the panels opened from it
/// (the settings) run on real time. Its buttons: Resume; Restart (through the game controller,
/// and only while a level is live, as the level screen's restart button allows); Settings; and
/// Quit, which is the same as closing the window. Arrow keys or a D-pad move the focus between
/// them, Enter or A presses the focused one. It fades in and out over <see cref="fadeTime"/>.
/// </summary>
public class PauseUI : SelfRegistered<PauseUI>
{
    public float fadeTime = 0.2f;
    /// <summary>The screen's group alpha, on a child object: this component's own object stays active to fade it.</summary>
    public AlphaGroup? panel;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? settingsButton;
    public Button? quitButton;
    /// <summary>The focused button is drawn this much larger.</summary>
    public float focusScale = 1.08f;

    [NotCopied] private bool _paused;
    [NotCopied] private float _scaleBefore = 1f;
    [NotCopied] private int _focus;
    [NotCopied] private readonly Button?[] _order = new Button?[4];

    /// <summary>Whether the game is paused now.</summary>
    public bool IsPaused => _paused;

    /// <summary>True while a pause screen holds <paramref name="runner"/>'s game time at 0.</summary>
    public static bool IsPausedIn(Runner runner) => runner.Instances.Get<PauseUI>() is { IsPaused: true };

    /// <summary>The focused button, 0 Resume to 3 Quit.</summary>
    public int Focus => _focus;

    protected override void OnCreate()
    {
        Register();
        _order[0] = resumeButton; _order[1] = restartButton; _order[2] = settingsButton; _order[3] = quitButton;
        if (panel == null) Runner.Log.Warning("PauseUI: 'panel' is not set in the layout.", this);
        else
        {
            panel.Alpha = 0f;
            panel.Object.SetActive(false);
        }
    }

    public void Toggle()
    {
        if (_paused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        _scaleBefore = Runner.Clock.TimeScale;
        Runner.Clock.TimeScale = 0f;
        _focus = 0;
        ShowFocus();
        if (panel != null) panel.Object.SetActive(true);
        Runner.Log.Info("Paused");
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Runner.Clock.TimeScale = _scaleBefore;
        Runner.Log.Info("Resumed");
    }

    /// <summary>Restart: resumes and starts the level again, only while a level is live.</summary>
    public void OnRestart()
    {
        if (!CanRestart()) return;
        Resume();
        var game = GameC.In(Runner);
        if (game != null) game.RestartLevel();
    }

    /// <summary>Opens the settings panel above the pause screen (a second press closes it).</summary>
    public void OnSettings()
    {
        var settings = Runner.FindFirst<SettingsUI>();
        if (settings != null) settings.OnClickOnSettings();
    }

    /// <summary>Quit: the same as closing the window (the game saves as it ends).</summary>
    public void OnQuit() => Runner.RequestQuit();

    /// <summary>Moves the focus up (-1) or down (+1), skipping a Restart that cannot be pressed.</summary>
    public void Navigate(int step)
    {
        if (step == 0) return;
        for (int tries = 0; tries < _order.Length; tries++)
        {
            _focus = (_focus + Math.Sign(step) + _order.Length) % _order.Length;
            if (_order[_focus] is { IsInteractable: true }) break;
        }
        ShowFocus();
    }

    /// <summary>Presses the focused button, as a tap on it would.</summary>
    public void PressFocused()
    {
        if (!_paused) return;
        switch (_focus)
        {
            case 0: Resume(); break;
            case 1: OnRestart(); break;
            case 2: OnSettings(); break;
            default: OnQuit(); break;
        }
    }

    protected override void OnFrame()
    {
        if (restartButton != null) restartButton.Interactable = CanRestart();
        if (panel == null) return;
        // Real time: game time stands still while paused.
        float step = Runner.Clock.UnscaledDeltaTime / MathF.Max(fadeTime, 1e-3f);
        panel.Alpha = _paused ? MathF.Min(1f, panel.Alpha + step) : MathF.Max(0f, panel.Alpha - step);
        if (!_paused && panel.Alpha <= 0f) panel.Object.SetActive(false);
    }

    private bool CanRestart()
    {
        var menu = MenuUI.In(Runner);
        return menu != null && menu.restartButton != null && menu.restartButton.Interactable;
    }

    private void ShowFocus()
    {
        for (int i = 0; i < _order.Length; i++)
            if (_order[i] is { } b) b.Transform.LocalScale = Vector3.One * (i == _focus ? focusScale : 1f);
    }
}
