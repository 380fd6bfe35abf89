using Heartstring.Engine;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// GLSL of the last pass over the 3D image: the world's colour grade, then edge smoothing
/// (the well-known fast approximate anti-aliasing: find the edge's direction from the luma of
/// four neighbours and blend along it), for drivers that give no multisampling. The grade
/// itself is <see cref="ColourGrade.Glsl"/>, the one the colour checks work on the CPU.
/// </summary>
internal static class PostShaderSources
{
    public static readonly string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float smoothEdges;
        uniform float gradeOn;
        out vec4 finalColor;

        """ + ColourGrade.Glsl + """
        vec3 smoothed(vec2 uv) {
            vec3 m = texture(texture0, uv).rgb;
            if (smoothEdges < 0.5) return m;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lNW = luma(nw), lNE = luma(ne), lSW = luma(sw), lSE = luma(se), lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas keep their pixel: most of the frame costs five taps.
            if (lMax - lMin < max(0.0312, lMax * 0.125)) return m;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            return (lB < lMin || lB > lMax) ? a : b;
        }

        void main() {
            vec3 c = smoothed(fragTexCoord);
            if (gradeOn > 0.5) c = graded(c, fragTexCoord);
            finalColor = vec4(c, 1.0);
        }
        """;
}
