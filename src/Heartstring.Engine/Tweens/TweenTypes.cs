namespace Heartstring.Engine;

/// <summary>How a looping tween begins its next round.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play again.</summary>
    Restart,
    /// <summary>Play backwards, then forwards again (one loop is one way).</summary>
    Yoyo,
    /// <summary>Each round starts where the last ended and goes as far again (sequences restart).</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotationMode
{
    /// <summary>The shortest arc to the target orientation.</summary>
    Shortest,
    /// <summary>Through the angles as written: 0 to 720 about Y turns twice.</summary>
    FullTurns,
}

internal enum TweenKind
{
    Float, Vector2, Vector3, Vector4,
    Position, PositionY, LocalPosition, Scale,
    Rotation, LocalRotation,
    LocalEuler, LocalRotateBy,
    Sequence,
}
