/*
 * Converts float colours to raylib's byte colours, clamping each channel to 0..255.
 */
using System.Numerics;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

internal static class Colours
{
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.X * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Z * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.W * 255f), 0, 255));

    public static Color ToColor(Vector3 c, float alpha = 1f) => ToColor(new Vector4(c, alpha));

    /// <summary>
    /// Truncates where ToColor rounds: alpha 255 times 0.5 gives 127, while ToColor turns 0.5 into
    /// 128.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha), 0, 255));
}
