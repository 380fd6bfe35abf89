using Heartstring.Engine;

/// <summary>
/// The win screen: fades in with its effects, and lets its continue button be pressed two
/// seconds later; the button hides the screen, which starts the next level.
/// </summary>
public class WinUI : CanvasGroupUI
{
    /// <summary>Seconds from showing to the continue button lighting up.</summary>
    public const float ButtonDelay = 2f;

    /// <summary>Played, in order, when the screen shows.</summary>
    public List<ParticleEffect> effects = new();

    /// <summary>The continue button.</summary>
    public Button? button;
    /// <summary>Shown when the level won ends its world: continues as the continue button does, then opens the map.</summary>
    public Button? mapButton;

    protected override void OnEnabled()
    {
        SetButton(false);
        if (mapButton == null) return;
        var score = LevelScore.In(Runner);
        var game = GameC.In(Runner);
        mapButton.Object.SetActive(score != null && score.EndsWorld && (game == null || !game.IsReplaying));
    }

    public override void Show()
    {
        base.Show();
        // A perfect level (three stars) earns the longer jingle.
        var score = LevelScore.Instance;
        bool perfect = score != null && score.Stars == LevelScore.MaxStars;
        Runner.Services.Audio.Play(perfect ? SoundNames.WinJingleBig : SoundNames.WinJingle, 0.8f);
        GameArt.DuckMusic(Runner);
        for (int i = 0; i < effects.Count; i++)
            if (effects[i] != null) effects[i].Play();
        StartRoutine(WaitThenButtonShow(ButtonDelay));
    }

    // Waits its seconds, then lights the button up.
    private async Routine WaitThenButtonShow(float seconds)
    {
        await Wait.Seconds(seconds);
        SetButton(true);
        // A short swell tells the player the button is live now.
        if (button != null) button.Transform.TweenScale(1.08f, 0.12f).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>
    /// The continue button's operation: hides the screen and starts the next level. After a
    /// replayed level it goes back to the map instead, and the saved level stays as it was.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
        SetButton(false);
        var game = GameC.In(Runner);
        if (game == null) { Runner.Log.Warning("WinUI: no game controller; the next level cannot start.", this); return; }
        if (!game.IsReplaying) { game.NextLevel(); return; }
        var map = MapUI.In(Runner);
        if (map != null) map.OpenAfterReplay();
        else game.LoadLevel();
    }

    /// <summary>The map button's operation: continues, then shows the map over the next level.</summary>
    public void ToMap()
    {
        Hide();
        var map = MapUI.In(Runner);
        if (map != null) map.Open();
    }

    private void SetButton(bool interactable)
    {
        if (button != null) button.Interactable = interactable;
    }
}
