using System.Runtime.InteropServices;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// A multisampled framebuffer for the 3D image on a GPU, resolved into a plain render texture
/// for the post pass: the picture keeps the GPU's smooth edges and still gets the world's grade.
/// Raylib's GL layer makes no multisampled storage (and its binding of the blit takes no
/// arguments), so the calls it lacks are taken from the
/// GL loader inside raylib (or the system's GL library); where none is found there is no target
/// and the 3D image is drawn straight to the screen instead.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColourAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    private const int Rgba8 = 0x8058, Depth24 = 0x81A6;
    private const uint ColourBufferBit = 0x4000, Nearest = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _gen;
    private readonly delegate* unmanaged<uint, uint, void> _bind;
    private readonly delegate* unmanaged<uint, int, int, int, int, void> _storage;
    private readonly delegate* unmanaged<int, uint*, void> _delete;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _attach;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private readonly int _samples;
    private uint _fbo, _colour, _depth;
    private RenderTexture2D _resolved;
    private int _width, _height;

    private MultisampleTarget(IntPtr gen, IntPtr bind, IntPtr storage, IntPtr delete, IntPtr attach, IntPtr blit, int samples)
    {
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        _gen = (delegate* unmanaged<int, uint*, void>)gen;
        _bind = (delegate* unmanaged<uint, uint, void>)bind;
        _storage = (delegate* unmanaged<uint, int, int, int, int, void>)storage;
        _delete = (delegate* unmanaged<int, uint*, void>)delete;
        _attach = (delegate* unmanaged<uint, uint, uint, uint, void>)attach;
        _samples = samples;
    }

    /// <summary>A target of <paramref name="samples"/> samples, or null when the driver's entry points cannot be found.</summary>
    public static MultisampleTarget? TryCreate(int samples)
    {
        if (Find("glGenRenderbuffers") is not { } gen || Find("glBindRenderbuffer") is not { } bind
            || Find("glRenderbufferStorageMultisample") is not { } storage || Find("glDeleteRenderbuffers") is not { } delete
            || Find("glFramebufferRenderbuffer") is not { } attach || Find("glBlitFramebuffer") is not { } blit) return null;
        return new MultisampleTarget(gen, bind, storage, delete, attach, blit, samples);
    }

    private static IntPtr? Find(string name)
    {
        // Raylib's loader keeps each entry point in a variable named after it.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
        {
            var p = Marshal.ReadIntPtr(slot);
            if (p != IntPtr.Zero) return p;
        }
        foreach (var lib in new[] { "libGL.so.1", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f)) return f;
        return null;
    }

    /// <summary>Starts drawing into the multisampled buffer (made again when the size changes).</summary>
    public bool Begin(int width, int height)
    {
        if (width != _width || height != _height || _fbo == 0)
        {
            Release();
            if (!Make(width, height)) return false;
        }
        // Raylib's texture mode only reads the framebuffer id and the size.
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _fbo, Texture = new Texture2D { Width = width, Height = height } });
        return true;
    }

    /// <summary>Ends drawing and resolves the samples into <see cref="Resolved"/>.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _resolved.Id);
        _blit(0, 0, _width, _height, 0, 0, _width, _height, ColourBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    public RenderTexture2D Resolved => _resolved;

    private bool Make(int width, int height)
    {
        _fbo = Rlgl.LoadFramebuffer();
        uint* ids = stackalloc uint[2];
        _gen(2, ids);
        _colour = ids[0];
        _depth = ids[1];
        Rlgl.EnableFramebuffer(_fbo);
        _bind(Renderbuffer, _colour);
        _storage(Renderbuffer, _samples, Rgba8, width, height);
        _attach(DrawFramebuffer, ColourAttachment0, Renderbuffer, _colour);
        _bind(Renderbuffer, _depth);
        _storage(Renderbuffer, _samples, Depth24, width, height);
        _attach(DrawFramebuffer, DepthAttachment, Renderbuffer, _depth);
        _bind(Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) { Release(); return false; }
        _resolved = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_resolved.Texture, TextureFilter.Bilinear);
        _width = width;
        _height = height;
        return true;
    }

    private void Release()
    {
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _resolved = default;
        if (_fbo != 0)
        {
            // Unloading the framebuffer frees its depth buffer; the colour one is ours to free.
            Rlgl.UnloadFramebuffer(_fbo);
            uint colour = _colour;
            _delete(1, &colour);
        }
        _fbo = _colour = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
