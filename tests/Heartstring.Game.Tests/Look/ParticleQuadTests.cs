using System.Numerics;
using Heartstring.Desktop.Rendering;

namespace Heartstring.Game.Tests.Look;

/// <summary>
/// A particle's quad faces the eye whether it is turned by its rotation or drawn out along its
/// motion: the renderer culls back faces, so a quad wound the other way is never seen (the
/// stretched sparks and a good pair's glitter were culled that way).
/// </summary>
public class ParticleQuadTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1.2f)]
    [InlineData(6f, 0f, 0f, 0f)]
    [InlineData(0f, 6f, 0f, 0f)]
    [InlineData(-4f, -3f, 2f, 0f)]
    [InlineData(0f, 0f, 5f, 0f)]
    public void A_particle_quad_is_wound_towards_the_eye_turned_or_stretched(float vx, float vy, float vz, float rotation)
    {
        var forward = Vector3.Normalize(new Vector3(0.1f, -0.2f, -1f));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        EffectsRenderer.QuadAxes(forward, right, up, new Vector3(vx, vy, vz), 0.04f, rotation, 0.5f, out var rx, out var uy);
        // The corners in the order they are drawn: A (left top), B (left bottom), C (right bottom).
        Vector3 a = -rx + uy, b = -rx - uy, c = rx - uy;
        // Counter-clockwise as the eye sees it: the face's normal points back at the eye.
        var face = Vector3.Cross(b - a, c - b);
        Assert.True(Vector3.Dot(face, forward) < 0f, $"the quad faces away from the eye (face {face}, view {forward})");
    }
}
