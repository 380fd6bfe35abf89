using System.Numerics;

namespace Heartstring.Game.Tests.Levels;

/// <summary>Measures of a head's path on screen while a character waits.</summary>
internal static class IdleMotion
{
    /// <summary>The largest distance between two points of the path.</summary>
    public static float PeakToPeak(IReadOnlyList<Vector2> path)
    {
        float most = 0f;
        for (int i = 0; i < path.Count; i++)
            for (int j = i + 1; j < path.Count; j++) most = MathF.Max(most, Vector2.Distance(path[i], path[j]));
        return most;
    }
}
