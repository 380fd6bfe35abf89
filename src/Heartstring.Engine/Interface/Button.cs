using System.Numerics;
using System.Reflection;

namespace Heartstring.Engine;

public enum ButtonLook { Normal, Pressed, Disabled }

/// <summary>
/// A press is a pointer down on the button and the pointer up over the same button, while it
/// is interactable (its own flag and every <see cref="AlphaGroup"/> above). A pressed button
/// calls its layout bindings (operations named on components, set in the screen layout) and
/// then the <see cref="OnPress"/> listeners. A non-interactable button still catches the
/// pointer, so a tap on it does nothing at all. The graphic on the button's own object is
/// drawn tinted by <see cref="Look"/>.
/// </summary>
public sealed class Button : Component, IPointerDownReceiver, IPointerUpReceiver
{
    private static readonly Dictionary<(Type, string), MethodInfo?> OperationCache = new();

    // Not readonly: templates copy their bindings (remapped to the copy's components).
    private List<Component> _bindingTargets = new();
    private List<string> _bindingOperations = new();

    [NotCopied] private Action?[]? _resolved;
    [NotCopied] private bool _held;

    public bool Interactable { get; set; } = true;

    /// <summary>The screen's own button: a controller's A or the Enter key presses it while it shows (see <see cref="ControllerFinger"/>).</summary>
    public bool Confirm { get; set; }

    public Vector4 NormalTint { get; set; } = Vector4.One;
    public Vector4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Raised on each press, after the layout bindings.</summary>
    public event Action? OnPress;

    /// <summary>Interactable here and in every group above.</summary>
    public bool IsInteractable => Interactable && AlphaGroup.AllowsInteraction(Object);

    /// <summary>The pointer went down here and has not come up yet.</summary>
    public bool IsHeld => _held;

    /// <summary>What the renderer shows: pressed while held with the pointer over the button.</summary>
    public ButtonLook Look
    {
        get
        {
            if (!IsInteractable) return ButtonLook.Disabled;
            if (_held && Object.Runner is { } r && GetComponent<UiRect>() is { } rect && rect.Contains(r.Input.PointerPosition)) return ButtonLook.Pressed;
            return ButtonLook.Normal;
        }
    }

    public Vector4 Tint => Look switch
    {
        ButtonLook.Pressed => PressedTint,
        ButtonLook.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>The layout's bindings, in call order.</summary>
    public int BindingCount => _bindingTargets.Count;
    public Component BindingTarget(int i) => _bindingTargets[i];
    public string BindingOperation(int i) => _bindingOperations[i];

    /// <summary>
    /// Binds a press to a public operation without arguments on a component (how the screen
    /// layout wires buttons). Bindings are copied with the button, pointing at the copy's components.
    /// </summary>
    public void AddBinding(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(operation);
        if (FindOperation(target.GetType(), operation) is null)
            throw new ArgumentException($"{target.GetType().Name} has no public operation '{operation}' without arguments for button '{ObjectName}'.", nameof(operation));
        _bindingTargets.Add(target);
        _bindingOperations.Add(operation);
        _resolved = null;
    }


    /// <summary>Presses the button as a tap would (does nothing when not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        var ui = Runner.Interface;
        var outer = ui.Pressing;
        ui.Pressing = this;
        try
        {
            InvokeBindings();
            OnPress?.Invoke();
        }
        finally { ui.Pressing = outer; }
    }

    void IPointerDownReceiver.ReceivePointerDown(in PointerEvent e) => _held = IsInteractable;

    void IPointerUpReceiver.ReceivePointerUp(in PointerEvent e)
    {
        bool wasHeld = _held;
        _held = false;
        if (wasHeld && IsOver(e.Hit)) Press();
    }

    protected internal override void OnDisabled() => _held = false;

    private bool IsOver(UiGraphic? hit)
    {
        for (var t = hit != null ? hit.Transform : null; t != null; t = t.Parent)
            if (ReferenceEquals(t.Object, Object)) return true;
        return false;
    }

    private void InvokeBindings()
    {
        int n = _bindingTargets.Count;
        if (n == 0) return;
        if (_resolved == null || _resolved.Length != n)
        {
            _resolved = new Action?[n];
            for (int i = 0; i < n; i++)
            {
                var target = _bindingTargets[i];
                var m = target == null ? null : FindOperation(target.GetType(), _bindingOperations[i]);
                _resolved[i] = m == null ? null : (Action)Delegate.CreateDelegate(typeof(Action), target, m);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var target = _bindingTargets[i];
            if (_resolved[i] is { } a && target != null) a();
            else Runner.Log.Warning($"Button '{Object.Name}': binding {i} ('{_bindingOperations[i]}') has no live target", this);
        }
    }

    private static MethodInfo? FindOperation(Type type, string name)
    {
        lock (OperationCache)
        {
            if (!OperationCache.TryGetValue((type, name), out var m))
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                if (m != null && m.ReturnType != typeof(void)) m = null;
                OperationCache[(type, name)] = m;
            }
            return m;
        }
    }
}
