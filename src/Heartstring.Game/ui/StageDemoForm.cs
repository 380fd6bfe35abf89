using Marlo.UI;

/// <summary>A form holding a progress bar, emptied each time it shows.</summary>
public class StageDemoForm : WidgetForm
{
    public ProgressBar? ProgressBar;

    protected override void ShowInternal()
    {
        if (ProgressBar != null) ProgressBar.SetProgress(0f);
        else Runner.Log.Warning("StageDemoForm: 'ProgressBar' is not set in the layout.", this);
    }
}
