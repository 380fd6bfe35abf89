namespace Heartstring.Engine;

/// <summary>
/// The place on a rope where rope is paid out or taken in. Changing the length through it adds
/// or removes points there, so the rest of the rope keeps its shape. The rope is the one on
/// this object unless <see cref="Rope"/> names another.
/// </summary>
public sealed class RopeLengthCursor : Component
{
    public Rope? Rope;

    /// <summary>Where along the rope length changes happen, from 0 (start anchor) to 1 (end anchor).</summary>
    public float Position;

    /// <summary>The rope's rest length (0 with no rope).</summary>
    public float CurrentLength
    {
        get
        {
            var rope = ResolveRope();
            return rope != null ? rope.RestLength : 0f;
        }
    }

    /// <summary>Sets the rope's rest length to <paramref name="length"/>, adding or removing rope at the cursor.</summary>
    public void ChangeLength(float length)
    {
        var rope = ResolveRope();
        if (rope == null) throw new InvalidOperationException($"RopeLengthCursor on '{Object.Name}' has no rope: put a Rope on its object or set its Rope field.");
        rope.SetRestLength(length, Math.Clamp(Position, 0f, 1f));
    }

    protected internal override void OnCreate() => ResolveRope();

    private Rope? ResolveRope()
    {
        if (Rope == null && Object != null) Rope = Object.GetComponent<Rope>();
        return Rope;
    }
}
