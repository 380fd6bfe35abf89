using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The settings panel: the gear button fades it open and closed; the sound, vibration and
/// colour-symbols toggles flip their switches and swap their icons, the quality tile steps
/// through Auto, High and Low and names its choice, and the aim tile switches the mouse
/// between dragging and pointing (on the first level the gear
/// swells once, so players find the panel). The program's sound follows the saved
/// sound switch at start and on every change; the haptic flag takes the saved vibration switch
/// at start (so a player who turned it off is not buzzed on the next run) and on every press.
/// </summary>
public class SettingsUI : Component
{
    public const float FadeDuration = 0.2f;

    /// <summary>The pulse felt when vibration is switched on (none when it goes off).</summary>
    public const float TogglePulse = 0.4f;

    public string soundOn = SpriteNames.SoundOn;
    public string soundOff = SpriteNames.SoundOff;
    public string vibrationOn = SpriteNames.VibrationOn;
    public string vibrationOff = SpriteNames.VibrationOff;
    public string symbolsOn = SymbolArt.SymbolsOn;
    public string symbolsOff = SymbolArt.SymbolsOff;

    public Button? soundButton;
    /// <summary>Shown while the panel opens, hidden once it has closed.</summary>
    public Button? vibrationButton;
    public Image? underlayImage;
    /// <summary>The gear's image; its object is the settings button.</summary>
    public Image? settings;
    public Image? sound;
    public Image? vibration;
    /// <summary>The colour-symbols toggle and its icon (optional: a layout without them has two toggles).</summary>
    public Button? symbolsButton;
    public Image? symbols;
    /// <summary>The quality tile and the words that name its choice (optional, as the symbols).</summary>
    public Button? qualityButton;
    public Label? qualityCaption;
    /// <summary>More of the panel that fades with it: the tiles' words, further tiles' images.</summary>
    public List<UiGraphic> fadeAlso = new();
    /// <summary>The "Aim: Drag / Point" tile and its words (optional, like the symbols toggle).</summary>
    public Button? aimButton;
    public Label? aimLabel;
    public string aimDragText = "Aim: Drag";
    public string aimPointText = "Aim: Point";
    /// <summary>How far the gear swells, and for how long each way, the first time the first level starts.</summary>
    public float gearPulseScale = 1.25f;
    public float gearPulseTime = 0.3f;

    /// <summary>The open state as last toggled by the gear.</summary>
    public bool settingsOpened;

    [NotCopied] private StoredValue<bool>? _soundSetting;
    [NotCopied] private GameC? _game;
    [NotCopied] private bool _gearPulsed;

    protected override void OnStart()
    {
        Init();
        var switches = SLS.Data.Settings;
        _soundSetting = switches.SoundEnabled;
        _soundSetting.OnValueChanged += ApplySound;
        ApplySound(_soundSetting.Value);
        Runner.Services.Haptics.Enabled = switches.VibrationEnabled.Value;
        _game = GameC.In(Runner);
        if (_game != null) _game.OnLevelStart += PulseGearOnFirstLevel;
    }

    protected override void OnDestruction()
    {
        if (_soundSetting != null) _soundSetting.OnValueChanged -= ApplySound;
        _soundSetting = null;
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= PulseGearOnFirstLevel;
        _game = null;
    }

    /// <summary>Shows the icons that match the saved switches; leaves the haptic flag alone.</summary>
    public void Init()
    {
        var switches = SLS.Data.Settings;
        ShowSound(switches.SoundEnabled.Value);
        ShowVibration(switches.VibrationEnabled.Value);
        ShowSymbols(ColourSymbolsSetting.IsOn(Runner));
        ShowQuality(QualitySetting.Get(Runner));
        ShowAim(AimSetting.IsPoint(Runner));
    }

    /// <summary>The gear: opens a closed panel, closes an open one.</summary>
    public void OnClickOnSettings()
    {
        settingsOpened = !settingsOpened;
        StopAllRoutines();
        StartRoutine(OpenClose(settingsOpened));
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
    }

    public void OnSoundClick()
    {
        var setting = SLS.Data.Settings.SoundEnabled;
        setting.Value = !setting.Value;
        ShowSound(setting.Value);
        // Heard only when it has just been turned on, as a player checking it expects.
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
    }

    public void OnVibrationClick()
    {
        var setting = SLS.Data.Settings.VibrationEnabled;
        setting.Value = !setting.Value;
        ShowVibration(setting.Value);
        Runner.Services.Haptics.Enabled = setting.Value;
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
        Runner.Services.Haptics.Pulse(TogglePulse);
    }

