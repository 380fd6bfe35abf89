using System.Numerics;
using Heartstring.Desktop.DevTools;
using Heartstring.Desktop.Interface;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop;

/// <summary>
/// Everything drawn in one frame, in order: the sun's shadow map; sky, world and effects (into
/// the post pass's texture when it runs, then laid on the screen graded and smoothed);
/// interface; developer overlays.
/// </summary>
internal sealed class FramePass : IDisposable
{
    private readonly Runner _runner;
    private readonly WorldRenderer _world;
    private readonly SpriteAtlas _atlas;
    private readonly Fonts _fonts;
    private readonly EffectsRenderer _effects;
    private readonly OverlayRenderer _overlay;
    private readonly PostPass? _post;
    private readonly CoverWarmUp _warmUp;

    /// <param name="post">Whether the 3D image goes through the post pass (grade, and smoothing where <paramref name="smoothEdges"/>).</param>
    public FramePass(Runner runner, WorldRenderer world, bool dev, bool post = true, bool smoothEdges = true, MultisampleTarget? multisample = null)
    {
        _runner = runner;
        _world = world;
        _atlas = new SpriteAtlas(runner.Art);
        _fonts = new Fonts();
        if (_fonts.Missing is { } note) runner.Log.Warning(note);
        _effects = new EffectsRenderer(world, _atlas);
        _overlay = new OverlayRenderer(_atlas, _fonts);
        LogWindow = new LogWindow(runner.Log, _fonts) { Visible = dev };
        ShowFrameRate = dev;
        if (post) _post = new PostPass(multisample);
        SmoothEdges = smoothEdges;
        _warmUp = new CoverWarmUp(world);
    }

    /// <summary>Whether the post pass smooths edges (a software renderer has no multisampling).</summary>
    public bool SmoothEdges { get; set; }

    private int _statsCalls = -1, _statsTris = -1;
    private string _statsText = "";

    public bool Paused { get; set; }
    public bool ShowFrameRate { get; set; }
    public LogWindow LogWindow { get; }

    public RenderView View { get; private set; }

    /// <summary>The camera shake offset this frame (haptic pulses), world units.</summary>
    public Vector3 Shake { get; set; }

    public WorldRenderer World => _world;
    internal EffectsRenderer Effects => _effects;
    internal uint AtlasTexture => _atlas.Texture.Id;
    public int Particles => _effects.Particles;
    public int InterfaceItems => _overlay.LastItemCount;

    /// <summary>Whether the last frame's interface hid the whole window (the loading cover), so its world was not drawn.</summary>
    public bool Covered { get; private set; }

    /// <summary>Whether frames under the cover still have first-use work to do before the world can show without a hitch.</summary>
    public bool WarmingUp => Covered && _warmUp.Busy;

    /// <param name="warmUntil">Until when (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) a covered frame may make meshes.</param>
    public void Draw(int width, int height, long warmUntil = long.MaxValue)
    {
        var camera = Engine.Camera.MainOf(_runner);
        var view = camera == null ? RenderView.Fallback(width, height) : ViewOf(camera, width, height);
        view.Position += Shake;
        View = view;
        var light = WorldRenderer.LightingOf(_runner);
        _overlay.Collect(_runner);
        Covered = _overlay.HidesWindow(width, height);
        if (camera != null) camera.NotifyRenderBegins();
        if (!Covered)
        {
            _warmUp.Uncovered();
            DrawWorld(view, light, camera, width, height);
        }
        else if (_warmUp.Step(_runner, warmUntil) is var rehearse and not WorldPasses.None)
        {
            // The rehearsal: the world through some of its passes, clipped to a corner the cover paints over.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, CoverWarmUp.RehearsalSide, CoverWarmUp.RehearsalSide);
            DrawWorld(view, light, camera, width, height, rehearse);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        else Raylib.ClearBackground(Colours.ToColor(light.SkyHorizon));
        if (camera != null) camera.NotifyRenderEnds();
        _overlay.Draw(width, height, _runner.Clock.UnscaledTime);
        _effects.DrawOverlayParticles(_runner, height);
        if (Paused) DrawPauseCover(width, height);
        LogWindow.Draw(width, height);
        if (ShowFrameRate) DrawFrameRate(height);
    }

    // The sun's shadow map; sky, world and effects, through the post pass when it runs. Every
    // pass draws into the target it always does, whichever of them run.
    private void DrawWorld(in RenderView view, SceneLighting light, Engine.Camera? camera, int width, int height, WorldPasses passes = WorldPasses.All)
    {
        _world.BeginFrame();
        _world.Gather(_runner, view, light, camera);
        _effects.AddRopes(_runner, view.Position);
        if ((passes & WorldPasses.SunShadow) != 0) _world.DrawSunShadow();
        _post?.Begin(width, height);
        Raylib.ClearBackground(Colours.ToColor(light.SkyHorizon));
        _world.DrawSky(view, light);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        var cam3 = view.ToCamera();
        Raylib.BeginMode3D(cam3);
        view.ApplyLensShift();
        _world.Draw(view, light, passes);
        if ((passes & WorldPasses.Particles) != 0) _effects.DrawParticles(_runner, view);
        Raylib.EndMode3D();
        if (_post != null)
        {
            _post.End();
            if ((passes & WorldPasses.Post) != 0) _post.Present(light, _world.Quality.Grade, SmoothEdges);
        }
    }

    private static RenderView ViewOf(Engine.Camera c, int width, int height)
    {
        var t = c.Transform;
        return new RenderView
        {
            Position = t.Position,
            Forward = t.Forward,
            Up = t.Up,
            FovY = c.Orthographic ? c.OrthographicSize * 2f : c.FieldOfView,
            Orthographic = c.Orthographic,
            LensShift = c.LensShift,
            Near = c.NearClip,
            Far = c.FarClip,
            Width = width,
            Height = height,
        };
    }

    private void DrawPauseCover(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(20, 24, 44, 160));
        float size = MathF.Max(28f, width / 9f);
        var font = _fonts.Get(true, size);
        Centred(font, "Paused", size, height * 0.45f, width, Color.White);
        float small = MathF.Max(14f, size / 3f);
        Centred(_fonts.Get(false, small), "Esc to resume", small, height * 0.45f + size * 1.2f, width, new Color(230, 230, 240, 255));
    }

    private static void Centred(Font font, string text, float size, float y, int width, Color colour)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        var pos = new Vector2(MathF.Round((width - m.X) / 2f), MathF.Round(y));
        Raylib.DrawTextEx(font, text, pos + new Vector2(2, 3), size, 0, new Color(0, 0, 0, 120));
        Raylib.DrawTextEx(font, text, pos, size, 0, colour);
    }

    // Under the settings and restart buttons (the top tenth of the design height), clear of both.
    private void DrawFrameRate(int height)
    {
        int top = (int)(height * 0.115f);
        Raylib.DrawRectangle(4, top, 150, 40, new Color(0, 0, 0, 110));
        Raylib.DrawFPS(10, top + 4);
        if (_world.DrawCalls != _statsCalls || _world.Triangles / 1000 != _statsTris)
        {
            _statsCalls = _world.DrawCalls;
            _statsTris = _world.Triangles / 1000;
            _statsText = $"{_statsCalls} calls {_statsTris}k tris";
        }
        Raylib.DrawText(_statsText, 10, top + 24, 10, Color.White);
    }

    public void Dispose()
    {
        _post?.Dispose();
        _fonts.Dispose();
        _atlas.Dispose();
    }
}
