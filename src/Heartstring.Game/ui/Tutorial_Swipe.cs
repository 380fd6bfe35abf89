using System.Numerics;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// The swipe hint: a hand that presses on the bow, drags towards a character of the stage and
/// lets go, over and over, from the start of the game until a level after the first one starts.
/// </summary>
public class Tutorial_Swipe : TutorialItem
{
    public Image? hand;

    /// <summary>Seconds of one cycle: press, drag, let go and a short rest.</summary>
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
        _game = GameC.In(Runner);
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
        if (!EngineObject.HasReference(_game)) return;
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

    /// <summary>Where the fingertip sits in the hand sprite (its pivot), so the tip is what lands on the target.</summary>
    private static readonly Vector2 Fingertip = new(0.42f, 0.86f);

    // One routine for the whole hint, so a running level allocates nothing for it: each cycle
    // of moveTime seconds the hand presses on the bow, drags towards a character of the stage,
    // lets go and fades, then rests a moment before the next drag.
    private async Routine Swipes()
    {
        _curve ??= CoroutineTemplate.EaseInOutCurve;
        if (hand != null) hand.Rect.Pivot = Fingertip;
        while (true)
        {
            var from = BowPoint();
            var to = TargetPoint(from);
            float cycle = MathF.Max(moveTime, 0.2f);
            for (float t = 0f; t < cycle; t += Runner.Clock.DeltaTime)
            {
                Pose(t / cycle, from, to);
                await Wait.NextFrame;
            }
        }
    }

    // The drag, as a share of the cycle: press (0 to 0.15), drag (to 0.65), let go (to 0.85), rest.
    private void Pose(float k, Vector2 from, Vector2 to)
    {
        if (hand == null) return;
        float drag = _curve!.Evaluate(Math.Clamp((k - 0.15f) / 0.5f, 0f, 1f));
        var at = Vector2.Lerp(from, to, drag);
        hand.Transform.Position = new Vector3(at.X, at.Y, 0f);
        float scale = k < 0.15f ? 1f - 0.15f * (k / 0.15f) : k < 0.65f ? 0.85f : 0.85f + 0.25f * Math.Clamp((k - 0.65f) / 0.2f, 0f, 1f);
        hand.Transform.LocalScale = new Vector3(scale);
        hand.Alpha = k < 0.1f ? k / 0.1f : k < 0.65f ? 1f : Math.Clamp(1f - (k - 0.65f) / 0.2f, 0f, 1f);
    }

    // The bow's grip sits low right in front of the camera whatever the window's shape; the drag starts on it.
    private Vector2 BowPoint()
    {
        var screen = Runner.Interface.ScreenSize;
        return new Vector2(screen.X * 0.68f, screen.Y * 0.22f);
    }

    [NotCopied] private readonly List<Character> _characters = new(32);

    // The free character nearest the middle of the screen; with none in view, a drag straight up.
    private Vector2 TargetPoint(Vector2 from)
    {
        var screen = Runner.Interface.ScreenSize;
        var fallback = new Vector2(screen.X * 0.5f, screen.Y * 0.55f);
        var camera = Camera.MainOf(Runner);
        if (camera == null) return fallback;
        _characters.Clear();
        Runner.FindAll(_characters);
        float best = float.MaxValue;
        var target = fallback;
        for (int i = 0; i < _characters.Count; i++)
        {
            var c = _characters[i];
            if (c.Soulmate != null) continue;
            var p = camera.WorldToScreenPoint(c.Transform.Position + new Vector3(0f, 2.6f, 0f));
            if (p.Z <= 0f || p.X < 0f || p.X > screen.X || p.Y < 0f || p.Y > screen.Y) continue;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), screen * 0.5f);
            if (d < best) { best = d; target = new Vector2(p.X, p.Y); }
        }
        _characters.Clear();
        return target;
    }
}
