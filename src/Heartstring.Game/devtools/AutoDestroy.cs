using Heartstring.Engine;

/// <summary>
/// Destroys its object a while after it is enabled (spent effects). Each enable schedules one
/// more destruction; one scheduled earlier still applies when the object has been switched off.
/// </summary>
public class AutoDestroy : Component
{
    public float sec = 1f;

    [NotCopied] private Action? _destroy;

    protected override void OnEnabled()
    {
        _destroy ??= DestroyNow;
        Runner.Tweens.Call(Math.Max(0f, sec), _destroy);
    }

    private void DestroyNow()
    {
        if (Object.IsAlive) Object.Destroy();
    }
}
