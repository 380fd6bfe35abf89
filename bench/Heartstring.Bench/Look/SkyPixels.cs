using System.Numerics;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;

namespace Heartstring.Bench.Look;

/// <summary>
/// The sky's open pixels against the CPU's grade: the renderer lays the sky as a gradient from its
/// top to the horizon, so where nothing stands in front its pixels are known exactly, and
/// <see cref="ColourGrade.Apply"/> must make of them what the post pass made.
/// </summary>
internal static class SkyPixels
{
    /// <summary>Farther than this (ΔE 2000) from the graded sky, a pixel shows a prop or the interface, not the sky.</summary>
    private const float SomethingElse = 5f;

    /// <summary>Adds, for open sky pixels of the frame, the ΔE 2000 between each and the CPU-graded sky.</summary>
    public static void Compare(FramePixels frame, in RenderView view, SceneLighting light, bool graded, List<float> agreement)
    {
        int horizon = Horizon(view);
        // Below the top bar, above the horizon's haze.
        for (int row = frame.Height / 8; row < horizon - 3; row += 5)
            for (int x = 4; x < frame.Width; x += frame.Width / 9)
            {
                float d = FromSky(frame, x, row, horizon, light, graded);
                if (d < SomethingElse) agreement.Add(d);
            }
    }

    /// <summary>Whether pixel (x, row) of a graded frame shows the open sky.</summary>
    public static bool IsOpenSky(FramePixels frame, int x, int row, in RenderView view, SceneLighting light)
    {
        int horizon = Horizon(view);
        return row < horizon - 3 && FromSky(frame, x, row, horizon, light, graded: true) < SomethingElse;
    }

    // ΔE 2000 between a pixel and the sky the renderer lays there.
    private static float FromSky(FramePixels frame, int x, int row, int horizon, SceneLighting light, bool graded)
    {
        var sky = Vector3.Lerp(Bytes(light.SkyTop), Bytes(light.SkyHorizon), (row + 0.5f) / horizon);
        var uv = new Vector2((x + 0.5f) / frame.Width, (row + 0.5f) / frame.Height);
        var expected = ColourScience.Lab(graded ? ColourGrade.Apply(light, sky, uv) : sky);
        return ColourScience.DeltaE2000(ColourScience.Lab(frame.AtRow(x, row)), expected);
    }

    // The row of the horizon, as the renderer finds it for the sky.
    private static int Horizon(in RenderView view)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        int horizon = view.Height / 2;
        if (flat.LengthSquared() > 1e-6f && view.Project(view.Position + Vector3.Normalize(flat) * 1000f, out var px))
            horizon = (int)Math.Clamp(px.Y, 0, view.Height);
        return horizon;
    }

    // The gradient's ends as the renderer hands them over, in whole bytes.
    private static Vector3 Bytes(Vector3 c) => new Vector3(MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f), MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f), MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f)) / 255f;
}
