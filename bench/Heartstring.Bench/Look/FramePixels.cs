using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Bench.Look;

/// <summary>
/// One frame as the window draws it (the whole frame pass: shadow map, sky, world, effects, the
/// post pass's grade and smoothing, the interface), read back from the screen as sRGB colours.
/// </summary>
internal sealed class FramePixels
{
    private readonly Color[] _pixels;

    public int Width { get; }
    public int Height { get; }

    private FramePixels(Color[] pixels, int width, int height)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>Draws the runner's frame now through <paramref name="pass"/>, reads it back, and writes it to <paramref name="png"/> when given.</summary>
    public static unsafe FramePixels Draw(FramePass pass, int width, int height, string? png = null)
    {
        Raylib.BeginDrawing();
        pass.Draw(width, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new Color[image.Width * image.Height];
        var source = (Color*)image.Data;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = source[i];
        if (png != null) Raylib.ExportImage(image, png);
        var frame = new FramePixels(pixels, image.Width, image.Height);
        Raylib.UnloadImage(image);
        return frame;
    }

    /// <summary>The colour at a screen point (x from the left, y from the bottom, as the camera projects), or null off the frame.</summary>
    public Vector3? At(Vector2 screen)
    {
        int x = (int)screen.X, y = Height - 1 - (int)screen.Y;
        if (x < 0 || y < 0 || x >= Width || y >= Height) return null;
        return AtRow(x, y);
    }

    /// <summary>The colour of pixel (x, row), rows counted from the top.</summary>
    public Vector3 AtRow(int x, int row)
    {
        var c = _pixels[row * Width + x];
        return new Vector3(c.R, c.G, c.B) / 255f;
    }
}
