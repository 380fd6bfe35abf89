using System.Numerics;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// The swipe hint, from the start of the game until a level after the first one starts: low in
/// the middle of the screen, where a thumb rests, a hand swipes right by half its width and
/// fades, then from the middle again left by half its width and fades, over and over. A ghost
/// of the reticle moves with it from where the real reticle is, one and a half times as far
/// (and kept inside the reticle's area), so the hint shows what such a drag does. With Point
/// aiming the hand instead taps a character, and the ghost stays hidden.
/// </summary>
public class Tutorial_Swipe : TutorialItem
{
    public Image? hand;

    /// <summary>Seconds of one cycle: a right swipe and a left swipe (or one tap with Point).</summary>
    public float moveTime = 1.5f;

    /// <summary>The reticle's ghost; optional.</summary>
    public Image? ghost;
    /// <summary>The caption and the words it shows for each way of aiming; optional.</summary>
    public Label? caption;
    public string dragCaption = "";
    public string pointCaption = "";
    /// <summary>The ghost's opacity while the hand is fully shown.</summary>
    public float ghostAlpha = 0.75f;

    /// <summary>Seconds the hint takes to fade out under the win or lose screen, and back in.</summary>
    public const float CoverFadeTime = 0.2f;

    [NotCopied] private GameC? _game;
    [NotCopied] private Curve? _curve;
    [NotCopied] private AlphaGroup? _group;
    [NotCopied] private bool _covered;
    [NotCopied] private Action<bool>? _onLevelEnd;
    [NotCopied] private bool _pointShown;

    /// <summary>Where the ghost was last put, in screen pixels (where a drag like the hand's leaves the reticle).</summary>
    public Vector2 GhostPoint { get; private set; }

    /// <summary>The hand's centre on the screen now, in pixels.</summary>
    public Vector2 HandCentre => hand != null ? hand.Rect.WorldRect.Center : default;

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
        StartRoutine(Cycles());
    }

    // One routine for the whole hint, so a running level allocates nothing for it. Each cycle
    // checks the way of aiming afresh, so a change in the settings shows at the next cycle.
    private async Routine Cycles()
    {
        _curve ??= CoroutineTemplate.EaseInOutCurve;
        while (true)
        {
            bool point = AimSetting.IsPoint(Runner);
            ShowCaption(point);
            float half = MathF.Max(moveTime, 0.2f) * 0.5f;
            if (point)
            {
                var to = TargetPoint();
                for (float t = 0f; t < 2f * half; t += Runner.Clock.DeltaTime)
                {
                    Tap(t / (2f * half), to);
                    await Wait.NextFrame;
                }
                continue;
            }
            // Right: the pivot goes from the middle to the left edge, so the hand slides right.
            var from = ReticlePoint();
            for (float t = 0f; t < half; t += Runner.Clock.DeltaTime)
            {
                float p = 1f - _curve.Evaluate(t / half);
                Swipe(p * 0.5f, p, from);
                await Wait.NextFrame;
            }
            // Each half ends on its end pose for a frame, as a chain of two fades hands over.
            Swipe(0f, 0f, from);
            await Wait.NextFrame;
            // Left: back in the middle at full strength, the pivot goes to the right edge.
            from = ReticlePoint();
            for (float t = 0f; t < half; t += Runner.Clock.DeltaTime)
            {
                float p = _curve.Evaluate(t / half);
                Swipe(0.5f + p * 0.5f, 1f - p, from);
                await Wait.NextFrame;
            }
            Swipe(1f, 0f, from);
            await Wait.NextFrame;
        }
    }

    private void ShowCaption(bool point)
    {
        if (caption == null || point == _pointShown && caption.TextLength > 0) return;
        _pointShown = point;
        caption.Text = point ? pointCaption : dragCaption;
    }

    // The swipe: only the pivot's x and the alpha change; the hand's place on the screen
    // follows from its pivot, on the anchor low in the middle. The ghost moves 1.5 times the hand's way from the reticle.
    private void Swipe(float pivotX, float alpha, Vector2 reticle)
    {
        if (hand == null) return;
        var rect = hand.Rect;
        rect.Pivot = new Vector2(pivotX, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        hand.Transform.LocalScale = Vector3.One;
        hand.Alpha = alpha;
        float widthOnScreen = rect.Width * MathF.Abs(hand.Transform.LossyScale.X);
        var way = new Vector2((0.5f - pivotX) * widthOnScreen, 0f);
        PlaceGhost(reticle + LevelUI.AimSpeed * way, alpha);
    }

    private void PlaceGhost(Vector2 at, float handAlpha)
    {
        if (ghost == null) return;
        var display = Display();
        if (display != null && AimReach.Area(display, 0f, out var area))
            at = Vector2.Clamp(at, area.Min, area.Max);
        GhostPoint = at;
        ghost.Transform.Position = new Vector3(at, 0f);
        // Never quite gone, so the eye can follow it from swipe to swipe.
        ghost.Alpha = ghostAlpha * (0.5f + 0.5f * handAlpha);
    }

    /// <summary>Where the fingertip sits in the hand sprite, so the tip is what lands on the character.</summary>
    private static readonly Vector2 Fingertip = new(0.42f, 0.86f);

    // Point's hint, as a share of the cycle: the hand moves from low in the middle to the
    // character (to 0.4), presses (to 0.55), lifts (to 0.7) and fades.
    private void Tap(float k, Vector2 to)
    {
        if (hand == null) return;
        if (ghost != null) ghost.Alpha = 0f;
        hand.Rect.Pivot = Fingertip;
        var start = hand.Transform.Parent != null ? new Vector2(hand.Transform.Parent.Position.X, hand.Transform.Parent.Position.Y) : to;
        var at = Vector2.Lerp(start, to, _curve!.Evaluate(Math.Clamp(k / 0.4f, 0f, 1f)));
        hand.Transform.Position = new Vector3(at, 0f);
        float scale = k < 0.4f ? 1f : k < 0.55f ? 1f - 0.15f * (k - 0.4f) / 0.15f : k < 0.7f ? 0.85f + 0.15f * (k - 0.55f) / 0.15f : 1f;
        hand.Transform.LocalScale = new Vector3(scale);
        hand.Alpha = k < 0.1f ? k / 0.1f : k < 0.7f ? 1f : Math.Clamp(1f - (k - 0.7f) / 0.25f, 0f, 1f);
    }

    [NotCopied] private LevelUI? _display;

    // The level display whose reticle the ghost copies; looked for quietly, as the hint may show without one.
    private LevelUI? Display()
    {
        if (_display == null || !_display.IsAlive) _display = Runner.FindFirst<LevelUI>();
        return _display;
    }

    // The real reticle, or the hand's own place when there is none.
    private Vector2 ReticlePoint()
    {
        var display = Display();
        var aim = display != null ? display.Aim : null;
        if (aim != null) return new Vector2(aim.Transform.Position.X, aim.Transform.Position.Y);
        var t = hand!.Transform;
        return new Vector2(t.Position.X, t.Position.Y);
    }

    [NotCopied] private readonly List<Character> _characters = new(32);

    // The free character nearest the middle of the screen; with none in view, the middle.
    private Vector2 TargetPoint()
    {
        var screen = Runner.Interface.ScreenSize;
        var target = screen * 0.5f;
        var camera = Camera.MainOf(Runner);
        if (camera == null) return target;
        _characters.Clear();
        Runner.FindAll(_characters);
        float best = float.MaxValue;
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
