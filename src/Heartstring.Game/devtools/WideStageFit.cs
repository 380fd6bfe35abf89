using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// For window shapes a phone never had (wider than the design's portrait), the camera keeps the
/// design's vertical view, so a stage's group would be a small clump in a wide frame. At a battle
/// stop this narrows the view (through <see cref="CameraConstantWidth.m_Zoom"/>) until the group
/// spans at least half the window's width and every character is at least
/// <see cref="MinCharacterPixels"/> tall, but never so far that a character leaves the frame or
/// reaches under the top bar. A shifted lens stands the group low in the frame, and the eye comes
/// down (<see cref="HorizonShare"/>) so the horizon stays low behind it: the frame shows the group
/// before the scenery and the sky, not on a wide field of ground. Where the group fits left of the
/// bow, the view turns so it stands there, clear of it. The bow keeps its place (its framing follows
/// the view and the eye). A portrait window is left exactly as the fit makes it.
/// Eased in and out; it holds the stop's framing once the rig has settled, so pulled characters
/// do not make the view breathe.
/// </summary>
public class WideStageFit : Component
{
    /// <summary>Share of the window's width the group is made to span (the outermost hands and hair).</summary>
    public float GroupSpan = 0.6f;
    /// <summary>Shortest drawn character at a stop, pixels of a 720-pixel-tall window (scaled with the height).</summary>
    public float MinCharacterPixels = 96f;
    /// <summary>Room kept inside the reticle's reach, as a share of the window's width and height.</summary>
    public float ReachMargin = 0.008f;
    /// <summary>Share of the window's height the top bar (level caption, coins, buttons) takes.</summary>
    public float TopBarShare = 0.16f;
    /// <summary>Room kept free at the sides and the bottom, as a share of the half-width and half-height.</summary>
    public float EdgeMargin = 0.05f;
    /// <summary>
    /// The lowest the group's feet are put, as a share of the window's height from the bottom (the
    /// hips must stay in the reticle's reach, which may hold them higher): the view's window is shifted up (a shifted lens, the
    /// camera does not turn) so the group stands low with the scenery and sky above it, rather
    /// than on a wide band of ground in front.
    /// </summary>
    public float FeetShare = 0.06f;
    /// <summary>
    /// The highest the horizon may stand, as a share of the window's height from the bottom. Between
    /// the feet and the horizon lies the ground behind the group, a band about the eye's height over
    /// a character's height as tall as a character is drawn: where the band would reach higher, the
    /// eye comes down (to <see cref="LowestEye"/> over the ground at the least) so the group stands
    /// before the scenery and the sky rather than on a wide field.
    /// </summary>
    public float HorizonShare = 0.27f;
    /// <summary>
    /// The lowest the eye comes down to, units over the group's feet (a character is about 4.5
    /// tall): the bow hangs about a unit under the eye, and must not sink into the ground.
    /// </summary>
    public float LowestEye = 1.2f;
    /// <summary>What carries the eye's height (the rig's yaw holder); the fit moves it down and back.</summary>
    public Transform? Eye;
    /// <summary>What the view turns by (the rig's pitch holder, whose yaw is free), so the group stands left of the bow.</summary>
    public Transform? Turn;
    /// <summary>The bow's mount: the group is kept left of it, when it fits there.</summary>
    public Transform? Bow;
    /// <summary>How far the bow reaches left of its mount on screen, as a share of the window's height (it keeps its size by the height).</summary>
    public float BowReach = 0.12f;
    /// <summary>Room kept between the group and the bow, as a share of the window's width.</summary>
    public float BowGap = 0.035f;
    // Room kept for the spread of the view's tangents off its middle, when it turns.
    private const float TurnSpread = 1.05f;
    /// <summary>How long after arriving the fit still follows the rig's braking and turning.</summary>
    public float SettleSeconds = 1.2f;
    /// <summary>How quickly the view eases to its target, per second.</summary>
    public float EaseRate = 3.5f;
    /// <summary>Height and half-width that a character's shape is framed by, units (arms and hair included).</summary>
    public float CharacterHeight = 4.7f, CharacterHalfWidth = 1.1f;
    /// <summary>How far the shoes' corners reach under a character's feet, units.</summary>
    public float SoleDepth = 0.1f;

