using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// A coin placed in the level that flies towards the point in the world where the coin
/// counter sits on screen, drawn first towards a tagged object (the player) when near it, and
/// gone when it gets there or touches a trigger of that object.
/// </summary>
public class CoinMove : Component
{
    /// <summary>How far in front of the camera the counter's point is taken, world units.</summary>
    public const float CounterDepth = 5f;
    public const float FlySpeed = 5f;

    /// <summary>Arrival radius, world units.</summary>
    private float _distance = 5f;
    /// <summary>Pull rate towards the target object.</summary>
    private float _moveSpeed = 5f;
    private string _targetTag = "";

    [NotCopied] private Transform? _targetTransform;
    [NotCopied] private Transform? _coinUITransform;
    [NotCopied] private Vector3 _coinPoint;
    [NotCopied] private Vector3 _targetPosition;

    /// <summary>The world point the coin is flying to.</summary>
    public Vector3 TargetPosition => _targetPosition;

    protected override void OnCreate()
    {
        var tagged = string.IsNullOrEmpty(_targetTag) ? null : Runner.FindWithTag(_targetTag);
        _targetTransform = tagged != null ? tagged.Transform : null;
        if (_targetTransform == null) Runner.Log.Warning($"CoinMove on '{Object.Name}': nothing is tagged '{_targetTag}'; the coin stays put.", this);
        SetUICoordTo3D();
    }

    public void SetUICoordTo3D()
    {
        var counter = Runner.FindWithTag(CoinsForm.CoinUITag);
        if (counter == null)
        {
            Runner.Log.Warning($"CoinMove on '{Object.Name}': no object tagged '{CoinsForm.CoinUITag}' (the coin counter).", this);
            return;
        }
        _coinUITransform = counter.Transform;
        _coinPoint = _coinUITransform.Position + new Vector3(0f, 0f, CounterDepth);
        var camera = Camera.MainOf(Runner);
        if (camera == null)
        {
            Runner.Log.Warning($"CoinMove on '{Object.Name}': no main camera to find the counter's point from.", this);
            return;
        }
        _targetPosition = camera.ScreenToWorldPoint(_coinPoint);
    }

    protected override void OnFrame()
    {
        if (_targetTransform == null) return;
        float dt = Runner.Clock.DeltaTime;
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, _targetTransform.Position) < _distance * _distance)
            position = Vector3.Lerp(position, _targetTransform.Position, Math.Clamp(dt * _moveSpeed, 0f, 1f));
        position = Vector3.Lerp(position, _targetPosition, Math.Clamp(dt * FlySpeed, 0f, 1f));
        Transform.Position = position;
        if (Vector3.DistanceSquared(position, _targetPosition) < _distance * _distance) Object.SetActive(false);
    }

    protected override void OnTriggerEntry(Collider other)
    {
        if (other != null && other.Object.Tag == _targetTag && _targetTag.Length > 0) Object.Destroy();
    }
}
