using Heartstring.Engine;

/// <summary>
/// Offers Point aiming once: the first time a mouse moves the pointer while no way of aiming
/// has been chosen (a touch screen, a controller and the built-in player never show it), a
/// small panel asks "Aim where you point?". Yes chooses Point, No keeps Drag; either is kept,
/// so the question does not come back. Only its two buttons catch pointers, so the stage
/// stays playable while it shows.
/// </summary>
public class AimOffer : Component
{
    public SceneObject? panel;

    [NotCopied] private bool _done;

    protected override void OnStart()
    {
        _done = AimSetting.IsChosen(Runner);
        if (panel != null) panel.SetActive(false);
        else
        {
            Runner.Log.Warning("AimOffer: 'panel' is not set in the layout.", this);
            _done = true;
        }
    }

    protected override void OnFrame()
    {
        if (_done || Runner.Input.PointerSource != PointerSource.Mouse) return;
        _done = true;
        panel!.SetActive(true);
    }

    /// <summary>"Yes": the mouse points from now on.</summary>
    public void OnYes() => Answer(point: true);

    /// <summary>"No": the mouse keeps dragging.</summary>
    public void OnNo() => Answer(point: false);

    private void Answer(bool point)
    {
        AimSetting.Set(Runner, point);
        _done = true;
        if (panel != null) panel.SetActive(false);
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
        // The settings panel's tile shows the choice.
        var settings = Runner.FindFirst<SettingsUI>();
        if (settings != null) settings.Init();
    }
}
