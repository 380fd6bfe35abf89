namespace Heartstring.Desktop.Rendering;

/// <summary>
/// What a quality step costs the renderer. Every step keeps the ink outlines, the smoothing of
/// edges and the sun's shadows; Low halves the shadow map and drops the rim light and the grade.
/// </summary>
public sealed record RenderQuality(string Name, int ShadowMapSize, float RimLight, bool Grade)
{
    public static readonly RenderQuality High = new("High", 2048, 0.55f, true);
    public static readonly RenderQuality Low = new("Low", 1024, 0f, false);
}
