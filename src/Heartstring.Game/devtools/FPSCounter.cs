using System.Globalization;
using Heartstring.Engine;

namespace Marlet;

/// <summary>
/// Shows how many frames the last stretch of at least one second of game time took, renewed
/// about once a second. Counting starts each time the counter is shown (a hidden object's
/// routines end), so hiding and showing it with F3 keeps it working.
/// </summary>
public class FPSCounter : Component
{
    public Label? counterText;

    // The numbers a counter can show, made once: the count is written every second while playing.
    private static readonly string[] Numbers = MakeNumbers(1000);

    protected override void OnEnabled()
    {
        if (counterText != null) counterText.Text = "--";
        StartRoutine(Count());
    }

    // One stretch after another in the same routine: the same as starting a fresh count each
    // time, without making a new routine every second.
    private async Routine Count()
    {
        while (true)
        {
            int count = 0;
            float t = 0f;
            do
            {
                await Wait.NextFrame;
                t += Runner.Clock.DeltaTime;
                count++;
            }
            while (t < 1f);
            if (counterText != null) counterText.Text = count < Numbers.Length ? Numbers[count] : count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static string[] MakeNumbers(int n)
    {
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}
