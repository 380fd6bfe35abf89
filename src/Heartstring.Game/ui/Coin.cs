using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// One flying coin of a burst. Launched at the counter, it grows and turns opaque as it flies a
/// fixed distance each physics step; close enough to the counter it is counted as arrived (the
/// saved total, the icon's pulse, the level's count). One that has not arrived after a second
/// is counted anyway, in the total only. Either way it is counted once and then goes.
/// </summary>
public class Coin : Component
{
    /// <summary>Distance from the counter that counts as arrived, in screen pixels (whatever the window's size).</summary>
    public const float ArrivalDistance = 250f;
    public const float Lifetime = 1f;
    public const float GrowTime = 2f;
    public const float ShowTime = 0.3f;

    private Vector3 _moveVector;
    private UiRect? _rectTransform;
    /// <summary>
    /// Distance flown per physics step, in screen pixels on the 720 x 1280 screen the layout is
    /// made for; see <see cref="WindowReach"/> for other windows.
    /// </summary>
    private float _speed = 1f;
    private Vector3 _targetPos;
    // This flight's step in the coin's parent's units, set at launch.
    [NotCopied] private float _step;

    [NotCopied] private bool _counted;
    [NotCopied] private Vector3 _startScale;
    [NotCopied] private Vector4 _startColour;
    [NotCopied] private Image? _image;
    [NotCopied] private Func<Vector4>? _readColour;
    [NotCopied] private Action<Vector4>? _writeColour;

    /// <summary>The counter that takes the coin back once counted; without one the coin is destroyed.</summary>
    [NotCopied] internal CoinsForm? Home;

    public float Speed { get => _speed; set => _speed = value; }
    public bool Counted => _counted;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
        _startScale = Transform.LocalScale;
        _startColour = _image != null ? _image.Color : Vector4.One;
        _readColour = ReadColour;
        _writeColour = WriteColour;
    }

    // Every activation is a new flight: a reused coin starts as the template did.
    protected override void OnEnabled()
    {
        _counted = false;
        _moveVector = Vector3.Zero;
        Transform.LocalScale = _startScale;
        if (_image != null) _image.Color = _startColour;
        StartRoutine(Death());
    }

    // A coin not yet arrived a second after it set off is counted anyway; a coin put away ends it.
    private async Routine Death()
    {
        await Wait.Seconds(Lifetime);
        Count(arrived: false);
    }

    protected override void OnDisabled()
    {
        Transform.KillTweens();
        if (EngineObject.HasReference(_image)) Runner.Tweens.KillAll(_image);
    }

    /// <summary>Launches the coin at <paramref name="target"/>.</summary>
    public void Move(UiRect target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Transform.TweenScale(Vector3.One, GrowTime).SetEase(Ease.OutCirc);
        if (_image != null)
            Runner.Tweens.Colour(_readColour!, _writeColour!, Vector4.One, ShowTime).SetTarget(_image);
        _targetPos = target.Transform.Position;
        _rectTransform = GetComponent<UiRect>();
        // Aim in the space the coin moves in (its parent's), wherever the target sits in the layout.
        var parent = Transform.Parent;
        var targetLocal = parent != null ? parent.InverseTransformPoint(_targetPos) : _targetPos;
        var way = targetLocal - Transform.LocalPosition;
        _moveVector = way.LengthSquared() > 1e-8f ? Vector3.Normalize(way) : Vector3.Zero;
        float unit = parent != null ? MathF.Abs(parent.LossyScale.X) : 1f;
        _step = _speed * WindowReach(Runner.Interface.ScreenSize) / MathF.Max(unit, 1e-6f);
    }

    /// <summary>
    /// Screen pixels a coin flies per design pixel of its speed in a window of <paramref name="screen"/>:
    /// the window's diagonal less the arrival distance, against the same on the 720 x 1280 screen.
    /// The arrival distance is the same 250 pixels in every window, so what is left to fly from a
    /// bottom corner shrinks faster than the window; measured this way, a coin from anywhere low on
    /// the screen flies between a quarter and four fifths of its second in any window shape.
    /// </summary>
    public static float WindowReach(Vector2 screen)
    {
        float design = Overlay.DefaultDesignSize.Length() - ArrivalDistance;
        return MathF.Max(screen.Length() - ArrivalDistance, 0.05f * design) / design;
    }

    // The image is found on creation and never changes, so the colour tween's delegates are made then, once.
    private Vector4 ReadColour() => _image!.Color;
    private void WriteColour(Vector4 colour) => _image!.Color = colour;

    protected override void OnPhysicsStep()
    {
        if (_counted) return;
        Transform.LocalPosition += _moveVector * _step;
        if (Vector3.Distance(Transform.Position, _targetPos) < ArrivalDistance) Count(arrived: true);
    }

    private void Count(bool arrived)
    {
        if (_counted) return;
        _counted = true;
        var total = SLS.Data.Game.Coins;
        total.Value = Saturating.Add(total.Value, 1);
        if (arrived)
        {
            var levels = LevelsController.In(Runner);
            if (levels != null) levels.AddCoin();
        }
        if (Home != null && Home.IsAlive) Home.Return(this);
        else Object.Destroy();
    }
}
