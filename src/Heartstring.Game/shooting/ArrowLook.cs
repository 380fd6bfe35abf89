using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Keeps a waiting or nocked arrow's model small, so it sits on the bow in proportion instead of
/// filling the view from a step in front of the eye, and grows it to full length in a blink once
/// the arrow flies (it is far off by then, where its full length is what reads). Only the model
/// scales: the arrow's trigger, tail and spark stay as they are.
/// </summary>
public class ArrowLook : Component
{
    /// <summary>The model's size while the arrow waits or sits on the string.</summary>
    public const float NockedScale = 0.5f;
    /// <summary>Seconds the model takes to grow to full size after the shot.</summary>
    public const float GrowSeconds = 0.12f;

    /// <summary>The object holding the arrow's shapes, scaled about the tail.</summary>
    public Transform? Model;

    private Arrow? _arrow;
    private float _scale = NockedScale;

    protected override void OnCreate()
    {
        _arrow = GetComponent<Arrow>();
        Apply();
    }

    protected override void OnFrame()
    {
        if (_arrow == null || Model == null) return;
        float target = _arrow.IsOnAir ? 1f : NockedScale;
        if (_scale == target) return;
        float step = (1f - NockedScale) * Runner.Clock.DeltaTime / GrowSeconds;
        _scale = _scale < target ? MathF.Min(target, _scale + step) : MathF.Max(target, _scale - step);
        Apply();
    }

    private void Apply()
    {
        if (Model != null) Model.LocalScale = new Vector3(_scale);
    }
}
