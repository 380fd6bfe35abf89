/// <summary>
/// The numbers a plan is expanded by: the ride's timings (what the player and the triggers do)
/// and the framing of a stop in the design window (450 × 800, the rig's 55° camera).
/// </summary>
public static class PlanRules
{
    /// <summary>Colour slots per character; a perfect pair matches in all of them.</summary>
    public const int Slots = 3;

    /// <summary>Half the sand track's width, and the room a stage of a regular stop keeps from it.</summary>
    public const float PathHalfWidth = 4.5f;
    public const float PathClearance = 2.5f;

    // ---- the ride ----
    public const float StopDuration = 0.6f;
    public const float FirstStopDuration = 0.01f;
    public const float StopTurnDuration = 0.6f;
    public const float StageTurnDuration = 0.8f;
    public const float WaitBeforeMoveOn = 0.6f;
    public const float BendTurnDuration = 0.7f;
    public const float BendAccelDuration = 0.3f;
    public const float BendSpeed = 90f;
    /// <summary>The trigger volume's depth along the path; the rig fires it about this far before its centre.</summary>
    public const float TriggerDepth = 12f;
    public const float TriggerEntry = 6f;
    /// <summary>Room to reach full speed after a stand or a bend before the next trigger.</summary>
    public const float SpeedUpRoom = 12f;
    public const float BendSpeedUpRoom = 20f;

    /// <summary>How far the rig rolls while it brakes from <paramref name="speed"/> (the ease in and out halves it).</summary>
    public static float BrakeDistance(float speed) => speed * StopDuration * 0.5f;

    // ---- framing ----
    /// <summary>The camera's focal length in design-window pixels: 400 / tan(27.5°).</summary>
    public const float FocalPixels = 768f;
    /// <summary>Half the width the reticle can reach, less a margin for where the rig really stops.</summary>
    public const float FrameHalfWidthPixels = 165f;
    /// <summary>A character is this tall; framed no further than <see cref="MaxDepth"/> it shows at least 90 px from its soles to the top of its head.</summary>
    public const float CharacterHeight = 4.5f;
    public const float CharacterHalfWidth = 1.1f;
    public const float MaxDepth = 38f;
    public const float MinDistance = 26f;

    /// <summary>
    /// How far in front of the stand the stage's centre goes: near enough for its furthest
    /// character to stay tall, far enough for its widest to stay inside the reticle's reach.
    /// NaN when both cannot hold.
    /// </summary>
    public static float StageDistance(IReadOnlyList<System.Numerics.Vector2> places)
    {
        float d = MinDistance;
        foreach (var p in places)
            d = MathF.Max(d, FocalPixels * (MathF.Abs(p.X) + CharacterHalfWidth) / FrameHalfWidthPixels - p.Y);
        foreach (var p in places)
            if (d + p.Y > MaxDepth) return float.NaN;
        return d;
    }
}
