/*
 * Holds the world's shader text as constant strings, in vertex and fragment pairs that must agree
 * on the names and types passed between them. The lit, outline and depth passes all rebuild the
 * same world position from the packed instance matrix, so a change to the packing has to reach
 * every vertex shader here. The depth pair is compiled by SunShadow and fills the sun's map;
 * LitVertex then projects each point through lightVP and LitFragment compares it with that map.
 * The map must therefore be rendered before the lit draw that samples it. A fourth pair draws soft
 * round ground blots and reads no map.
 */
namespace Heartstring.Desktop.Rendering;

/// <summary>
/// GLSL of the world. Every solid draw is instanced: the per-instance model matrix arrives in
/// raylib's (transposed) layout, and since its bottom row is always 0 0 0 1 we carry the
/// instance colour there (rgb in m[0..2][3], alpha in m[3][3]) and restore it in the shader.
/// Every shader that draws the world's meshes names the same attribute places, so a mesh's
/// vertex array looks the same to each of them (the lit pass, the sun's depth pass).
/// </summary>
internal static class ShaderSources
{
    // The instance's model matrix and colour from its packed transform, and a normal through
    // that matrix, shared by the lit and the outline pass.
    private const string Instance = """
        vec4 instanceTint(mat4 m) { return vec4(m[0][3], m[1][3], m[2][3], m[3][3]); }
        mat4 instanceModel(mat4 m) { m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0; return m; }
        // Inverse-transpose of rotation*scale without an inverse: divide by the squared scales.
        vec3 instanceNormal(mat4 m, vec3 n) {
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            return r * (n / max(s2, vec3(1e-8)));
        }

        """;

    /// <summary>
    /// The version line is joined on ahead of the shared helpers because GLSL accepts nothing but
    /// comments and blank space before it. The helpers take the matrix by value, so
    /// instanceTransform keeps its packed colour whichever is called first. Dividing a normal by
    /// the squared scales and then multiplying by the matrix leaves one over the scale: with x
    /// scaled by 2, n.x becomes n.x / 4 * 2 = n.x / 2. The mat4 attribute takes four places, 8 to
    /// 11. Light coordinates go from -1..1 to 0..1 without a divide by w, which holds because the
    /// sun's projection is orthographic.
    /// </summary>
    public const string LitVertex = "#version 330\n" + Instance + """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 vNormal;
        out vec4 vColour;
        out vec3 vWorld;
        out vec3 vLight;
        void main() {
            vec4 tint = instanceTint(instanceTransform);
            mat4 m = instanceModel(instanceTransform);
            vec4 world = m * vec4(vertexPosition, 1.0);
            vNormal = instanceNormal(m, vertexNormal);
            vColour = tint * vertexColor;
            vWorld = world.xyz;
            // Looked up a little off the surface, so a face never shadows itself.
            vec4 l = lightVP * vec4(world.xyz + normalize(vNormal) * 0.25, 1.0);
            vLight = l.xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Points outside the sun's map count as fully lit, so shadows end at the box and nothing turns
    /// dark beyond it. The four taps give 0, 0.25, 0.5, 0.75 or 1, and the 0.003 taken off the
    /// depth keeps a surface from shading itself through rounding. Full shadow still leaves 35 % of
    /// the diffuse light, and ambient is untouched. Facing square across the sun (ndl 0) gives 0.3
    /// / 1.3, about 0.23. Four squarings raise the highlight to the 16th power. The shoulder maps
    /// 1.0 to about 0.93 and stays below 1. Unlit skips the lighting, but not the shoulder or the
    /// fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColour;
        in vec3 vWorld;
        in vec3 vLight;
        out vec4 finalColor;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float rimStrength;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmb;
        uniform vec3 groundAmb;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        // Share of the sunlight that reaches this point: four taps of the sun's depth map,
        // spread over a few texels so a shadow's edge is soft.
        float sunlight() {
            if (shadowOn < 0.5 || vLight.x <= 0.0 || vLight.x >= 1.0 || vLight.y <= 0.0 || vLight.y >= 1.0 || vLight.z >= 1.0) return 1.0;
            float z = vLight.z - 0.003;
            float s = shadowTexel * 1.5;
            float lit = step(z, texture(shadowMap, vLight.xy + vec2(-s, -0.4 * s)).r)
                      + step(z, texture(shadowMap, vLight.xy + vec2(s, 0.4 * s)).r)
                      + step(z, texture(shadowMap, vLight.xy + vec2(-0.4 * s, s)).r)
                      + step(z, texture(shadowMap, vLight.xy + vec2(0.4 * s, -s)).r);
            return lit * 0.25;
        }
        void main() {
            vec3 n = normalize(vNormal);
            vec3 base = vColour.rgb;
            // Wrapped diffuse: the shadow side falls off softly, like painted toys.
            float ndl = dot(n, -sunDir);
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 ambient = mix(groundAmb, skyAmb, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - vWorld;
            float d = length(toEye);
            // Right by the eye one texel of the map covers many pixels and would show as
            // squares: the shadow fades in over the first few units instead.
            float shade = d < 5.0 ? 1.0 : mix(1.0, sunlight(), smoothstep(5.0, 12.0, d));
            diffuse *= mix(0.35, 1.0, shade);
            toEye /= d;
            // Rim and highlight by multiplication only: pow is dear on a software renderer.
            float r1 = 1.0 - max(dot(n, toEye), 0.0);
            float rim = r1 * r1 * r1 * 0.22;
            // The rim light: a bright edge on upright shapes, strongest on the side away from
            // the sun, so figures stand off the ground and sky behind them (flat ground gets none).
            float upright = 1.0 - n.y * n.y;
            float back = 0.6 + 0.4 * clamp(dot(n, sunDir), 0.0, 1.0);
            vec3 rimLight = (skyAmb + sunColor) * (r1 * r1 * r1 * r1 * upright * back * rimStrength);
            float s1 = max(dot(n, normalize(toEye - sunDir)), 0.0);
            s1 *= s1; s1 *= s1; s1 *= s1; s1 *= s1;
            float specular = s1 * 0.1 * step(0.0, ndl);
            vec3 lit = base * (ambient + sunColor * diffuse) + (skyAmb * rim) + sunColor * specular + rimLight;
            vec3 c = mix(lit, base, unlit);
            // A soft shoulder instead of clipping: sunlit pale things keep their hue.
            vec3 over = max(c - 0.82, 0.0);
            c = min(c, 0.82) + 0.18 * (1.0 - exp(-over / 0.18));
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            finalColor = vec4(mix(c, fogColor, f), vColour.a);
        }
        """;

