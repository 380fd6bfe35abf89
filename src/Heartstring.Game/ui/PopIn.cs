using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Eases its object in with a short overshooting scale each time it is shown, and, when
/// <see cref="fadeOutAfter"/> is set, fades it out again that many seconds later (a panel that
/// something else hides on a timer then leaves softly instead of vanishing).
/// </summary>
public class PopIn : Component
{
    public float duration = 0.25f;
    public float fromScale = 0.6f;

    /// <summary>Seconds after showing that the fade-out starts; 0 keeps the object shown.</summary>
    public float fadeOutAfter;

    [NotCopied] private Tween _scale, _fade;
    [NotCopied] private AlphaGroup? _group;
    [NotCopied] private Func<float>? _getAlpha;
    [NotCopied] private Action<float>? _setAlpha;

    protected override void OnEnabled()
    {
        Stop();
        Transform.LocalScale = new Vector3(fromScale);
        _scale = Transform.TweenScale(1f, duration).SetEase(Ease.OutBack).SetLink(Object);
        if (fadeOutAfter <= 0f) return;
        if (_group == null) _group = GetComponent<AlphaGroup>();
        if (_group == null) _group = Object.AddComponent<AlphaGroup>();
        _getAlpha ??= () => _group!.Alpha;
        _setAlpha ??= a => _group!.Alpha = a;
        _fade = Runner.Tweens.To(_getAlpha, _setAlpha, 0f, duration).SetDelay(fadeOutAfter).SetEase(Ease.InQuad).SetLink(Object);
    }

    protected override void OnDisabled() => Stop();

    private void Stop()
    {
        _scale.Kill();
        _fade.Kill();
        Transform.LocalScale = Vector3.One;
        if (_group != null) _group.Alpha = 1f;
    }
}
