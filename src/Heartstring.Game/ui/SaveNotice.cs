using Heartstring.Engine;

/// <summary>
/// A small notice at the foot of the screen, shown once in a run when progress stops being
/// saved ("Progress can't be saved: the disk is full"), then fading away. The store tries
/// again at every save; the notice does not come back, so a disk that stays full does not
/// nag the player.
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

    /// <summary>True once the notice has been shown in this run.</summary>
    public bool Shown => _shown;

    protected override void OnFrame()
    {
        if (_shown) return;
        var problem = Runner.Store.SaveProblem;
        if (problem == null) return;
        _shown = true;
        if (text != null) text.Text = Prefix + problem;
        if (panel == null) return;
        panel.SetActive(true);
        StartRoutine(HideLater(panel));
    }

    private async Routine HideLater(SceneObject shown)
    {
        await Wait.Seconds(showTime);
        shown.SetActive(false);
    }
}
