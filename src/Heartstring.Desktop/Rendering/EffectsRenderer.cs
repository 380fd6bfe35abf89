using System.Numerics;
using Heartstring.Desktop.Interface;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>Ropes as shaded tubes through their points, particles as camera-facing sprites.</summary>
internal sealed class EffectsRenderer
{
    private readonly WorldRenderer _world;
    private readonly SpriteAtlas _atlas;

    public EffectsRenderer(WorldRenderer world, SpriteAtlas atlas)
    {
        _world = world;
        _atlas = atlas;
    }

    public int Particles { get; private set; }

    /// <summary>Within this distance of the eye a rope thins, so the slack hanging by the bow never fills the view.</summary>
    private const float RopeTaperDistance = 14f;
    private const float RopeNearestThickness = 0.2f;

    /// <summary>Adds every rope's segments (unit cylinders) and joints (balls) to the lit batches.</summary>
    public void AddRopes(Runner runner, Vector3 eye)
    {
        var ropes = Rope.AllOf(runner);
        int cylinder = _world.Meshes.Cylinder, sphere = _world.Meshes.Sphere;
        for (int r = 0; r < ropes.Count; r++)
        {
            var rope = ropes[r];
            var pts = rope.Points;
            if (pts.Length < 2) continue;
            float t = MathF.Max(rope.Thickness, 0.02f);
            var colour = rope.Colour;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i]; var b = pts[i + 1];
                var d = b - a;
                float len = d.Length();
                if (len < 1e-5f) continue;
                var rot = Rotations.FromTo(Vector3.UnitY, d / len);
                float near = Math.Clamp(Vector3.Distance((a + b) * 0.5f, eye) / RopeTaperDistance, RopeNearestThickness, 1f);
                float tt = t * near;
                var m = Matrix4x4.CreateScale(tt, len, tt) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
                _world.LitExtras.Add(cylinder, InstanceBatches.Pack(m, colour));
                if (i > 0) _world.LitExtras.Add(sphere, InstanceBatches.Pack(Matrix4x4.CreateScale(tt) * Matrix4x4.CreateTranslation(a), colour));
            }
        }
    }

    /// <summary>Draws every live particle; call inside 3D mode after the solid world, depth writes off.</summary>
    public void DrawParticles(Runner runner, in RenderView view)
    {
        Particles = 0;
        var effects = ParticleEffect.AllOf(runner);
        if (effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var forward = Vector3.Normalize(view.Forward);
        var viewRight = view.Right;
        var viewUp = view.TrueUp;
        uint texture = _atlas.Texture.Id;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var particles = fx.Particles;
            if (particles.Length == 0 || IsOnOverlay(fx)) continue;
            var (uvMin, uvMax) = _atlas.Uv(fx.Sprite ?? "");
            bool stretch = fx.StretchWithVelocity > 0f || fx.Sprite == EffectSprites.Streak;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Colour.W <= 0.004f || p.Size <= 0f) continue;
                var centre = fx.WorldPosition(p);
                float halfW = p.Size * 0.5f, halfH = halfW;
                Vector3 right, up;
                float speed = 0f;
                Vector3 across = default;
                if (stretch)
                {
                    var v = fx.WorldVelocity(p);
                    across = v - forward * Vector3.Dot(v, forward);
                    speed = across.Length();
                }
                if (speed > 1e-3f)
                {
                    up = across / speed;
                    right = Vector3.Cross(up, forward);
                    halfH *= 1f + MathF.Max(fx.StretchWithVelocity, 0.15f) * speed;
                }
                else
                {
                    float c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
                    right = viewRight * c + viewUp * s;
                    up = viewUp * c - viewRight * s;
                }
                var rx = right * halfW; var uy = up * halfH;
                var colour = Colours.ToColor(p.Colour);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Corner(uvMin.X, uvMin.Y, centre - rx + uy);
                Corner(uvMin.X, uvMax.Y, centre - rx - uy);
                Corner(uvMax.X, uvMax.Y, centre + rx - uy);
                Corner(uvMax.X, uvMin.Y, centre + rx + uy);
                Rlgl.End();
                Particles++;
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws the particles of effects placed on an overlay (the win screen's confetti), whose
    /// world units are screen pixels with y up, flat over the interface; call after it.
    /// </summary>
    public void DrawOverlayParticles(Runner runner, int height)
    {
        var effects = ParticleEffect.AllOf(runner);
        uint texture = _atlas.Texture.Id;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var particles = fx.Particles;
            if (particles.Length == 0 || !IsOnOverlay(fx)) continue;
            var (uvMin, uvMax) = _atlas.Uv(fx.Sprite ?? "");
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Colour.W <= 0.004f || p.Size <= 0f) continue;
                var w = fx.WorldPosition(p);
                var centre = new Vector2(w.X, height - w.Y);
                float half = p.Size * 0.5f;
                // Screen y runs down, so the turn is mirrored.
                float c = MathF.Cos(-p.Rotation), s = MathF.Sin(-p.Rotation);
                var rx = new Vector2(c, s) * half;
                var uy = new Vector2(-s, c) * half;
                var colour = Colours.ToColor(p.Colour);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Corner2(uvMin.X, uvMin.Y, centre - rx - uy);
                Corner2(uvMin.X, uvMax.Y, centre - rx + uy);
                Corner2(uvMax.X, uvMax.Y, centre + rx + uy);
                Corner2(uvMax.X, uvMin.Y, centre + rx - uy);
                Rlgl.End();
                Particles++;
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static bool IsOnOverlay(ParticleEffect fx) => fx.GetComponentInParent<Overlay>() is not null;

    private static void Corner2(float u, float v, Vector2 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Corner(float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
