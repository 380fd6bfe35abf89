using System.Collections;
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

    /// <summary>Seconds the hint takes to fade out under the win or lose screen, and back in.</summary>
    public const float CoverFadeTime = 0.2f;

    [NotCopied] private GameC? _game;
    [NotCopied] private Curve? _curve;
    [NotCopied] private AlphaGroup? _group;
    [NotCopied] private bool _covered;
    [NotCopied] private Action<bool>? _onLevelEnd;

    protected override void OnStart()
    {
        _game = GameC.Instance;
        _group = GetComponent<AlphaGroup>();
        if (_game != null)
        {
            _game.OnLevelStart += OnLevelSartTutorial;
            _game.OnLevelEnd += _onLevelEnd ??= Covered;
        }
        else Runner.Log.Warning("Tutorial_Swipe: no game controller; the hint never hides.", this);
        Play();
    }

    // The game controller outlives the layout in tests and tools; a gone hint must not be called.
    protected override void OnDestruction()
    {
        if (_game is null) return;
        _game.OnLevelStart -= OnLevelSartTutorial;
        if (_onLevelEnd != null) _game.OnLevelEnd -= _onLevelEnd;
    }

    /// <summary>Hides the hint (ending its animation) when a level after the first starts.</summary>
    public void OnLevelSartTutorial(int level)
    {
        _covered = false;
        if (level > 0) Object.SetActive(false);
    }

    // The win and lose screens come up at a level's end: the hint fades so it does not show through them.
    private void Covered(bool _) => _covered = true;

    protected override void OnFrame()
    {
        if (_group == null) return;
        float target = _covered ? 0f : 1f;
        if (_group.Alpha == target) return;
        float step = Runner.Clock.UnscaledDeltaTime / CoverFadeTime;
        _group.Alpha = _covered ? MathF.Max(0f, _group.Alpha - step) : MathF.Min(1f, _group.Alpha + step);
    }

    public override void Play()
    {
        base.Play();
        if (hand == null)
        {
            Runner.Log.Warning("Tutorial_Swipe: 'hand' is not set in the layout.", this);
            return;
        }
        StartRoutine(Swipes());
    }

    // One routine for the whole hint, so a running level allocates nothing for it: each cycle
    // eases a right half (the hand leaves the centre fully visible, slides right by half its
    // width and fades) and then a left half (back at the centre at full alpha, sliding left).
    private IEnumerator Swipes()
    {
        _curve ??= CoroutineTemplate.EaseInOutCurve;
        while (true)
        {
            float half = moveTime * 0.5f;
            for (float t = 0f; t < half; t += Runner.Clock.DeltaTime)
            {
                float p = 1f - _curve.Evaluate(t / half);
                Show(p * 0.5f, p);
                yield return null;
            }
            Show(0f, 0f);
            for (float t = 0f; t < half; t += Runner.Clock.DeltaTime)
            {
                float p = _curve.Evaluate(t / half);
                Show(0.5f + p * 0.5f, 1f - p);
                yield return null;
            }
            Show(1f, 0f);
            if (half <= 0f) yield return null;
        }
    }

    private void Show(float pivotX, float alpha)
    {
        if (hand == null) return;
        hand.Rect.Pivot = new Vector2(pivotX, 0.5f);
        hand.Alpha = alpha;
    }
}
