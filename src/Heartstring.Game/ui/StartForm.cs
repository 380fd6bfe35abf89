using Heartstring.Engine;

/// <summary>The level caption panel: shows the level number for a while, then hides itself.</summary>
public class StartForm : WidgetForm
{
    public Transform? levelPanel;
    public Label? levelText;

    /// <summary>Seconds the caption stays after showing.</summary>
    public float textShowTime = 2f;

    [NotCopied] private Action? _hide;

    protected override void InitInternal()
    {
        if (levelPanel != null) levelPanel.Object.SetActive(true);
        else Runner.Log.Warning("StartForm: 'levelPanel' is not set in the layout.", this);
    }

    /// <summary>
    /// Writes the level's number as the player counts them (the saved index plus one, as the
    /// level display does), and hides the panel <see cref="textShowTime"/> seconds later.
    /// Each call starts its own wait; the first to end hides the panel.
    /// </summary>
    protected override void ShowInternal()
    {
        if (levelText != null) levelText.Text = (SLS.Data.Game.Level.Value + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _hide ??= Hide;
        CoroutineTemplate.WaitAndDoCoroutine(this, textShowTime, _hide);
    }

    private void Hide()
    {
        if (levelPanel != null) levelPanel.Object.SetActive(false);
    }
}
