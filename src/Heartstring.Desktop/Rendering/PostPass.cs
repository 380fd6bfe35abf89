using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// The 3D image drawn into a texture of the window's size (multisampled on a GPU, through
/// <see cref="MultisampleTarget"/>), then laid on the screen through the world's colour grade
/// and, where the driver gives no multisampling, the edge smoothing. The interface is drawn on
/// the screen after it, so neither touches its pixels.
/// </summary>
internal sealed class PostPass : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locTexel, _locSmooth, _locGradeOn, _locTint, _locLift, _locSaturation, _locContrast, _locVignette;
    private RenderTexture2D _target;
    private int _width, _height;
    private MultisampleTarget? _multisample;
    private bool _sampled;

    public PostPass(MultisampleTarget? multisample = null)
    {
        _multisample = multisample;
        _shader = Raylib.LoadShaderFromMemory(null, PostShaderSources.Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The post-process shader did not compile on this GPU driver.");
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
        _locSmooth = Raylib.GetShaderLocation(_shader, "smoothEdges");
        _locGradeOn = Raylib.GetShaderLocation(_shader, "gradeOn");
        _locTint = Raylib.GetShaderLocation(_shader, "gradeTint");
        _locLift = Raylib.GetShaderLocation(_shader, "gradeLift");
        _locSaturation = Raylib.GetShaderLocation(_shader, "gradeSaturation");
        _locContrast = Raylib.GetShaderLocation(_shader, "gradeContrast");
        _locVignette = Raylib.GetShaderLocation(_shader, "gradeVignette");
    }

    /// <summary>Starts drawing the 3D image into the pass's texture (made again when the window's size changes).</summary>
    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        _sampled = _multisample != null && _multisample.Begin(width, height);
        if (_sampled) return;
        if (_multisample != null)
        {
            // The driver would not make it: plain texture from now on.
            _multisample.Dispose();
            _multisample = null;
        }
        if (width != _target.Texture.Width || height != _target.Texture.Height || _target.Id == 0)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
    }

    public void End()
    {
        if (_sampled) _multisample!.End();
        else Raylib.EndTextureMode();
    }

    /// <summary>Lays the 3D image on the screen, graded (when <paramref name="grade"/>) and smoothed (when <paramref name="smoothEdges"/>).</summary>
    public void Present(SceneLighting light, bool grade, bool smoothEdges)
    {
        Raylib.SetShaderValue(_shader, _locTexel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locSmooth, smoothEdges ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locGradeOn, grade ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locTint, light.GradeTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLift, light.GradeLift, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSaturation, light.GradeSaturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locContrast, light.GradeContrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locVignette, light.GradeVignette, ShaderUniformDataType.Float);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored upside down.
        var source = _sampled ? _multisample!.Resolved.Texture : _target.Texture;
        Raylib.DrawTextureRec(source, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _multisample?.Dispose();
        Raylib.UnloadShader(_shader);
    }
}
