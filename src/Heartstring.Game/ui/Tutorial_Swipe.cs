using System.Numerics;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// The swipe hint: a hand that slides right and left over the input surface, fading on each
/// swipe, from the start of the game until a level after the first one starts.
/// </summary>
public class Tutorial_Swipe : TutorialItem
{
    public Image? hand;

    /// <summary>Seconds of one cycle: a swipe right and a swipe left.</summary>
    public float moveTime = 1.5f;

    [NotCopied] private GameC? _game;
    [NotCopied] private Action<int>? _cycle;
    [NotCopied] private Action<float>? _right, _left;
    [NotCopied] private CoroutineTemplate.Settings? _shape;

    protected override void OnStart()
    {
        _game = GameC.Instance;
        if (_game != null) _game.OnLevelStart += OnLevelSartTutorial;
        else Runner.Log.Warning("Tutorial_Swipe: no game controller; the hint never hides.", this);
        Play();
    }

    // The game controller outlives the layout in tests and tools; a gone hint must not be called.
    protected override void OnDestruction()
    {
        if (_game is not null) _game.OnLevelStart -= OnLevelSartTutorial;
    }

    /// <summary>Hides the hint (ending its animation) when a level after the first starts.</summary>
    public void OnLevelSartTutorial(int level)
    {
        if (level > 0) Object.SetActive(false);
    }

    public override void Play()
    {
        base.Play();
        if (hand == null)
        {
            Runner.Log.Warning("Tutorial_Swipe: 'hand' is not set in the layout.", this);
            return;
        }
        _cycle ??= _ => SwipeCycle();
        CoroutineTemplate.RepeatCoroutine(this, moveTime, _cycle);
    }

    // Right half then left half, chained: the hand leaves the centre fully visible each time and fades as it slides.
    private void SwipeCycle()
    {
        _shape ??= new CoroutineTemplate.Settings { curve = CoroutineTemplate.EaseInOutCurve };
        _right ??= p => Show(p * 0.5f, p);
        _left ??= p => Show(0.5f + p * 0.5f, 1f - p);
        float half = moveTime * 0.5f;
        CoroutineTemplate.LerpCoroutine(this, true, half, 1f, 0f, _right, null, _shape)
            .Then(CoroutineTemplate.LerpCoroutine(this, false, half, 0f, 1f, _left, null, _shape));
    }

    private void Show(float pivotX, float alpha)
    {
        if (hand == null) return;
        hand.Rect.Pivot = new Vector2(pivotX, 0.5f);
        hand.Alpha = alpha;
    }
}
