using System.Numerics;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a square depth texture seen from the sun along its direction, over a
/// box that follows the view (from just behind the eye to past the stages), its place snapped
/// to whole texels so shadows do not crawl as the camera rides.
/// </summary>
internal sealed unsafe class SunShadow : IDisposable
{
    /// <summary>Half the width of the box the map covers, and its depth either side of the middle, in world units.</summary>
    private const float HalfWidth = 62f, HalfDepth = 160f;
    /// <summary>How far ahead of the eye the box's middle lies (stages stand 50–80 units away).</summary>
    private const float Ahead = 44f;
    /// <summary>Shapes bigger than this (the ground, hills) cast nothing: they only receive.</summary>
    public const float LargestCaster = 60f;

    private readonly Shader _depthShader;
    private Material _depthMaterial;
    private RenderTexture2D _target;
    private Vector3 _centre, _towardsSun;
    private Vector3 _right, _up;

    public SunShadow()
    {
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!Raylib.IsShaderValid(_depthShader)) throw new InvalidOperationException("The shadow depth shader did not compile on this GPU driver.");
        _depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthShader, "instanceTransform");
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    public int Size { get; private set; }
    public bool Ready { get; private set; }
    public Texture2D DepthTexture => _target.Depth;
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Places this frame's box for a view and the sun's travel direction <paramref name="sun"/>.</summary>
    public void Frame(in RenderView view, Vector3 sun, int size)
    {
        if (size != Size) Make(size);
        Ready = false;
        _towardsSun = -Vector3.Normalize(sun);
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(flat);
        var up = MathF.Abs(_towardsSun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _right = Vector3.Normalize(Vector3.Cross(up, _towardsSun));
        _up = Vector3.Cross(_towardsSun, _right);
        var centre = new Vector3(view.Position.X, 0, view.Position.Z) + flat * Ahead;
        // Whole texels across the sun's view: the map's grid stays put under a moving box.
        float texel = 2f * HalfWidth / size;
        float x = MathF.Round(Vector3.Dot(centre, _right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, _up) / texel) * texel;
        float z = Vector3.Dot(centre, _towardsSun);
        _centre = _right * x + _up * y + _towardsSun * z;
        var eye = _centre + _towardsSun * HalfDepth;
        var lookAt = Matrix4x4.CreateLookAt(eye, _centre, _up);
        // OpenGL's orthographic projection (depth -1..1), as raylib's own 3D mode builds it.
        const float near = 1f, far = 2f * HalfDepth;
        var ortho = new Matrix4x4(
            1f / HalfWidth, 0, 0, 0,
            0, 1f / HalfWidth, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        // Raylib takes matrices in its own layout, the transpose of System.Numerics'.
        LightViewProjection = Matrix4x4.Transpose(lookAt * ortho);
    }

    /// <summary>Whether a ball can throw a shadow into the map's box.</summary>
    public bool Covers(Vector3 c, float radius)
    {
        var d = c - _centre;
        return MathF.Abs(Vector3.Dot(d, _right)) <= HalfWidth + radius && MathF.Abs(Vector3.Dot(d, _up)) <= HalfWidth + radius
            && MathF.Abs(Vector3.Dot(d, _towardsSun)) <= HalfDepth - 1f;
    }

    internal Material DepthMaterial => _depthMaterial;

    public void Render(WorldRenderer world)
    {
        BeginRaw();
        world.DrawCasters(_depthMaterial);
        EndRaw();
        Ready = true;
    }

    /// <summary>Sets up the depth pass (the drawing benchmark replays casters between this and <see cref="EndRaw"/>).</summary>
    internal void BeginRaw()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1.0, 2.0 * HalfDepth);
        Raylib.BeginMode3D(new Camera3D(_centre + _towardsSun * HalfDepth, _centre, _up, 2f * HalfWidth, CameraProjection.Orthographic));
        Rlgl.ColorMask(false, false, false, false);
        // Both faces: thin things (leaves, the bow's limbs) cast from either side.
        Rlgl.DisableBackfaceCulling();
    }

    internal void EndRaw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void Make(int size)
    {
        Release();
        Size = size;
        var fb = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fb);
        // A one-channel colour target keeps the framebuffer complete everywhere; nothing is written to it.
        uint colour;
        colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fb, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fb);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow map's framebuffer is not complete on this GPU driver.");
        _target = new RenderTexture2D
        {
            Id = fb,
            Texture = new Texture2D { Id = colour, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    private void Release()
    {
        if (_target.Id == 0) return;
        // Unloading the framebuffer also frees its depth texture.
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        _target = default;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
    }
}
