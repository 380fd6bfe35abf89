using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>How <see cref="Tutorial_TypeText.time"/> is read.</summary>
public enum TypeTextTime
{
    /// <summary>Seconds for each character.</summary>
    PerCharacter,
    /// <summary>Seconds for the whole text.</summary>
    Total,
}

/// <summary>A hint whose caption types itself out, one character after another.</summary>
public class Tutorial_TypeText : TutorialItem
{
    public Label? text;
    public float time = 0.05f;
    public TypeTextTime timeType = TypeTextTime.PerCharacter;

    /// <summary>The whole caption, taken from the label the first time the item plays.</summary>
    [NotCopied] private string? _full;

    public override void Play()
    {
        base.Play();
        if (text == null)
        {
            Runner.Log.Warning("Tutorial_TypeText: 'text' is not set in the layout.", this);
            return;
        }
        _full ??= text.Text;
        StopAllRoutines();
        StartRoutine(Type(_full));
    }

    private async Routine Type(string full)
    {
        float step = timeType == TypeTextTime.Total ? time / Math.Max(1, full.Length) : time;
        float clock = 0f;
        int shown = 0;
        text!.Text = "";
        while (shown < full.Length)
        {
            await Wait.NextFrame;
            clock += Runner.Clock.DeltaTime;
            int due = step <= 0f ? full.Length : Math.Min(full.Length, (int)(clock / step));
            if (due == shown) continue;
            shown = due;
            text.Text = full[..shown];
        }
    }
}
