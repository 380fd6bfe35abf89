using Heartstring.Engine;

/// <summary>
/// A small notice under the level bar, shown once in a run when progress stops being
/// saved ("Progress can't be saved: the disk is full"), then fading away. The store tries
/// again at every save; the notice does not come back, so a disk that stays full does not
/// nag the player. It also says once that a damaged save was mended as it was read.
/// </summary>
public class SaveNotice : Component
{
    public const string Prefix = "Progress can't be saved: ";

    /// <summary>The notice's panel, hidden until there is something to say.</summary>
    public SceneObject? panel;
    public Label? text;
    /// <summary>Seconds the panel stays up (its own fade runs inside this time).</summary>
    public float showTime = 6f;

    [NotCopied] private bool _shown;
    [NotCopied] private bool _mendShown;

    /// <summary>True once the notice has been shown in this run.</summary>
    public bool Shown => _shown;

    protected override void OnFrame()
    {
        // One notice at a time: a second waits until the first has gone.
        if (panel != null && panel.ActiveSelf) return;
        var say = NextNotice();
        if (say == null) return;
        if (text != null) text.Text = say;
        if (panel == null) return;
        panel.SetActive(true);
        StartRoutine(HideLater(panel));
    }

    private string? NextNotice()
    {
        if (!_shown && Runner.Store.SaveProblem is { } problem)
        {
            _shown = true;
            return Prefix + problem;
        }
        var system = SaveLoadSystem.In(Runner);
        if (!_mendShown && system != null && system.Mended is { } mended)
        {
            _mendShown = true;
            return mended;
        }
        return null;
    }

    private async Routine HideLater(SceneObject shown)
    {
        await Wait.Seconds(showTime);
        shown.SetActive(false);
    }
}
