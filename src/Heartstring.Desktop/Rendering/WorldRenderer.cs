using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// Draws the 3D world: sky gradient, every mesh renderer (instanced, grouped by mesh; see the
/// shader notes) lit by the sun with its shadow map, the ink outlines of the characters, blob
/// shadows for contact, transparent things back to front, then what the extra passes add
/// (ropes, particles).
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly InstanceBatches _lit = new();
    private readonly InstanceBatches _unlit = new();
    private readonly InstanceBatches _shadows = new();
    private readonly InstanceBatches _outlines = new();
    private readonly InstanceBatches _casters = new();
    private readonly List<TransparentDraw> _transparent = new(64);
    private readonly Matrix4x4[] _one = new Matrix4x4[1];

    private readonly Shader _litShader;
    private readonly Shader _shadowShader;
    private readonly Shader _outlineShader;
    private Material _litMaterial;
    private Material _shadowMaterial;
    private Material _outlineMaterial;
    private readonly int _locSunDir, _locSunColour, _locSkyAmb, _locGroundAmb, _locViewPos, _locFogColour, _locFogRange, _locUnlit;
    private readonly int _locLightVP, _locShadowOn, _locShadowTexel, _locRim;
    private readonly int _locOutlineViewport, _locOutlinePx, _locOutlineViewPos, _locOutlineFogColour, _locOutlineFogRange;
    private readonly SunShadow _sun = new();

    private struct TransparentDraw
    {
        public float Distance;
        public int Mesh;
        public Matrix4x4 Matrix;
    }

    private sealed class FarthestFirst : IComparer<TransparentDraw>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare(TransparentDraw a, TransparentDraw b) => b.Distance.CompareTo(a.Distance);
    }

    public WorldRenderer()
    {
        _litShader = LoadInstanced(ShaderSources.LitVertex, ShaderSources.LitFragment, "lit");
        _shadowShader = LoadInstanced(ShaderSources.ShadowVertex, ShaderSources.ShadowFragment, "shadow");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _shadowShader;
        _outlineShader = LoadInstanced(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment, "outline");
        _outlineMaterial = Raylib.LoadMaterialDefault();
        _outlineMaterial.Shader = _outlineShader;
        _locOutlineViewport = Raylib.GetShaderLocation(_outlineShader, "viewport");
        _locOutlinePx = Raylib.GetShaderLocation(_outlineShader, "outlinePx");
        _locOutlineViewPos = Raylib.GetShaderLocation(_outlineShader, "viewPos");
        _locOutlineFogColour = Raylib.GetShaderLocation(_outlineShader, "fogColor");
        _locOutlineFogRange = Raylib.GetShaderLocation(_outlineShader, "fogRange");
        _locLightVP = Raylib.GetShaderLocation(_litShader, "lightVP");
        _locShadowOn = Raylib.GetShaderLocation(_litShader, "shadowOn");
        _locShadowTexel = Raylib.GetShaderLocation(_litShader, "shadowTexel");
        _locRim = Raylib.GetShaderLocation(_litShader, "rimStrength");
        // The sun's depth map rides in a material slot the lit shader reads as its shadow map.
        _litShader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_litShader, "shadowMap");
        _locSunDir = Raylib.GetShaderLocation(_litShader, "sunDir");
        _locSunColour = Raylib.GetShaderLocation(_litShader, "sunColor");
        _locSkyAmb = Raylib.GetShaderLocation(_litShader, "skyAmb");
        _locGroundAmb = Raylib.GetShaderLocation(_litShader, "groundAmb");
        _locViewPos = Raylib.GetShaderLocation(_litShader, "viewPos");
        _locFogColour = Raylib.GetShaderLocation(_litShader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_litShader, "fogRange");
        _locUnlit = Raylib.GetShaderLocation(_litShader, "unlit");
    }

    public GpuMeshes Meshes => _meshes;

    /// <summary>Extra solid instances for this frame (rope segments and the like), lit.</summary>
    public InstanceBatches LitExtras => _lit;

    /// <summary>This frame's gathered solid instances (the drawing benchmark replays them).</summary>
    internal InstanceBatches Lit => _lit;
    internal InstanceBatches Unlit => _unlit;
    internal InstanceBatches Shadows => _shadows;
    internal InstanceBatches Outlines => _outlines;
    internal InstanceBatches Casters => _casters;
    internal Material OutlineMaterial => _outlineMaterial;
    internal SunShadow Sun => _sun;

    /// <summary>How this frame is drawn: shadow map size, rim light (set from the quality setting).</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    /// <summary>Ink outline width of this frame, in pixels.</summary>
    public float OutlinePixels { get; private set; }
    internal int TransparentCount => _transparent.Count;
    internal (int Mesh, Matrix4x4 Matrix) TransparentAt(int i) => (_transparent[i].Mesh, _transparent[i].Matrix);
    internal Material LitMaterial => _litMaterial;
    internal Material ShadowMaterial => _shadowMaterial;

    /// <summary>Counts of the last frame, for the frame counter and the benchmark.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Direction the sunlight travels this frame.</summary>
    public Vector3 SunDirection { get; private set; }

    private static Shader LoadInstanced(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException($"The {name} shader did not compile on this GPU driver.");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    /// <summary>Clears last frame's lists; call before adding extras, then <see cref="Draw"/>.</summary>
    public void BeginFrame()
    {
        _lit.Clear();
        _unlit.Clear();
        _shadows.Clear();
        _outlines.Clear();
        _casters.Clear();
        _transparent.Clear();
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
    }

    /// <summary>Below this share of the screen's height a primitive is drawn with its coarse mesh.</summary>
    private const float FarDetailBelow = 0.035f;

    public static SceneLighting LightingOf(Runner runner)
    {
        var lighting = runner.Render.Lighting;
        return lighting != null ? lighting : SceneLighting.Default;
    }

    public void DrawSky(in RenderView view, SceneLighting light)
    {
        var top = Colours.ToColor(light.SkyTop);
        var horizon = Colours.ToColor(light.SkyHorizon);
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        int horizonY = view.Height / 2;
        if (flat.LengthSquared() > 1e-6f && view.Project(view.Position + Vector3.Normalize(flat) * 1000f, out var px))
            horizonY = (int)Math.Clamp(px.Y, 0, view.Height);
        // Below the horizon the clear colour (the horizon's) already shows.
        if (horizonY > 0) Raylib.DrawRectangleGradientV(0, 0, view.Width, horizonY, top, horizon);
    }

    /// <summary>Collects the scene's renderers into the batches (culling what the view cannot see).</summary>
    /// <param name="camera">When it carries a culling matrix of its own, that decides what is kept.</param>
    public void Gather(Runner runner, in RenderView view, SceneLighting light, Engine.Camera? camera = null)
    {
        bool custom = camera is { HasCullingOverride: true };
        var volume = custom ? new CullingVolume(camera!.CullingMatrix) : default;
        var meshes = runner.Render.Meshes;
        var cull = new Culler(view, light.FogEnd);
        // Blobs are not fogged, so only the view's own bounds rule them out.
        var cullShadows = new Culler(view, float.PositiveInfinity);
        var sun = SunFor(view, light);
        bool sunShadows = Quality.ShadowMapSize > 0;
        if (sunShadows) _sun.Frame(view, sun, Quality.ShadowMapSize);
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.Visible || r.Colour.W <= 0f) continue;
            int mesh = _meshes.For(r, out var scale);
            if (mesh < 0) continue;
            // Most of a large level lies outside the view: a loose ball from the transform
            // alone rules those out, and their blob shadows, before any matrix is built.
            var t = r.Transform;
            float loose = _meshes.Radius(mesh) * MaxAbs(scale) * MaxAbs(t.LossyScale) * 1.001f + 1e-4f;
            var at = t.TransformPoint(r.Offset);
            if (!(custom ? volume.Sees(at, loose) : cull.Sees(at, loose))
                && !(r.CastsShadow && ShadowMayShow(at, loose, light, sun, cullShadows))) { Culled++; continue; }
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(r.Turn) * Matrix4x4.CreateTranslation(r.Offset);
            var world = local * t.LocalToWorld;
            var centre = world.Translation;
            float radius = _meshes.Radius(mesh) * MaxAxis(world);
            if (r.Mesh != MeshKind.Custom && cull.ScreenFraction(centre, radius) < FarDetailBelow)
                mesh = _meshes.For(r, out _, far: true);
            if (r.CastsShadow) AddShadow(centre, world, radius, light, sun, cullShadows);
            bool lit = r.Material == MaterialKind.Lit;
            if (sunShadows && lit && r.Mesh != MeshKind.Plane && radius < SunShadow.LargestCaster && _sun.Covers(centre, radius))
                _casters.Add(mesh, InstanceBatches.Pack(world, r.Colour));
            if (custom ? !volume.Sees(centre, radius) : !cull.Sees(centre, radius)) { Culled++; continue; }
            if (r.Outline.W > 0f) _outlines.Add(_meshes.Hull(mesh), InstanceBatches.Pack(world, new Vector4(r.Outline.X, r.Outline.Y, r.Outline.Z, InkOutlines.HighlightScale)));
            else if (InkOutlines.Inks(r)) _outlines.Add(_meshes.Hull(mesh), InstanceBatches.Pack(world, new Vector4(InkOutlines.Ink, 1f)));
            switch (r.Material)
            {
                case MaterialKind.Lit: _lit.Add(mesh, InstanceBatches.Pack(world, r.Colour)); break;
                case MaterialKind.Unlit: _unlit.Add(mesh, InstanceBatches.Pack(world, r.Colour)); break;
                default:
                    _transparent.Add(new TransparentDraw
                    {
                        Distance = Vector3.DistanceSquared(centre, view.Position),
                        Mesh = mesh,
                        Matrix = InstanceBatches.Pack(world, r.Colour),
                    });
                    break;
            }
        }
    }

    private void AddShadow(Vector3 centre, in Matrix4x4 world, float radius, SceneLighting light, Vector3 sun, in Culler cull)
    {
        // A blob as wide as the thing's footprint, nudged away from the sun, fainter and wider
        // the higher it floats.
        float footprint = MathF.Max(new Vector2(world.M11, world.M13).Length(), new Vector2(world.M31, world.M33).Length());
        footprint = MathF.Min(MathF.Max(footprint, new Vector2(world.M21, world.M23).Length()), radius * 2f);
        float height = centre.Y - light.ShadowGroundHeight;
        if (height < -0.5f || height > 30f) return;
        float fade = 1f - Math.Clamp(height / 30f, 0f, 1f);
        float size = MathF.Max(footprint * 2.2f, 1.4f) * (1f + 0.03f * MathF.Max(height, 0));
        var flatSun = new Vector2(sun.X, sun.Z) * (MathF.Max(height, 0) * 0.25f / MathF.Max(-sun.Y, 0.3f));
        var at = new Vector3(centre.X + flatSun.X, light.ShadowGroundHeight + 0.04f, centre.Z + flatSun.Y);
        // The unit plane reaches half a unit along each side, so its corners lie within 0.71 of its middle.
        if (!cull.Sees(at, size * 0.71f)) return;
        var m = Matrix4x4.CreateScale(size, 1, size * 0.9f) * Matrix4x4.CreateTranslation(at);
        _shadows.Add(_meshes.ShadowPlane, InstanceBatches.Pack(m, new Vector4(light.ShadowStrength * fade, 0, 0, 1)));
    }

    // The blob AddShadow would lay for a shape whose ball is at most this big: its place
    // depends only on the centre, its size at most on the radius.
    private static bool ShadowMayShow(Vector3 centre, float radius, SceneLighting light, Vector3 sun, in Culler cull)
    {
        float height = centre.Y - light.ShadowGroundHeight;
        if (height < -0.6f || height > 30.1f) return false;
        float size = MathF.Max(radius * 4.4f, 1.4f) * (1f + 0.03f * MathF.Max(height, 0));
        var flatSun = new Vector2(sun.X, sun.Z) * (MathF.Max(height, 0) * 0.25f / MathF.Max(-sun.Y, 0.3f));
        var at = new Vector3(centre.X + flatSun.X, light.ShadowGroundHeight + 0.04f, centre.Z + flatSun.Y);
        return cull.Sees(at, size * 0.71f + 0.01f);
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static float MaxAxis(in Matrix4x4 m)
    {
        float a = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float b = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float c = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(a, MathF.Max(b, c)));
    }

    /// <summary>Draws what was gathered, inside <c>BeginMode3D</c> (only <paramref name="passes"/>' share of it).</summary>
    public void Draw(in RenderView view, SceneLighting light, WorldPasses passes = WorldPasses.All)
    {
        SunDirection = SunFor(view, light);
        SetVec3(_locSunDir, SunDirection);
        SetVec3(_locSunColour, light.SunColour);
        SetVec3(_locSkyAmb, light.SkyAmbient);
        SetVec3(_locGroundAmb, light.GroundAmbient);
        SetVec3(_locViewPos, view.Position);
        SetVec3(_locFogColour, light.SkyHorizon);
        var fog = new Vector2(light.FogStart, light.FogEnd);
        Raylib.SetShaderValue(_litShader, _locFogRange, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_litShader, _locRim, Quality.RimLight, ShaderUniformDataType.Float);
        bool shadows = Quality.ShadowMapSize > 0 && _sun.Ready;
        Raylib.SetShaderValue(_litShader, _locShadowOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(_litShader, _locLightVP, _sun.LightViewProjection);
            Raylib.SetShaderValue(_litShader, _locShadowTexel, 1f / _sun.Size, ShaderUniformDataType.Float);
        }
        // A real texture in the slot either way: the map, or the plain white one when there is none.
        _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows ? _sun.DepthTexture : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };

        SetUnlit(0f);
        if ((passes & WorldPasses.Solid) != 0)
        {
            DrawBatches(_lit, _litMaterial);
            if (_unlit.UsedCount > 0)
            {
                SetUnlit(1f);
                DrawBatches(_unlit, _litMaterial);
                SetUnlit(0f);
            }
        }
        if (_outlines.UsedCount > 0 && (passes & WorldPasses.Outlines) != 0)
        {
            OutlinePixels = InkOutlines.InkPixels(view.Height);
            Raylib.SetShaderValue(_outlineShader, _locOutlineViewport, new Vector2(view.Width, view.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_outlineShader, _locOutlinePx, OutlinePixels, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_outlineShader, _locOutlineViewPos, view.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_outlineShader, _locOutlineFogColour, light.SkyHorizon, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_outlineShader, _locOutlineFogRange, fog, ShaderUniformDataType.Vec2);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0); // front faces away: the grown hull shows only round the rim
            DrawBatches(_outlines, _outlineMaterial);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
        }

        if ((passes & WorldPasses.Blended) == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(_shadows, _shadowMaterial);
        DrawTransparent();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarthestFirst.Instance);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            _one[0] = t.Matrix;
            Raylib.DrawMeshInstanced(_meshes[t.Mesh], _litMaterial, _one, 1);
            DrawCalls++;
            Triangles += _meshes.Triangles(t.Mesh);
        }
    }

    private void DrawBatches(InstanceBatches batches, Material material)
    {
        for (int i = 0; i < batches.UsedCount; i++)
        {
            int mesh = batches.MeshAt(i);
            int n = batches.CountOf(mesh);
            Raylib.DrawMeshInstanced(_meshes[mesh], material, batches.MatricesOf(mesh), n);
            DrawCalls++;
            Triangles += _meshes.Triangles(mesh) * n;
        }
    }

    public static Vector3 SunFor(in RenderView view, SceneLighting light)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(flat);
        var right = Vector3.Cross(flat, Vector3.UnitY);
        float yaw = light.SunYaw * MathF.PI / 180f, pitch = light.SunPitch * MathF.PI / 180f;
        var toSun = (-flat * MathF.Cos(yaw) + right * MathF.Sin(yaw)) * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        return -Vector3.Normalize(toSun);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_litShader, loc, v, ShaderUniformDataType.Vec3);

    private void SetUnlit(float v) => Raylib.SetShaderValue(_litShader, _locUnlit, v, ShaderUniformDataType.Float);

    /// <summary>Draws the gathered casters into the sun's depth map; call before the world is drawn, outside any 3D mode.</summary>
    public void DrawSunShadow()
    {
        if (Quality.ShadowMapSize <= 0) return;
        _sun.Render(this);
    }

    internal void DrawCasters(Material depth)
    {
        for (int i = 0; i < _casters.UsedCount; i++)
        {
            int mesh = _casters.MeshAt(i);
            int n = _casters.CountOf(mesh);
            Raylib.DrawMeshInstanced(_meshes[mesh], depth, _casters.MatricesOf(mesh), n);
            DrawCalls++;
            Triangles += _meshes.Triangles(mesh) * n;
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _sun.Dispose();
        Raylib.UnloadShader(_litShader);
        Raylib.UnloadShader(_shadowShader);
        Raylib.UnloadShader(_outlineShader);
    }

    /// <summary>Sphere-against-view test: behind the eye, outside the sides, or lost in the fog.</summary>
    private readonly struct Culler
    {
        private readonly Vector3 _pos, _f, _r, _u;
        private readonly float _tx, _ty, _kx, _ky, _far, _shift;
        private readonly bool _ortho;

        public Culler(in RenderView v, float fogEnd)
        {
            _pos = v.Position; _f = Vector3.Normalize(v.Forward); _r = v.Right; _u = v.TrueUp;
            _ortho = v.Orthographic;
            _ty = _ortho ? v.FovY / 2f : MathF.Tan(v.FovY * MathF.PI / 360f);
            _tx = _ty * v.Aspect;
            _kx = MathF.Sqrt(1 + _tx * _tx);
            _shift = v.LensShift * _ty;
            float edge = _ty + MathF.Abs(_shift);
            _ky = MathF.Sqrt(1 + edge * edge);
            _far = MathF.Min(fogEnd * 1.05f, v.Far);
        }

        /// <summary>Roughly how much of the screen's height a ball covers (1 = all of it).</summary>
        public float ScreenFraction(Vector3 c, float radius)
        {
            if (_ortho) return radius / MathF.Max(_ty, 1e-4f);
            float z = Vector3.Dot(c - _pos, _f);
            return z <= radius ? 1f : radius / (z * _ty);
        }

        public bool Sees(Vector3 c, float radius)
        {
            var d = c - _pos;
            float z = Vector3.Dot(d, _f);
            if (z < -radius || z - radius > _far) return false;
            // A shifted lens moves the view's middle up or down (in step with depth when in perspective).
            float x = MathF.Abs(Vector3.Dot(d, _r));
            if (_ortho) return x - radius <= _tx && MathF.Abs(Vector3.Dot(d, _u) - _shift) - radius <= _ty;
            float y = MathF.Abs(Vector3.Dot(d, _u) - z * _shift);
            return x - z * _tx <= radius * _kx && y - z * _ty <= radius * _ky;
        }
    }
}
