using Heartstring.Engine;

/// <summary>Keeps its graphic's alpha at another graphic's (the heart on the loading cover fades with the cover).</summary>
public sealed class FollowAlpha : Component
{
    public UiGraphic? source;

    [NotCopied] private UiGraphic? _own;

    protected override void OnAfterAnimation()
    {
        if (source == null) return;
        if (_own == null) _own = GetComponent<UiGraphic>();
        if (_own != null) _own.Alpha = source.Alpha;
    }
}
