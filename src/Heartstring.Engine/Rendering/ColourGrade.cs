using System.Globalization;
using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The world's colour grade (see <see cref="SceneLighting.GradeTint"/>), written once: the
/// post pass compiles <see cref="Glsl"/>, and <see cref="Apply"/> works the same steps on the
/// CPU, so a check of how colours read on screen sees what the player sees. Both take their
/// numbers from the constants here; a change to the grade is made to both, side by side.
/// </summary>
public static class ColourGrade
{
    /// <summary>The grey a colour's saturation is scaled about: its video luma.</summary>
    public static readonly Vector3 Luma = new(0.299f, 0.587f, 0.114f);

    /// <summary>How the vignette grows towards the corners: it darkens by vignette × this × the squared distance from the middle (0.5 at a corner).</summary>
    public const float VignetteReach = 2f;

    /// <summary>A colour of the finished 3D image (0..1) as the grade lays it on the screen at <paramref name="uv"/> (0..1 across and down).</summary>
    public static Vector3 Apply(SceneLighting light, Vector3 c, Vector2 uv)
    {
        c = c * light.GradeTint + light.GradeLift;
        c = Vector3.Lerp(new Vector3(Vector3.Dot(c, Luma)), c, light.GradeSaturation);
        c = (c - new Vector3(0.5f)) * light.GradeContrast + new Vector3(0.5f);
        var q = uv - new Vector2(0.5f);
        c *= 1f - light.GradeVignette * Vector2.Dot(q, q) * VignetteReach;
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    /// <summary>The same grade in GLSL: <c>luma</c> and <c>graded</c>, over the <c>grade…</c> uniforms the post pass sets.</summary>
    public static readonly string Glsl = $$"""
        uniform vec3 gradeTint;
        uniform vec3 gradeLift;
        uniform float gradeSaturation;
        uniform float gradeContrast;
        uniform float gradeVignette;

        float luma(vec3 c) { return dot(c, vec3({{F(Luma.X)}}, {{F(Luma.Y)}}, {{F(Luma.Z)}})); }

        vec3 graded(vec3 c, vec2 uv) {
            c = c * gradeTint + gradeLift;
            c = mix(vec3(luma(c)), c, gradeSaturation);
            c = (c - 0.5) * gradeContrast + 0.5;
            vec2 q = uv - 0.5;
            c *= 1.0 - gradeVignette * dot(q, q) * {{F(VignetteReach)}};
            return clamp(c, 0.0, 1.0);
        }

        """;

    private static string F(float v) => v.ToString("0.0##", CultureInfo.InvariantCulture);
}
