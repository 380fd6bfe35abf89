using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// A heading that organises a scene while it is built: every frame its children move to the
/// top of the hierarchy, keeping their world placement. The display properties are for tools.
/// </summary>
public class Spliter : Component
{
    public Vector4 textColor = new(1, 1, 1, 1);
    public Vector4 backgroundColor = new(0, 0, 0, 1);
    public TextAlign textAlignment = TextAlign.Center;
    public bool extend;

    public Vector4 TextColor => textColor;
    public Vector4 BackgroundColor => backgroundColor;
    public TextAlign TextAlignment => textAlignment;
    public bool Extend => extend;

    protected override void OnFrame()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SetParent(null, keepWorld: true);
    }
}
