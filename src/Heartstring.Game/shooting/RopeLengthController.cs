using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Changes the rest length of a pair's rope at its length cursor: lets it out fast from the
/// first shot until the second (up to 70 units), and hauls it in once the second arrow has
/// stuck (until it is shorter than 30). Both routines are hosted on the shooting controller.
/// From the first arrow's hit on, the rope's slack lies on the ground it finds under it.
/// </summary>
public class RopeLengthController : Component
{
    /// <summary>Letting out stops at this rest length.</summary>
    public const float MaxLength = 70f;
    /// <summary>Letting out rate, units/s (not scaled by <see cref="speed"/>).</summary>
    public const float LetOutRate = 400f;
    /// <summary>Hauling in stops below this rest length.</summary>
    public const float MinLength = 30f;
    /// <summary>Haul-in rate at <see cref="speed"/> 1, units/s.</summary>
    public const float HaulInRate = 20f;

    /// <summary>A used rope is drawn this much thinner than a fresh one, once its haul is done.</summary>
    public const float UsedThickness = 0.6f;
    /// <summary>Seconds the thinning takes.</summary>
    public const float ThinningSeconds = 0.4f;
    /// <summary>How far below the rope's middle the haul looks for the ground its slack lies on.</summary>
    public const float FloorRayLength = 50f;

    public float speed = 1f;
    private RopeLengthCursor? cursor;
    private Rope? rope;
    private float _initializeLength;
    public RopeLengthCursor? Cursor => cursor;
    public Rope? Rope => rope;
    /// <summary>The rope's rest length when the rope started.</summary>
    public float InitialLength => _initializeLength;

    protected override void OnStart()
    {
        Resolve();
        Runner.Log.Info((rope == null).ToString());
        _initializeLength = rope != null ? rope.RestLength : 0f;
    }

    // A routine may be asked for before this rope's start (a rope made this frame).
    private void Resolve()
    {
        cursor = GetComponentInChildren<RopeLengthCursor>();
        rope = cursor != null ? cursor.GetComponent<Rope>() : null;
    }

    /// <summary>Lets the rope out at 400 units/s until it is 70 long (the last step may overshoot).</summary>
    public async Routine MaximizeRopeLength()
    {
        if (cursor == null) Resolve();

        while (true)
        {
            var current = cursor != null ? cursor.GetComponent<Rope>() : null;
            if (current == null || rope == null || cursor == null)
            {
                Runner.Log.Warning($"RopeLengthController on '{Object.Name}': no rope at the length cursor", this);
                return;
            }
            if (current.RestLength >= MaxLength) return;
            cursor.ChangeLength(rope.RestLength + Runner.Clock.DeltaTime * LetOutRate);
            await Wait.NextFrame;
        }
    }

    /// <summary>Back to the rest length the rope started with (its first arrow came back unused).</summary>
    public void RestoreLength()
    {
        if (cursor == null) Resolve();
        if (cursor != null && rope != null && _initializeLength > 0f) cursor.ChangeLength(_initializeLength);
    }

    /// <summary>Hauls the rope in at 20 × <see cref="speed"/> units/s until it is shorter than 30 (the last step may undershoot).</summary>
    public async Routine ReduceRopeLength()
    {
        LayOnGround();
        while (true)
        {
            if (rope == null || cursor == null)
            {
                Runner.Log.Warning($"RopeLengthController on '{Object.Name}': no rope to haul in", this);
                return;
            }
            if (rope.RestLength < MinLength) break;
            cursor.ChangeLength(MathF.Max(0f, rope.RestLength - HaulInRate * speed * Runner.Clock.DeltaTime));
            await Wait.NextFrame;
        }
        _ = StartRoutine(Thin(rope));
    }

    // The couple is tied: its rope stays, drawn thinner so the next pair's reads first.
    private async Routine Thin(Rope r)
    {
        float from = r.Thickness, to = from * UsedThickness;
        for (float t = 0f; t < ThinningSeconds && r != null; t += Runner.Clock.DeltaTime)
        {
            r.Thickness = from + (to - from) * (t / ThinningSeconds);
            await Wait.NextFrame;
        }
        if (r != null) r.Thickness = to;
    }

    /// <summary>
    /// The rope's slack lies on the ground under the middle of its two ends rather than hanging
    /// through it: once the first arrow has stuck (the rope let out from the bow to the struck
    /// character sags that far) and when the haul starts.
    /// </summary>
    public void LayOnGround()
    {
        if (cursor == null) Resolve();
        var r = rope;
        if (r == null) return;
        var points = r.Points;
        if (points.Length == 0) return;
        var middle = 0.5f * (points[0] + points[^1]);
        if (Runner.Physics.CastRay(middle + Vector3.UnitY * 5f, -Vector3.UnitY, FloorRayLength, out var hit, 1 << PhysicsSettings.GroundLayer))
            r.Floor = hit.Point.Y + 0.5f * r.Thickness;
    }
}
