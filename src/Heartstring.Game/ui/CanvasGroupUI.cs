using Heartstring.Engine;

/// <summary>
/// A panel that fades its whole content in and out through the group alpha on its object.
/// Show and Hide may come in any state: each stops the fade running on the panel and fades from
/// wherever the alpha is. Only a Hide fade that reaches its end deactivates the panel.
/// </summary>
public class CanvasGroupUI : Component
{
    /// <summary>Seconds of one fade.</summary>
    public float fadeTime = 0.2f;

    /// <summary>The group alpha on the panel's own object; found on creation.</summary>
    public AlphaGroup? canvasGroup;

    [NotCopied] private Action<float>? _writeAlpha;
    [NotCopied] private Action? _deactivate;

    // A panel shows and hides again and again: its delegates are made once, and the routine's state is pooled.
    private void Fade(float to, Action? onEnd) =>
        StartRoutine(CoroutineTemplate.Lerp(this, fadeTime, canvasGroup!.Alpha, to, _writeAlpha ??= WriteAlpha, onEnd));

    protected override void OnCreate()
    {
        if (canvasGroup == null) canvasGroup = GetComponent<AlphaGroup>();
        if (canvasGroup == null) Runner.Log.Warning($"{GetType().Name} on '{Object.Name}' has no AlphaGroup to fade.", this);
    }

    /// <summary>Activates the panel and fades it in over <see cref="fadeTime"/>.</summary>
    public virtual void Show()
    {
        Object.SetActive(true);
        StopAllRoutines();
        if (canvasGroup == null) return;
        Fade(1f, null);
    }

    /// <summary>Fades the panel out over <see cref="fadeTime"/>, then deactivates it.</summary>
    public virtual void Hide()
    {
        StopAllRoutines();
        // A hidden panel stays hidden: a fade cannot run on an inactive object.
        if (canvasGroup == null || !Object.ActiveInHierarchy) return;
        Fade(0f, _deactivate ??= Deactivate);
    }

    private void WriteAlpha(float alpha)
    {
        if (canvasGroup != null) canvasGroup.Alpha = alpha;
    }

    private void Deactivate() => Object.SetActive(false);
}
