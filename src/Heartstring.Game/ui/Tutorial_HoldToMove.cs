using System.Numerics;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// A "hold and drag" hint: the hand presses down, drags right, drags back and lets go, then
/// rests for <see cref="interval"/>; the whole round repeats every
/// interval + 2 × moveTime + 2 × pressTime seconds.
/// </summary>
public class Tutorial_HoldToMove : TutorialItem
{
    public Image? hand;
    public float moveTime = 0.6f;
    public float pressTime = 0.2f;
    public float interval = 0.6f;

    /// <summary>How far the hand drags, in design pixels.</summary>
    public float dragDistance = 180f;

    /// <summary>The hand's scale while pressed.</summary>
    public float pressedScale = 0.85f;

    [NotCopied] private Vector2 _home;
    [NotCopied] private bool _homeKnown;
    [NotCopied] private Action<int>? _round;

    public float Period => interval + 2f * moveTime + 2f * pressTime;

    public override void Play()
    {
        base.Play();
        if (hand == null)
        {
            Runner.Log.Warning("Tutorial_HoldToMove: 'hand' is not set in the layout.", this);
            return;
        }
        if (!_homeKnown) { _home = hand.Rect.AnchoredPosition; _homeKnown = true; }
        _round ??= _ => StartRoutine(Round());
        CoroutineTemplate.RepeatCoroutine(this, Period, _round);
    }

    private async Routine Round()
    {
        var rect = hand!.Rect;
        rect.AnchoredPosition = _home;
        await Blend(pressTime, t => hand.Transform.LocalScale = new Vector3(1f + (pressedScale - 1f) * t));
        await Blend(moveTime, t => rect.AnchoredPosition = _home + new Vector2(dragDistance * t, 0));
        await Blend(moveTime, t => rect.AnchoredPosition = _home + new Vector2(dragDistance * (1f - t), 0));
        await Blend(pressTime, t => hand.Transform.LocalScale = new Vector3(pressedScale + (1f - pressedScale) * t));
    }

    // Eased 0..1 over the time, ending exactly at 1.
    private async Routine Blend(float time, Action<float> apply)
    {
        for (float t = 0; t < time; t += Runner.Clock.DeltaTime)
        {
            apply(Easing.Evaluate(Ease.InOutSine, t / time));
            await Wait.NextFrame;
        }
        apply(1f);
    }
}
