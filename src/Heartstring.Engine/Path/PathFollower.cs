namespace Heartstring.Engine;

/// <summary>What a path follower does when it reaches an end of its path.</summary>
public enum PathEnd
{
    /// <summary>Stays at the end (and at the start when running backwards).</summary>
    Stop,
    /// <summary>Carries on from the other end.</summary>
    Loop,
    /// <summary>Turns round and runs back.</summary>
    PingPong,
}

/// <summary>
/// Carries its object along a path. Each frame it adds <see cref="speed"/> × the frame's scaled
/// delta to <see cref="distance"/> and puts the object at that distance along the path. It sets
/// the position only; the rotation is left to whoever steers the object. The path is
/// <see cref="Spline"/> when set, else the spline of <see cref="Path"/>.
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>Units per second along the path; negative runs backwards.</summary>
    public float speed;

    /// <summary>Distance travelled from the start of the path, in world units.</summary>
    public float distance;

    public SplinePath? Path;

    /// <summary>A path given in code; takes precedence over <see cref="Path"/>.</summary>
    public Spline? Spline;

    public PathEnd EndBehaviour = PathEnd.Stop;

    /// <summary>On start, begin at the point of the path nearest the object instead of at <see cref="distance"/>.</summary>
    public bool StartAtNearest;

    private float _direction = 1f;
    private bool _atEnd;
    private bool _warned;

    /// <summary>Raised when a <see cref="PathEnd.Stop"/> follower arrives at an end, and at every turn or wrap of the others.</summary>
    public event Action<PathFollower>? EndReached;

    /// <summary>+1 while running forwards, -1 on the way back of a ping-pong.</summary>
    public float Direction => _direction;

    /// <summary>The curve in use, or null when none is set.</summary>
    public Spline? CurrentSpline => Spline ?? (Path != null ? Path.Spline : null);

    protected internal override void OnStart()
    {
        var s = CurrentSpline;
        if (s == null || s.PointCount == 0) return;
        if (StartAtNearest) distance = s.ClosestDistance(Transform.Position);
        Transform.Position = s.PointAt(distance);
    }

    protected internal override void OnFrame()
    {
        var s = CurrentSpline;
        if (s == null || s.PointCount == 0)
        {
            if (!_warned) Runner.Log.Warning($"PathFollower on '{Object.Name}' has no path to follow.", this);
            _warned = true;
            return;
        }
        Advance(s, speed * Runner.Clock.DeltaTime);
        Transform.Position = s.PointAt(distance);
    }

    private void Advance(Spline s, float step)
    {
        float length = s.Length;
        distance += step * _direction;
        if (length <= 0f) { distance = 0f; return; }
        switch (EndBehaviour)
        {
            case PathEnd.Stop:
            {
                bool end = distance >= length || distance <= 0f;
                distance = Math.Clamp(distance, 0f, length);
                if (end && !_atEnd && step != 0f) EndReached?.Invoke(this);
                _atEnd = end;
                break;
            }
            case PathEnd.Loop:
                if (distance >= length || distance < 0f)
                {
                    distance %= length;
                    if (distance < 0f) distance += length;
                    EndReached?.Invoke(this);
                }
                break;
            case PathEnd.PingPong:
                // Reflect as often as needed, for steps longer than the path.
                bool turned = false;
                while (distance > length || distance < 0f)
                {
                    distance = distance > length ? 2f * length - distance : -distance;
                    _direction = -_direction;
                    turned = true;
                }
                if (turned) EndReached?.Invoke(this);
                break;
        }
    }
}
