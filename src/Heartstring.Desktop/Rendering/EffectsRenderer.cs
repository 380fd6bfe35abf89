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
    private const float RopeNearestThickness = 0.25f;
    /// <summary>
    /// Deepest sag drawn, as a share of the span and in units: enough that a slack rope reads as
    /// rope hanging between its tails, not a rod, while the haul's slack never drops it in coils;
    /// where the haul has found the ground (<see cref="Rope.Floor"/>) it lies on it, not through it.
    /// </summary>
    private const float RopeMostSag = 0.15f, RopeDeepestSag = 2f;
    /// <summary>How far the drawn rope may follow its simulated sway away from the clean sag, as a share of the span.</summary>
    private const float RopeMostSway = 0.02f;
    /// <summary>Closer to the eye than this the rope keeps to its clean sag; the sway fades in up to <see cref="RopeSwayFrom"/>.</summary>
    private const float RopeCleanWithin = 6f, RopeSwayFrom = 24f;

    private Vector3[] _ropePoints = new Vector3[256];

    /// <summary>Adds every rope's segments (unit cylinders) and joints (balls) to the lit batches.</summary>
    public void AddRopes(Runner runner, Vector3 eye)
    {
        var ropes = Rope.AllOf(runner);
        int cylinder = _world.Meshes.Cylinder, sphere = _world.Meshes.Sphere;
        for (int r = 0; r < ropes.Count; r++)
        {
            var rope = ropes[r];
            if (rope.Points.Length < 2) continue;
            var pts = Shape(rope, eye);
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

    /// <summary>
    /// The line a rope is drawn along: a gentle sag between its two ends (as deep as its slack
    /// asks, up to a small share of the span) that follows the simulated sway only a little, and
    /// not at all near the eye. A slack rope's simulated coils would otherwise zigzag across the
    /// view from beside the bow; drawn this way it always reads as one line from tail to tail,
    /// shortening as the couple comes together.
    /// </summary>
    private ReadOnlySpan<Vector3> Shape(Rope rope, Vector3 eye)
    {
        var pts = rope.Points;
        int n = pts.Length;
        if (_ropePoints.Length < n) _ropePoints = new Vector3[Math.Max(n, _ropePoints.Length * 2)];
        var start = pts[0];
        var end = pts[n - 1];
        float span = Vector3.Distance(start, end);
        float slack = MathF.Max(0f, rope.RestLength - span);
        // A parabola of depth h is about span + 8h²/(3·span) long.
        float depth = MathF.Min(MathF.Sqrt(3f * span * slack / 8f), MathF.Min(RopeMostSag * span, RopeDeepestSag));
        var down = rope.Gravity.LengthSquared() > 1e-12f ? Vector3.Normalize(rope.Gravity) : -Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)(n - 1);
            float bulge = 4f * u * (1f - u);
            var clean = Vector3.Lerp(start, end, u) + down * (depth * bulge);
            var sway = pts[i] - clean;
            float far = Math.Clamp((Vector3.Distance(clean, eye) - RopeCleanWithin) / (RopeSwayFrom - RopeCleanWithin), 0f, 1f);
            float room = RopeMostSway * span * bulge * far;
            float length = sway.Length();
            if (length > room) sway = length > 1e-6f ? sway * (room / length) : Vector3.Zero;
            var p = clean + sway;
            _ropePoints[i] = p.Y < rope.Floor ? p with { Y = rope.Floor } : p;
        }
        return _ropePoints.AsSpan(0, n);
    }

    /// <summary>A particle's camera-facing quad: corners in drawing order, its sprite cell, its colour.</summary>
    internal struct ParticleQuad
    {
        public Vector3 A, B, C, D;
        public Vector2 UvMin, UvMax;
        public Color Colour;
    }

    private ParticleQuad[] _quads = new ParticleQuad[256];
    private int _quadCount;

    /// <summary>The last frame's world particles as drawn (the drawing benchmark replays them).</summary>
    internal ReadOnlySpan<ParticleQuad> Quads => _quads.AsSpan(0, _quadCount);

    /// <summary>Draws every live particle; call inside 3D mode after the solid world, depth writes off.</summary>
    public void DrawParticles(Runner runner, in RenderView view)
    {
        Particles = 0;
        _quadCount = 0;
        var effects = ParticleEffect.AllOf(runner);
        if (effects.Count == 0) return;
        GatherQuads(effects, view);
        if (_quadCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        uint texture = _atlas.Texture.Id;
        for (int i = 0; i < _quadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A);
            Corner(q.UvMin.X, q.UvMin.Y, q.A);
            Corner(q.UvMin.X, q.UvMax.Y, q.B);
            Corner(q.UvMax.X, q.UvMax.Y, q.C);
            Corner(q.UvMax.X, q.UvMin.Y, q.D);
            Rlgl.End();
        }
        Particles = _quadCount;
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void GatherQuads(IReadOnlyList<ParticleEffect> effects, in RenderView view)
    {
        var forward = Vector3.Normalize(view.Forward);
        var viewRight = view.Right;
        var viewUp = view.TrueUp;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var particles = fx.Particles;
            if (particles.Length == 0 || IsOnOverlay(fx)) continue;
            var (uvMin, uvMax) = _atlas.Uv(fx.Sprite ?? "");
            bool stretch = fx.StretchWithVelocity > 0f;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Colour.W <= 0.004f || p.Size <= 0f) continue;
                var centre = fx.WorldPosition(p);
                QuadAxes(forward, viewRight, viewUp, stretch ? fx.WorldVelocity(p) : Vector3.Zero, fx.StretchWithVelocity, p.Rotation, p.Size * 0.5f, out var rx, out var uy);
                if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
                _quads[_quadCount++] = new ParticleQuad
                {
                    A = centre - rx + uy, B = centre - rx - uy, C = centre + rx - uy, D = centre + rx + uy,
                    UvMin = uvMin, UvMax = uvMax, Colour = Colours.ToColor(p.Colour),
                };
            }
        }
    }

    /// <summary>
    /// A particle quad's half sides, right (<paramref name="rx"/>) and up (<paramref name="uy"/>), as
    /// seen along <paramref name="forward"/>: turned by its rotation, or, when it moves across the
    /// view and stretches with speed, along its motion and drawn out by it. Either way the quad
    /// keeps the view's own handedness, so its face is towards the eye and culling keeps it.
    /// </summary>
    internal static void QuadAxes(Vector3 forward, Vector3 viewRight, Vector3 viewUp, Vector3 velocity, float stretch, float rotation, float half, out Vector3 rx, out Vector3 uy)
    {
        var across = velocity - forward * Vector3.Dot(velocity, forward);
        float speed = across.Length();
        if (stretch > 0f && speed > 1e-3f)
        {
            var up = across / speed;
            rx = Vector3.Cross(forward, up) * half;
            uy = up * (half * (1f + MathF.Max(stretch, 0.15f) * speed));
            return;
        }
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        rx = (viewRight * c + viewUp * s) * half;
        uy = (viewUp * c - viewRight * s) * half;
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
            // The panel's fade fades its confetti too.
            float group = AlphaGroup.EffectiveAlpha(fx.Object);
            if (group <= 0.004f) continue;
            var (uvMin, uvMax) = _atlas.Uv(fx.Sprite ?? "");
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Colour.W * group <= 0.004f || p.Size <= 0f) continue;
                var w = fx.WorldPosition(p);
                var centre = new Vector2(w.X, height - w.Y);
                float half = p.Size * 0.5f;
                // Screen y runs down, so the turn is mirrored.
                float c = MathF.Cos(-p.Rotation), s = MathF.Sin(-p.Rotation);
                var rx = new Vector2(c, s) * half;
                var uy = new Vector2(-s, c) * half;
                var colour = Colours.ToColor(p.Colour * new Vector4(1f, 1f, 1f, group));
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

    private static bool IsOnOverlay(ParticleEffect fx) => fx.GetComponentInParent<Overlay>() != null;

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
