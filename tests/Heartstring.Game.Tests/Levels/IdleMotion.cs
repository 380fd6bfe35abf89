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

    /// <summary>
    /// How much two paths move in step: the correlation of their moves about their own middles,
    /// both directions on screen together (1 in step, 0 unrelated, -1 mirrored).
    /// </summary>
    public static float Correlation(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        int n = Math.Min(a.Count, b.Count);
        Vector2 ma = default, mb = default;
        for (int i = 0; i < n; i++) { ma += a[i]; mb += b[i]; }
        ma /= n; mb /= n;
        float ab = 0f, aa = 0f, bb = 0f;
        for (int i = 0; i < n; i++)
        {
            var da = a[i] - ma;
            var db = b[i] - mb;
            ab += Vector2.Dot(da, db);
            aa += da.LengthSquared();
            bb += db.LengthSquared();
        }
        return aa <= 1e-9f || bb <= 1e-9f ? 0f : ab / MathF.Sqrt(aa * bb);
    }
}
