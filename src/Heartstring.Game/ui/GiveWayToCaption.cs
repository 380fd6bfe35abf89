using Heartstring.Engine;

/// <summary>
/// Fades its panel (the level's start ribbon) out quickly once the first arrow of a pair has
/// struck: the pair's caption can only come after the bow has reloaded and the second arrow has
/// flown, so the ribbon is gone before any caption lands on it.
/// </summary>
public sealed class GiveWayToCaption : Component
{
    /// <summary>Seconds of the quick fade.</summary>
    public float fadeTime = 0.15f;

    [NotCopied] private Action<object, GameEvents.StartBowReload>? _onStrike;
    [NotCopied] private AlphaGroup? _group;
    [NotCopied] private Func<float>? _getAlpha;
    [NotCopied] private Action<float>? _setAlpha;
    [NotCopied] private Action? _hide;
    [NotCopied] private Tween _fade;

    protected override void OnCreate()
    {
        // Subscribed for the panel's whole life: it is inactive most of the time.
        _onStrike = OnStrike;
        EventAggregator.Subscribe(_onStrike);
    }

    protected override void OnDestruction()
    {
        if (_onStrike != null) EventAggregator.UnSubscribe(_onStrike);
    }

    protected override void OnDisabled() => _fade.Kill();

    private void OnStrike(object sender, GameEvents.StartBowReload e)
    {
        if (!Object.ActiveInHierarchy || _fade.IsRunning) return;
        if (_group == null) _group = GetComponent<AlphaGroup>();
        if (_group == null) _group = Object.AddComponent<AlphaGroup>();
        _getAlpha ??= () => _group!.Alpha;
        _setAlpha ??= a => _group!.Alpha = a;
        _hide ??= () => Object.SetActive(false);
        _fade = Runner.Tweens.To(_getAlpha, _setAlpha, 0f, fadeTime).SetEase(Ease.InQuad).SetLink(Object).OnComplete(_hide);
    }
}
