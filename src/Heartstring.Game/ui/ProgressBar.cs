using System.Globalization;
using System.Text;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>A fill bar with a caption formatted from the progress.</summary>
public class ProgressBar : WidgetForm
{
    public Image? bar;
    public Label? text;

    /// <summary>Composite format: {0} is the percentage, or the current count; {1} the count.</summary>
    public string format = "{0} %";

    // The format as parsed for the last caption; parsed again when the layout changes it.
    [NotCopied] private CompositeFormat? _parsed;
    [NotCopied] private string? _parsedFrom;

    /// <summary>Progress 0..1; the caption gets the percentage.</summary>
    public void SetProgress(float progress)
    {
        if (bar != null) bar.FillAmount = progress;
        // Rounded so 0.3 reads "30", not the float's "30.000002".
        Caption(Math.Round((double)(progress * 100f), 4), 0, 1);
    }

    /// <summary>Fills current / count and passes both to the format.</summary>
    public void SetProgress(int current, int count)
    {
        if (bar != null) bar.FillAmount = (float)current / count;
        Caption(current, count, 2);
    }

    public void Reset() => SetProgress(0f);

    protected override void InitInternal() => SetProgress(0f);

    // Formatted into the label's own characters, so a change of progress makes no string.
    private void Caption<T>(T first, int second, int arguments) where T : ISpanFormattable
    {
        if (text == null) return;
        Span<char> caption = stackalloc char[128];
        try
        {
            if (!ReferenceEquals(_parsedFrom, format))
            {
                _parsed = CompositeFormat.Parse(format);
                _parsedFrom = format;
            }
            bool fits = arguments == 1
                ? caption.TryWrite(CultureInfo.InvariantCulture, _parsed!, out int written, first)
                : caption.TryWrite(CultureInfo.InvariantCulture, _parsed!, out written, first, second);
            if (fits) text.SetText(caption[..written]);
            else text.Text = arguments == 1
                ? string.Format(CultureInfo.InvariantCulture, _parsed!, first)
                : string.Format(CultureInfo.InvariantCulture, _parsed!, first, second);
        }
        catch (FormatException)
        {
            // A layout format that asks for more than this call gives: show the number rather than fail.
            _parsedFrom = null;
            Runner.Log.Warning($"ProgressBar '{Object.Name}': the format \"{format}\" does not fit this progress.", this);
            text.Text = first.ToString(null, CultureInfo.InvariantCulture);
        }
    }
}
