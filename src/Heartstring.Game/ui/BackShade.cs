using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Tints an interface image darker while it is turned past edge-on (the envelope's flap showing
/// its inside as it opens), and back when it faces the screen again.
/// </summary>
public class BackShade : Component
{
    public Vector4 backColor = new(0.86f, 0.72f, 0.6f, 1f);

    [NotCopied] private Image? _image;
    [NotCopied] private Vector4 _frontColor;
    [NotCopied] private bool _showingBack;

    protected override void OnStart()
    {
        _image = GetComponent<Image>();
        if (_image != null) _frontColor = _image.Color;
    }

    protected override void OnAfterAnimation()
    {
        if (_image == null) return;
        bool back = Transform.Up.Y < 0f;
        if (back == _showingBack) return;
        _showingBack = back;
        _image.Color = back ? backColor : _frontColor;
    }
}
