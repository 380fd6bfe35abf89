/*
 * Holds two GLSL program pairs, which WorldRenderer compiles in its constructor. The lit pair
 * draws solid, unlit, outline and transparent shapes, with the unlit uniform turning the shading
 * off; the shadow pair draws the ground blobs. Both vertex shaders read their extra data from the
 * matrix's spare slots, then reset those slots before transforming. Uniforms and instanceTransform
 * are looked up by string, so a rename must be made on both sides.
 */
namespace Heartstring.Desktop.Rendering;

/// <summary>
/// GLSL of the world. Every solid draw is instanced: the per-instance model matrix arrives in
/// raylib's (transposed) layout, and since its bottom row is always 0 0 0 1 we carry the
/// instance colour there (rgb in m[0..2][3], alpha in m[3][3]) and restore it in the shader.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Dividing the normal by the squared scale and then multiplying by the matrix leaves one
    /// division by the scale: 2 / 4 = 0.5 for a scale of 2. This needs matrix columns at right
    /// angles.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 vNormal;
        out vec4 vColour;
        out vec3 vWorld;
        void main() {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 r = mat3(m);
            // Inverse-transpose of rotation*scale without an inverse: divide by the squared scales.
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vNormal = r * (vertexNormal / max(s2, vec3(1e-8)));
            vColour = tint * vertexColor;
            vWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// sunDir is the way the light travels and must have unit length, as SunFor returns it. Diffuse
    /// is still 0.3 / 1.3, about 0.23, at ndl = 0 and ends at -0.3. Unlit colours still pass
    /// through the shoulder and the fog, so a channel of 1.0 becomes about 0.93 before fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColour;
        in vec3 vWorld;
        out vec4 finalColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmb;
        uniform vec3 groundAmb;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        void main() {
            vec3 n = normalize(vNormal);
            vec3 base = vColour.rgb;
            // Wrapped diffuse: the shadow side falls off softly, like painted toys.
            float ndl = dot(n, -sunDir);
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 ambient = mix(groundAmb, skyAmb, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - vWorld;
            float d = length(toEye);
            toEye /= d;
            // Rim and highlight by multiplication only: pow is dear on a software renderer.
            float r1 = 1.0 - max(dot(n, toEye), 0.0);
            float rim = r1 * r1 * r1 * 0.22;
            float s1 = max(dot(n, normalize(toEye - sunDir)), 0.0);
            s1 *= s1; s1 *= s1; s1 *= s1; s1 *= s1;
            float specular = s1 * 0.1 * step(0.0, ndl);
            vec3 lit = base * (ambient + sunColor * diffuse) + (skyAmb * rim) + sunColor * specular;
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
    /// AddShadow packs the blob's strength into the red slot. The plane spans -0.5 to 0.5, so
    /// doubling x and z gives vUv a length of 1 at the middle of each side.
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
    /// Smoothstep clamps past radius 1, so the plane's corners, at about 1.41, get alpha 0 and the
    /// square shows as a round blob.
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
}
