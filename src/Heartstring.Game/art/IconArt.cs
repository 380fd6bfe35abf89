using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The game's icon, painted in code: a pink heart on a round sky-blue tile with a bow's string
/// drawn across it.
/// </summary>
public static class IconArt
{
    private static readonly Vector4 Sky = new(0.36f, 0.62f, 0.95f, 1f);
    private static readonly Vector4 SkyEdge = new(0.2f, 0.36f, 0.7f, 1f);
    private static readonly Vector4 Heart = new(1f, 0.35f, 0.52f, 1f);
    private static readonly Vector4 Shine = new(1f, 1f, 1f, 0.55f);
    private static readonly Vector4 String = new(1f, 0.95f, 0.85f, 1f);

    public static SpriteCanvas Paint(int size)
    {
        var k = new SpriteCanvas(size);
        var c = new Vector2(0.5f);
        k.Fill(p => Shapes.RoundBox(p, c, new Vector2(0.47f), 0.2f), SkyEdge);
        k.Fill(p => Shapes.RoundBox(p, c, new Vector2(0.43f), 0.17f), Sky);
        k.Fill(p => Shapes.Segment(p, new Vector2(0.16f, 0.8f), new Vector2(0.84f, 0.2f), 0.018f), String);
        k.Fill(p => Shapes.Heart(p, new Vector2(0.5f, 0.52f), 0.3f), Heart);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.38f, 0.42f), 0.05f), Shine);
        return k;
    }
}
