using System.Numerics;

namespace Heartstring.Engine;

/// <summary>What a game controller, or the keys standing in for one, holds in one frame.</summary>
public struct ControllerReading
{
    /// <summary>The analogue stick, each axis -1 to 1, x right and y up, dead zone not yet taken off.</summary>
    public Vector2 Stick;

    /// <summary>Digital directions (arrow keys, a D-pad): each axis -1, 0 or 1.</summary>
    public Vector2 Arrows;

    /// <summary>The bow string: held pulls, let go shoots (A, the right trigger, Space).</summary>
    public bool Pull;

    /// <summary>Presses the screen's own button while one shows (A, Enter).</summary>
    public bool Press;

    /// <summary>Pauses and resumes (B, Start).</summary>
    public bool Pause;

    public readonly bool IsNeutral => Stick == Vector2.Zero && Arrows == Vector2.Zero && !Pull && !Press && !Pause;
}
