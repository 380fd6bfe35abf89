using Heartstring.Engine;

/// <summary>
/// Sizes a box to the text it holds (the coin counter to its number): the width is
/// <see cref="baseWidth"/> plus <see cref="charWidth"/> em per character of the label, at the
/// label's font size. Text is measured by its length, so it allocates nothing.
/// </summary>
public class FitWidthToText : Component
{
    public Label? label;
    public float baseWidth = 100f;
    /// <summary>Width of one character in em (bold digits are about 0.62).</summary>
    public float charWidth = 0.62f;

    [NotCopied] private UiRect? _rect;
    [NotCopied] private Label? _fittedLabel;
    [NotCopied] private int _fittedVersion;

    protected override void OnStart() => _rect = GetComponent<UiRect>();

    protected override void OnFrame()
    {
        if (_rect == null || label == null || (ReferenceEquals(label, _fittedLabel) && label.TextVersion == _fittedVersion)) return;
        _fittedLabel = label;
        _fittedVersion = label.TextVersion;
        var size = _rect.SizeDelta;
        _rect.SizeDelta = new System.Numerics.Vector2(baseWidth + charWidth * label.FontSize * label.TextLength, size.Y);
    }
}
