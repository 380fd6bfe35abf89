using Heartstring.Engine;

/// <summary>The lose screen: fades in with its retry button live at once; the button restarts the level.</summary>
public class LoseUI : CanvasGroupUI
{
    /// <summary>The retry button.</summary>
    public Button? button;

    public override void Show()
    {
        base.Show();
        if (button != null) button.Interactable = true;
    }

    /// <summary>The retry button's operation: hides the screen and starts the same level again.</summary>
    public override void Hide()
    {
        base.Hide();
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
        if (button != null) button.Interactable = false;
        var game = GameC.In(Runner);
        if (game != null) game.RestartLevel();
        else Runner.Log.Warning("LoseUI: no game controller; the level cannot restart.", this);
    }
}
