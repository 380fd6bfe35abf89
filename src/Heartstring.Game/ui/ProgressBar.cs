using System.Globalization;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>A fill bar with a caption formatted from the progress.</summary>
public class ProgressBar : WidgetForm
{
    public Image? bar;
    public Label? text;

    /// <summary>Composite format: {0} is the percentage, or the current count; {1} the count.</summary>
    public string format = "{0} %";

    /// <summary>Progress 0..1; the caption gets the percentage.</summary>
    public void SetProgress(float progress)
    {
        if (bar != null) bar.FillAmount = progress;
        // Rounded so 0.3 reads "30", not the float's "30.000002".
        Caption(Math.Round((double)(progress * 100f), 4), null, 1);
    }

    /// <summary>Fills current / count and passes both to the format.</summary>
    public void SetProgress(int current, int count)
    {
        if (bar != null) bar.FillAmount = (float)current / count;
        Caption(current, count, 2);
    }

    public void Reset() => SetProgress(0f);

    protected override void InitInternal() => SetProgress(0f);

    private void Caption(object first, object? second, int arguments)
    {
        if (text == null) return;
        try
        {
            text.Text = arguments == 1
                ? string.Format(CultureInfo.InvariantCulture, format, first)
                : string.Format(CultureInfo.InvariantCulture, format, first, second);
        }
        catch (FormatException)
        {
            // A layout format that asks for more than this call gives: show the number rather than fail.
            Runner.Log.Warning($"ProgressBar '{Object.Name}': the format \"{format}\" does not fit this progress.", this);
            text.Text = Convert.ToString(first, CultureInfo.InvariantCulture) ?? "";
        }
    }
}