    /// <summary>
    /// Here the first slot of the matrix's bottom row carries the blot's strength, not a red value,
    /// so it must be read before the row is reset to 0 0 0 1; the other packed slots are discarded.
    /// Doubling the mesh's x and z puts the blot's rim half a unit from the mesh's centre: x = 0.5,
    /// z = 0 gives a vUv length of 1, where the fragment shader has faded to nothing.
    /// </summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 vUv;
        out float vStrength;
        void main() {
            mat4 m = instanceTransform;
            vStrength = m[0][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vUv = vertexPosition.xz * 2.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Alpha runs from the full strength at the centre, through half of it at r = 0.5, to zero from
    /// r = 1 outwards, so the corners of a square mesh disappear. The colour itself is constant, so
    /// the fade shows only with alpha blending on; without it the whole mesh would be painted dark.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 vUv;
        in float vStrength;
        out vec4 finalColor;
        void main() {
            float r = length(vUv);
            float a = (1.0 - smoothstep(0.0, 1.0, r)) * vStrength;
            finalColor = vec4(0.05, 0.12, 0.08, a);
        }
        """;

    /// <summary>
    /// The ink line round a shape: its hull (normals smoothed across hard edges, so the hull has
    /// no cracks), drawn inside out and pushed out along the normal on the screen by a set number
    /// of pixels, whatever the distance. The instance's alpha scales that width.
    /// </summary>
    public const string OutlineVertex = "#version 330\n" + Instance + """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 viewport;
        uniform float outlinePx;
        out vec3 vColour;
        out vec3 vWorld;
        void main() {
            vec4 tint = instanceTint(instanceTransform);
            mat4 m = instanceModel(instanceTransform);
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 n = normalize(instanceNormal(m, vertexNormal));
            vec4 clip = mvp * world;
            vec4 ahead = mvp * vec4(world.xyz + n * 0.05, 1.0);
            vec2 d = (ahead.xy / ahead.w - clip.xy / clip.w) * viewport;
            float len = length(d);
            d = len > 1e-6 ? d / len : vec2(0.0);
            clip.xy += d * (outlinePx * tint.a) * 2.0 / viewport * clip.w;
            vColour = tint.rgb;
            vWorld = world.xyz;
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// The fog sum is the same as in LitFragment and must stay so, or a line would stand out from
    /// its shape in the distance. A quarter of the way through the range the curve gives 0.0625 *
    /// 2.5, about 0.16. The divisor is held to at least 1, so an empty range cannot divide by zero.
    /// Alpha is written as 1 because the instance's alpha was already spent on the line's width in
    /// the vertex shader.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        in vec3 vColour;
        in vec3 vWorld;
        out vec4 finalColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        void main() {
            float f = clamp((length(viewPos - vWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            finalColor = vec4(mix(vColour, fogColor, f), 1.0);
        }
        """;

    /// <summary>The sun's depth pass: only depth is kept.</summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The white output goes nowhere, since SunShadow masks off colour writes for this pass; the
    /// depth comes from the rasterised position. Nothing is discarded and the instance's colour is
    /// never read, so a see-through instance drawn here casts as solid a shadow as an opaque one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
