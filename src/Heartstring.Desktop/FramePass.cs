/*
 * Renders one frame: Draw takes the view from the window size and the lighting from the runner,
 * then drives the world renderer through its sky, gather and draw steps.
 */
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop;

/// <summary>Everything drawn in one frame, in order: sky, world, interface, developer overlays.</summary>
internal sealed class FramePass : IDisposable
{
    private readonly Runner _runner;
    private readonly WorldRenderer _world;

    public FramePass(Runner runner, WorldRenderer world)
    {
        _runner = runner;
        _world = world;
    }

    public bool Paused { get; set; }

    /// <summary>
    /// Holds its default value until the first Draw, then the view of the latest frame.
    /// </summary>
    public RenderView View { get; private set; }

    public void Draw(int width, int height)
    {
        var view = RenderView.Fallback(width, height);
        View = view;
        var light = WorldRenderer.LightingOf(_runner);
        Raylib.ClearBackground(Colours.ToColor(light.SkyHorizon));
        _world.BeginFrame();
        _world.DrawSky(view, light);
        _world.Gather(_runner, view, light);
        Raylib.BeginMode3D(view.ToCamera());
        _world.Draw(view, light);
        Raylib.EndMode3D();
        // Comes after EndMode3D because the cover is laid out in window pixels, not world units.
        if (Paused) DrawPauseCover(width, height);
    }

    private static void DrawPauseCover(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(20, 24, 40, 150));
        const string text = "Paused";
        // A tenth of the width, but at least 24: 1280 gives 128, while 200 gives 24, not 20.
        int size = Math.Max(24, width / 10);
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (width - w) / 2, height / 2 - size / 2, size, Color.White);
    }

    public void Dispose() { }
}