    [NotCopied] private Camera? _camera;
    [NotCopied] private CameraConstantWidth? _fit;
    [NotCopied] private readonly List<Character> _group = new(16);
    [NotCopied] private readonly List<BattleStage> _stages = new(8);
    [NotCopied] private float _settle;
    [NotCopied] private float _target = 1f;
    [NotCopied] private float _shiftTarget;
    [NotCopied] private float _drop, _dropTarget, _eyeHeight, _turn, _turnTarget;

    /// <summary>The zoom aimed at now (1: none).</summary>
    public float Target => _target;

    protected override void OnCreate()
    {
        EventAggregator.Subscribe<BattleTriggerEnteredEvent>(ArrivedHandler);
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(ClearedHandler);
    }

    protected override void OnDestruction()
    {
        EventAggregator.UnSubscribe<BattleTriggerEnteredEvent>(ArrivedHandler);
        EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(ClearedHandler);
    }

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        _fit = GetComponent<CameraConstantWidth>();
        if (Eye != null) _eyeHeight = Eye.LocalPosition.Y;
        if (_camera == null || _fit == null) Runner.Log.Warning("WideStageFit: needs a Camera and a CameraConstantWidth beside it.", this);
    }

    private void ArrivedHandler(object sender, BattleTriggerEnteredEvent data)
    {
        if (!Object.ActiveInHierarchy) return;
        _group.Clear();
        var stage = NearestStage();
        if (stage == null) return;
        for (int i = 0; i < stage.Enemies.Count; i++) _group.Add(stage.Enemies[i]);
        _settle = SettleSeconds;
    }

    private void ClearedHandler(object sender, AllEnemiesOnCurrentBattleStageDead data)
    {
        // The final stage keeps its view to the win; after any other the rig rides on.
        if (sender is BattleStage { StageType: StageType.FINAL }) return;
        _group.Clear();
        _target = 1f;
        _shiftTarget = 0f;
        _dropTarget = 0f;
        _turnTarget = 0f;
    }

    private BattleStage? NearestStage()
    {
        var eye = Transform.Position;
        BattleStage? best = null;
        float bestDistance = float.MaxValue;
        _stages.Clear();
        Runner.FindAll(_stages);
        for (int i = 0; i < _stages.Count; i++)
        {
            var s = _stages[i];
            if (s.Enemies.Count == 0) continue;
            float d = Vector3.DistanceSquared(s.Transform.Position, eye);
            if (d < bestDistance) { bestDistance = d; best = s; }
        }
        return best;
    }

    protected override void OnFrame()
    {
        if (_camera == null || _fit == null) return;
        bool wide = _camera.Aspect > _fit.m_TargetAspect + 1e-3f && !_camera.Orthographic;
        if (!wide)
        {
            _target = 1f; _fit.m_Zoom = 1f;
            _shiftTarget = 0f; _camera.LensShift = 0f;
            _dropTarget = 0f; SetDrop(0f);
            _turnTarget = 0f; SetTurn(0f);
            return;
        }
        if (_group.Count > 0 && _settle > 0f)
        {
            _settle -= Runner.Clock.DeltaTime;
            (_target, _shiftTarget, _dropTarget, _turnTarget) = FrameFor(_fit.m_BaseTangent);
        }
        float k = 1f - MathF.Exp(-EaseRate * Runner.Clock.DeltaTime);
        _fit.m_Zoom += (_target - _fit.m_Zoom) * k;
        _camera.LensShift += (_shiftTarget - _camera.LensShift) * k;
        SetDrop(_drop + (_dropTarget - _drop) * k);
        SetTurn(_turn + (_turnTarget - _turn) * k);
    }

    private void SetTurn(float turn)
    {
        bool moved = turn != _turn;
        _turn = turn;
        if (Turn == null || !moved) return;
        // The turn is the holder's own yaw; its pitch belongs to the parallax, which keeps the yaw.
        var e = Turn.GetLocalEulerAngles();
        Turn.SetLocalEulerAngles(new Vector3(e.X, turn * (180f / MathF.PI), e.Z));
    }

    private void SetDrop(float drop)
    {
        bool moved = drop != _drop;
        _drop = drop;
        if (Eye == null || !moved && Eye.LocalPosition.Y == _eyeHeight - drop) return;
        var at = Eye.LocalPosition;
        Eye.LocalPosition = at with { Y = _eyeHeight - drop };
    }

    /// <summary>
    /// The zoom (tangent of the narrowed half view over <paramref name="baseTangent"/>), the lens
    /// shift, how far the eye comes down and how far the view turns (radians about the vertical) to
    /// frame the group.
    /// </summary>
    private (float Zoom, float Shift, float Drop, float Turn) FrameFor(float baseTangent)
    {
        // Worked out from the eye at the rig's own height and looking the rig's own way, wherever the ease has them now.
        var eye = Transform.Position + Vector3.UnitY * _drop;
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_turn);
        var t = Transform;
        var view = (F: Vector3.Transform(t.Forward, back), R: Vector3.Transform(t.Right, back), U: Vector3.Transform(t.Up, back));
        var (zoom, shift, band, above, feet, turn) = Fit(eye, view, baseTangent);
        // The horizon stands the band's height above the nearest feet, and that band shrinks with the eye's height.
        float wanted = (2f * HorizonShare - 1f - feet) * zoom * baseTangent;
        if (Eye == null || !(band > wanted) || !(above > LowestEye)) return (zoom, shift, 0f, turn);
        float drop = Math.Clamp(above * (1f - wanted / band), 0f, above - LowestEye);
        (zoom, shift, _, _, _, turn) = Fit(eye - Vector3.UnitY * drop, view, baseTangent);
        return (zoom, shift, drop, turn);
    }

    /// <summary>
    /// The view's across (-1..1) that the group must stay left of to stand clear of the bow, or
    /// <paramref name="left"/> when there is no bow or no room beside it.
    /// </summary>
    private float BowLeft(float left)
    {
        if (Bow == null) return left;
        var size = _camera!.ScreenSize;
        var pivot = _camera.WorldToScreenPoint(Bow.Position);
        if (pivot.Z <= 0f) return left;
        float edge = (pivot.X - BowReach * size.Y) / size.X * 2f - 1f - 2f * BowGap;
        return edge - left > 1f ? edge : left;
    }

    /// <summary>
    /// Where the group must stand in the view (-1..1 across and up): inside the margins, under the
    /// top bar, with the feet no lower than <see cref="FeetShare"/>; and inside the band the
    /// reticle reaches (less <see cref="ReachMargin"/>) from the hips up, so every character can be
    /// aimed at by its body, head and arms (<paramref name="hips"/>: the lowest the hips may stand).
    /// </summary>
    private void Limits(out float left, out float right, out float bottom, out float top, out float hips)
    {
        left = EdgeMargin - 1f; right = 1f - EdgeMargin;
        bottom = 2f * FeetShare - 1f; top = 1f - 2f * TopBarShare;
        hips = -1f;
        var display = LevelUI.Instance;
        if (display == null || !AutoplayAim.ReachableArea(display, out var reach)) return;
        var size = _camera!.ScreenSize;
        float m = 2f * ReachMargin;
        left = MathF.Max(left, reach.Min.X / size.X * 2f - 1f + m);
        right = MathF.Min(right, reach.Max.X / size.X * 2f - 1f - m);
        top = MathF.Min(top, reach.Max.Y / size.Y * 2f - 1f - m);
        hips = reach.Min.Y / size.Y * 2f - 1f + m;
    }

    /// <summary>
    /// The zoom and lens shift that frame the group from <paramref name="eye"/>, with the height
    /// (a tangent in the view) from the nearest feet up to the horizon and the eye's height over
    /// the lowest feet.
    /// </summary>
    private (float Zoom, float Shift, float Band, float Above, float Feet, float Turn) Fit(Vector3 eye, (Vector3 F, Vector3 R, Vector3 U) view, float baseTangent)
    {
        var (f, r, u) = view;
        float a = _camera!.Aspect, height = _camera.ScreenSize.Y;
        Limits(out float left, out float right, out float bottom, out float top, out float hipsLowest);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, ground = float.MaxValue, hips = float.MaxValue;
        // The narrowest half view (tangent) that still holds every character, and the widest one
        // that makes each one tall enough.
        float fits = 0f, tall = float.MaxValue;
        float sides = MathF.Min(-left, right);
        float clearOfBow = BowLeft(left);
        int seen = 0;
        for (int i = 0; i < _group.Count; i++)
        {
            var c = _group[i];
            if (c == null) continue;
            var feet = c.Transform.Position;
            ground = MathF.Min(ground, feet.Y);
            var h = feet + Vector3.UnitY * CharacterRig.HipHeight - eye;
            hips = MathF.Min(hips, Vector3.Dot(h, u) / MathF.Max(Vector3.Dot(h, f), 1f));
            for (int k = 0; k < 4; k++)
            {
                var p = feet + Vector3.UnitY * ((k & 1) == 0 ? -SoleDepth : CharacterHeight) + r * ((k & 2) == 0 ? -CharacterHalfWidth : CharacterHalfWidth);
                var d = p - eye;
                float z = Vector3.Dot(d, f);
                if (z < 1f) return (1f, 0f, 0f, 0f, 0f, 0f);
                float x = Vector3.Dot(d, r) / z, y = Vector3.Dot(d, u) / z;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
                fits = MathF.Max(fits, MathF.Abs(x) / (sides * a));
                if (k == 1) tall = MathF.Min(tall, CharacterHeight / z * height / (2f * MinCharacterPixels * height / 720f));
            }
            seen++;
        }
        if (seen == 0) return (1f, 0f, 0f, 0f, 0f, 0f);
        // Left of the bow, if the group fits there: the view then turns to put it there.
        // Left of the bow when the group can stand there: the view turns to put it there, so its
        // width, not its reach from the middle, has to fit between the left edge and the bow.
        // Shifting the lens, the group's height only has to fit between the bottom margin and the bar.
        float fitsHigh = MathF.Max((maxY - minY) / (top - bottom), (maxY - hips) / (top - hipsLowest));
        // Left of the bow when the group can stand there: the view turns to put it there, so its
        // width, not its reach from the middle, has to fit between the left edge and the bow.
        bool turns = clearOfBow > left;
        // (Turned off the middle, the view's tangents spread a little: some room is kept for that.)
        fits = turns ? MathF.Max(fitsHigh, TurnSpread * (maxX - minX) / ((clearOfBow - left) * a)) : MathF.Max(fits, fitsHigh);
        // The group's span is 2 × GroupSpan in the view's -1..1 across.
        float span = (maxX - minX) / (2f * GroupSpan * a);
        float want = MathF.Min(span, tall);
        float zoom = Math.Clamp(MathF.Max(want, fits) / baseTangent, 0.05f, 1f);
        float tangent = zoom * baseTangent;
        // Feet as low as they may stand with the hips in the reticle's reach, unless the heads would then reach under the bar.
        float shift = MathF.Min(minY / tangent - bottom, hips / tangent - hipsLowest);
        shift = MathF.Max(shift, maxY / tangent - top);
        // The horizon: the level direction ahead, in the view.
        var level = Vector3.Normalize(f with { Y = 0f });
        float horizon = Vector3.Dot(level, u) / Vector3.Dot(level, f);
        shift = Math.Clamp(shift, -4f, 4f);
        // The least turn that brings the group between the left edge and the bow: turned by an
        // angle of tangent τ, what stood at tangent x stands at (x - τ) / (1 + x τ).
        float across = 0f;
        if (turns)
        {
            float ta = tangent * a, c = clearOfBow * ta, l = left * ta;
            if (maxX > c) across = (maxX - c) / (1f + c * maxX);
            else if (minX < l) across = (minX - l) / (1f + l * minX);
        }
        return (zoom, shift, horizon - minY, eye.Y - ground, minY / tangent - shift, -MathF.Atan(across));
    }
}
