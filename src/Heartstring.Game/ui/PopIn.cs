using System.Numerics;
using Heartstring.Engine;

/// <summary>Eases its object in with a short overshooting scale each time it is shown, so panels never pop in.</summary>
public class PopIn : Component
{
    public float duration = 0.25f;
    public float fromScale = 0.6f;

    [NotCopied] private Tween _tween;

    protected override void OnEnabled()
    {
        _tween.Kill();
        Transform.LocalScale = new Vector3(fromScale);
        _tween = Transform.TweenScale(1f, duration).SetEase(Ease.OutBack).SetLink(Object);
    }

    protected override void OnDisabled()
    {
        _tween.Kill();
        Transform.LocalScale = Vector3.One;
    }
}
