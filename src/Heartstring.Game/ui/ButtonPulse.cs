using System.Numerics;
using Heartstring.Engine;

/// <summary>Makes a button breathe (a slow scale pulse) while it can be pressed, so the player sees it is live.</summary>
public class ButtonPulse : Component
{
    public float amount = 0.06f;
    public float pulsesPerSecond = 1.1f;

    [NotCopied] private Button? _button;
    [NotCopied] private float _phase;

    protected override void OnStart() => _button = GetComponent<Button>();

    protected override void OnFrame()
    {
        if (_button == null || !_button.Interactable)
        {
            _phase = 0f;
            Transform.LocalScale = Vector3.One;
            return;
        }
        _phase = (_phase + Runner.Clock.DeltaTime * pulsesPerSecond) % 1f;
        Transform.LocalScale = new Vector3(1f + amount * 0.5f * (1f - MathF.Cos(_phase * MathF.Tau)));
    }

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}
