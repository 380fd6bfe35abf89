using System.Numerics;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// A "tap to play" hint: the hand dips onto the spot while a circle ripples out from under it
/// and fades, then lifts; the round repeats every 2 × moveTime + interval seconds.
/// </summary>
public class Tutorial_TapToPlay : TutorialItem
{
    public Image? hand;
    public Image? circle;
    public float moveTime = 0.35f;
    public float interval = 0.8f;

    /// <summary>How far the hand dips, in design pixels.</summary>
    public float dipDistance = 30f;

    /// <summary>The circle's scale when its ripple has spread.</summary>
    public float rippleScale = 1.8f;

    [NotCopied] private Vector2 _home;
    [NotCopied] private bool _homeKnown;
    [NotCopied] private Action<int>? _round;

    public float Period => 2f * moveTime + interval;

    public override void Play()
    {
        base.Play();
        if (hand == null || circle == null)
        {
            Runner.Log.Warning("Tutorial_TapToPlay: 'hand' or 'circle' is not set in the layout.", this);
            return;
        }
        if (!_homeKnown) { _home = hand.Rect.AnchoredPosition; _homeKnown = true; }
        circle.Alpha = 0f;
        _round ??= _ => StartRoutine(Round());
        CoroutineTemplate.RepeatCoroutine(this, Period, _round);
    }

    private async Routine Round()
    {
        var rect = hand!.Rect;
        for (float t = 0; t < moveTime; t += Runner.Clock.DeltaTime)
        {
            rect.AnchoredPosition = _home - new Vector2(0, dipDistance * Easing.Evaluate(Ease.OutQuad, t / moveTime));
            await Wait.NextFrame;
        }
        rect.AnchoredPosition = _home - new Vector2(0, dipDistance);
        for (float t = 0; t < moveTime; t += Runner.Clock.DeltaTime)
        {
            float k = t / moveTime;
            rect.AnchoredPosition = _home - new Vector2(0, dipDistance * (1f - Easing.Evaluate(Ease.InOutQuad, k)));
            circle!.Alpha = 1f - k;
            circle.Transform.LocalScale = new Vector3(1f + (rippleScale - 1f) * k);
            await Wait.NextFrame;
        }
        rect.AnchoredPosition = _home;
        circle!.Alpha = 0f;
        circle.Transform.LocalScale = Vector3.One;
    }
}
