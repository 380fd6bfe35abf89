namespace Heartstring.Engine;

/// <summary>
/// A layer of procedural rig adjustments (a bow string, a hand) with a weight from 0 (off) to
/// 1 (full). It holds the weight for whoever poses the rig after animation; animating the
/// weight is a plain tween of <see cref="Weight"/>.
/// </summary>
public sealed class RigLayer : Component
{
    private float _weight = 1f;

    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rig weight is a number from 0 to 1.");
            _weight = Math.Clamp(value, 0f, 1f);
        }
    }
}
