using System.Globalization;
using Heartstring.Engine;

/// <summary>
/// Each time its object shows, counts its label from 0 up to the whole number the label holds,
/// starting <see cref="delay"/> seconds later (the number stands until then) and taking <see cref="duration"/> seconds with an
/// ease-out; the label ends on the number it held.
/// </summary>
public class CountUp : Component
{
    public float delay;
    public float duration = 0.8f;

    /// <summary>The most steps a count shows (a large number jumps in these).</summary>
    public const int MaxSteps = 30;

    [NotCopied] private Label? _label;
    [NotCopied] private readonly string[] _steps = new string[MaxSteps + 1];
    [NotCopied] private int _stepCount;
    [NotCopied] private float _time;

    protected override void OnEnabled()
    {
        if (_label == null) _label = GetComponent<Label>();
        _stepCount = 0;
        _time = 0f;
        if (_label == null || !int.TryParse(_label.TextSpan, NumberStyles.Integer, CultureInfo.InvariantCulture, out int target) || target <= 0) return;
        // The texts are made here, once per showing, so the frames of the count build no strings.
        _stepCount = Math.Min(target, MaxSteps);
        for (int i = 0; i <= _stepCount; i++)
            _steps[i] = ((int)MathF.Round(target * (float)i / _stepCount)).ToString(CultureInfo.InvariantCulture);
        _steps[_stepCount] = _label.Text;
    }

    protected override void OnFrame()
    {
        if (_label == null || _stepCount == 0) return;
        _time += Runner.Clock.DeltaTime;
        if (_time < delay) return; // until then the label keeps its number
        float t = duration <= 0f ? 1f : Math.Clamp((_time - delay) / duration, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        _label.Text = _steps[(int)MathF.Round(eased * _stepCount)];
        if (t >= 1f) _stepCount = 0;
    }
}