    /// <summary>Colour symbols on or off (kept outside the save document, see <see cref="ColourSymbolsSetting"/>).</summary>
    public void OnSymbolsClick()
    {
        bool on = !ColourSymbolsSetting.IsOn(Runner);
        ColourSymbolsSetting.Set(Runner, on);
        ShowSymbols(on);
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
    }

    /// <summary>The quality tile: Auto, then High, then Low, then Auto again (kept outside the save document, see <see cref="QualitySetting"/>).</summary>
    public void OnQualityClick()
    {
        var next = QualitySetting.Next(QualitySetting.Get(Runner));
        QualitySetting.Set(Runner, next);
        ShowQuality(next);
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
    }

    /// <summary>Drag or Point for the mouse (kept outside the save document, see <see cref="AimSetting"/>).</summary>
    public void OnAimClick()
    {
        bool point = !AimSetting.IsPoint(Runner);
        AimSetting.Set(Runner, point);
        ShowAim(point);
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
    }

    public void ShowSettingsButton()
    {
        if (settings != null) settings.Object.SetActive(true);
        else Missing(nameof(settings));
    }

    /// <summary>Hides the gear and closes the panel; <see cref="settingsOpened"/> keeps its value.</summary>
    public void HideSettingsButton()
    {
        if (settings != null) settings.Object.SetActive(false);
        else Missing(nameof(settings));
        StopAllRoutines();
        StartRoutine(OpenClose(false));
    }

    // Each run starts from its own end (0 or 1), not from the alpha it finds.
    private async Routine OpenClose(bool open)
    {
        const float duration = FadeDuration;
        float t = 0f;
        if (open && vibrationButton != null) vibrationButton.Object.SetActive(true);
        while (t < duration)
        {
            // Opened from the pause screen, the panel runs on real time: game time stands still.
            t += PauseUI.IsPausedIn(Runner) ? Runner.Clock.UnscaledDeltaTime : Runner.Clock.DeltaTime;
            SetAlphas(open ? t / duration : 1f - t / duration);
            await Wait.NextFrame;
        }
        SetAlphas(open ? 1f : 0f);
        if (!open && vibrationButton != null) vibrationButton.Object.SetActive(false);
    }

    private void SetAlphas(float a)
    {
        SetAlpha(sound, a);
        SetAlpha(vibration, a);
        SetAlpha(soundButton != null ? soundButton.GetComponent<Image>() : null, a);
        SetAlpha(vibrationButton != null ? vibrationButton.GetComponent<Image>() : null, a);
        SetAlpha(symbols, a);
        SetAlpha(symbolsButton != null ? symbolsButton.GetComponent<Image>() : null, a);
        SetAlpha(aimButton != null ? aimButton.GetComponent<Image>() : null, a);
        SetAlpha(aimLabel, a);
        SetAlpha(underlayImage, a);
        SetAlpha(qualityButton != null ? qualityButton.GetComponent<Image>() : null, a);
        SetAlpha(qualityCaption, a);
        for (int i = 0; i < fadeAlso.Count; i++) SetAlpha(fadeAlso[i], a);
    }

    private static void SetAlpha(UiGraphic? graphic, float a)
    {
        if (graphic != null) graphic.Alpha = a;
    }

    private void ShowSound(bool on)
    {
        if (sound != null) sound.Sprite = on ? soundOn : soundOff;
        else Missing(nameof(sound));
    }

    private void ShowVibration(bool on)
    {
        if (vibration != null) vibration.Sprite = on ? vibrationOn : vibrationOff;
        else Missing(nameof(vibration));
    }

    private void ShowSymbols(bool on)
    {
        if (symbols != null) symbols.Sprite = on ? symbolsOn : symbolsOff;
    }

    private void ShowQuality(QualityChoice choice)
    {
        if (qualityCaption != null) qualityCaption.Text = QualitySetting.Caption(choice);
    }

    private void ShowAim(bool point)
    {
        if (aimLabel != null) aimLabel.Text = point ? aimPointText : aimDragText;
    }

    private void PulseGearOnFirstLevel(int index)
    {
        if (index != 0 || _gearPulsed || settings == null) return;
        _gearPulsed = true;
        var gear = settings.Transform;
        gear.KillTweens();
        gear.LocalScale = Vector3.One;
        gear.TweenScale(gearPulseScale, gearPulseTime).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo);
    }

    private void ApplySound(bool on) => Runner.Services.Audio.Enabled = on;

    private void Missing(string field) => Runner.Log.Warning($"SettingsUI: '{field}' is not set in the layout.", this);
}
