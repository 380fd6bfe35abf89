using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The screen flow around a level: the black cover hides loading and fades away once the level
/// is live, the restart button works only while a level is live, and the end of a level shows
/// the win or the lose screen. Drives no gameplay; listens to the game and levels controllers.
/// </summary>
public class MenuUI : SelfRegistered<MenuUI>
{
    /// <summary>Seconds the black cover takes to fade away once a level is live.</summary>
    public const float CoverFadeTime = 0.2f;

    /// <summary>The settings panel; held for the layout.</summary>
    public SettingsUI? settingsUI;
    public WinUI? winUI;
    public LoseUI? loseUI;
    /// <summary>The level display; held for the layout.</summary>
    public Marlo.UI.LevelUI? levelUI;
    /// <summary>The coin counter; held for the layout.</summary>
    public Transform? coinsUI;
    /// <summary>The full-screen black cover.</summary>
    public Image? blackImage;
    /// <summary>The level screen's restart button.</summary>
    public Button? restartButton;

    [NotCopied] private GameC? _game;
    [NotCopied] private LevelsController? _levels;
    // The lift of each load: one wait and one fade, both hosted here, so a new load stops them at once.
    [NotCopied] private Action<float>? _writeCover;
    [NotCopied] private Image? _fading;
    [NotCopied] private Vector4 _fadeFrom, _fadeTo;

    /// <summary>Longest the cover waits for a result screen to finish fading out under it.</summary>
    public const float PanelWaitLimit = 1f;

    protected override void OnCreate()
    {
        Register();
    }

    protected override void OnStart()
    {
        _game = GameC.In(Runner);
        if (_game == null)
        {
            Runner.Log.Warning("MenuUI: no game controller in the scene; the screens never follow a level.", this);
            return;
        }
        _game.OnInitComplite += Init;
    }

    /// <summary>Follows level ends and level loads from here on.</summary>
    public void Init()
    {
        if (_game != null) _game.OnLevelEnd += OnLevelEnd;
        _levels = LevelsController.In(Runner);
        if (_levels == null)
        {
            Runner.Log.Warning("MenuUI: no levels controller; the cover never lifts.", this);
            return;
        }
        _levels.OnLevelLoadingStart += OnLevelLoadingStart;
        _levels.OnLevelLoaded += OnLevelLoaded;
    }

    private void OnLevelLoadingStart()
    {
        if (restartButton != null) restartButton.Interactable = false;
        if (blackImage == null) return;
        // A fade still running from the last load would lift the cover over this one.
        StopLifting();
        blackImage.Alpha = 1f;
        // Overlay effects draw over the interface, the cover included: the win screen's confetti
        // goes now, unseen under the opaque cover, rather than raining over it.
        if (winUI != null)
            for (int i = 0; i < winUI.effects.Count; i++)
                if (winUI.effects[i] != null) winUI.effects[i].Stop(clear: true);
        blackImage.RaycastTarget = true;
    }

    private void OnLevelLoaded()
    {
        if (restartButton != null) restartButton.Interactable = true;
        if (blackImage == null) return;
        // The level is live: taps go through the fading cover (even an invisible one would swallow them).
        blackImage.RaycastTarget = false;
        StopLifting();
        StartRoutine(LiftCover());
    }

    // The new level plays its first frame under the cover, and a result screen fading out
    // finishes there too; only then does the cover fade, so no frame mixes the old and the new.
    private async Routine LiftCover()
    {
        await Wait.NextFrame;
        float waited = 0f;
        while (ResultScreenShowing() && waited < PanelWaitLimit)
        {
            waited += Runner.Clock.DeltaTime;
            await Wait.NextFrame;
        }
        if (blackImage != null) FadeCover(blackImage);
    }

    // The cover's colour is read once, as the fade starts; every frame's value is written back whole.
    private void FadeCover(Image cover)
    {
        _fading = cover;
        _fadeFrom = cover.Color;
        _fadeTo = _fadeFrom.WithAlpha(0f);
        StartRoutine(CoroutineTemplate.Lerp(this, CoverFadeTime, 0f, 1f, _writeCover ??= WriteCover));
    }

    private void WriteCover(float k)
    {
        if (_fading != null) _fading.Color = _fadeFrom + (_fadeTo - _fadeFrom) * k;
    }

    private bool ResultScreenShowing() =>
        (winUI != null && winUI.Object.ActiveInHierarchy) || (loseUI != null && loseUI.Object.ActiveInHierarchy);

    private void StopLifting() => StopAllRoutines();

    public void OnLevelEnd(bool playerWon)
    {
        CanvasGroupUI? screen = playerWon ? winUI : loseUI;
        if (screen != null) screen.Show();
        else Runner.Log.Warning($"MenuUI: no {(playerWon ? "win" : "lose")} screen in the layout.", this);
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_game))
        {
            _game.OnInitComplite -= Init;
            _game.OnLevelEnd -= OnLevelEnd;
        }
        if (EngineObject.HasReference(_levels))
        {
            _levels.OnLevelLoadingStart -= OnLevelLoadingStart;
            _levels.OnLevelLoaded -= OnLevelLoaded;
        }
    }
}
