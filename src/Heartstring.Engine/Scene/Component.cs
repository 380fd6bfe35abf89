namespace Heartstring.Engine;

/// <summary>Where a component is in its life. Moves forward only.</summary>
public enum ComponentState
{
    /// <summary>Attached; its object has not yet been live and active.</summary>
    Attached,
    /// <summary>The creation hook has run.</summary>
    Created,
    /// <summary>The start hook has run.</summary>
    Started,
    /// <summary>Destroyed; reads as null.</summary>
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks below; only the hooks a
/// type overrides are visited. Order and timing:
/// <list type="bullet">
/// <item><see cref="OnCreate"/>: once, when the object is first live and active (inside the
/// instantiate or add call); every creation hook of an instantiated hierarchy runs before any
/// start hook.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: whenever the component becomes
/// (in)effective, through its own <see cref="Enabled"/> or its object's activation.</item>
/// <item><see cref="OnStart"/>: once, in the start stage of the next frame, before the first
/// <see cref="OnFrame"/>.</item>
/// <item><see cref="OnPhysicsStep"/>, then <see cref="OnTriggerEntry"/> and <see cref="OnCollision"/>
/// (inside the physics step); <see cref="OnFrame"/>; routines; tweens; animation;
/// <see cref="OnAfterAnimation"/>. See <see cref="Runner.Step"/>.</item>
/// <item><see cref="OnDestruction"/>: at the end of the frame in which destruction was asked
/// for, after <see cref="OnDisabled"/>; only for components whose creation hook ran.</item>
/// </list>
/// Deactivating the object ends the routines the component hosts.
/// </summary>
public abstract class Component : EngineObject, ISpanFormattable
{
    private bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public Runner Runner => Object.Runner ?? throw new InvalidOperationException($"{GetType().Name} on '{ObjectName}' is not in a live scene.");

    // For messages about a component that may not be attached yet, or whose object is gone: the object's name, or nothing.
    internal string ObjectName => EngineObject.HasReference(Object) ? Object.Name : "";

    // The world of a live object, or null: a template being built, or a destroyed object, has none.
    internal Runner? RunnerIfLive => Object != null ? Object.Runner : null;
    public ComponentState State { get; internal set; }

    /// <summary>True while its hooks run: enabled, created, and the object active in a live scene.</summary>
    public bool IsEffective { get; internal set; }

    // The world whose live set lists this component; it can leave its scene before it leaves the set.
    internal Runner? ListedIn;

    // On the start list already: a level's thousands of components join it in one call, so no search.
    internal bool AwaitingStart;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null && Object.IsLive && Object.ActiveInHierarchy && State >= ComponentState.Created)
                Runner.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && Object.ActiveInHierarchy;

    internal void Attach(SceneObject o) => Object = o;

    internal void MarkGone()
    {
        IsAlive = false;
        IsEffective = false;
        State = ComponentState.Destroyed;
    }

    /// <summary>Requests this component's destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        if (Object.IsLive) Runner.Lifecycle.RequestDestroy(this);
        else { Object.RemoveComponentRecord(this); MarkGone(); }
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterAnimation() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestruction() { }
    protected internal virtual void OnTriggerEntry(Collider other) { }
    protected internal virtual void OnCollision(Contact contact) { }

    /// <summary>Called when the object's layer changes (physics keeps its filters in step).</summary>
    protected internal virtual void LayerChanged() { }

    // ---- convenience ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine hosted on this component (it runs to its first wait inside this call), or
    /// resumes a halted one where it stood.
    /// </summary>
    public Routine StartRoutine(Routine routine) => Runner.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Runner.Routines.StopAllOn(this);

    // Sealed, so a log line that formats a component into its own buffer reads as this text.
    public sealed override string ToString() => $"{TypeName} on '{ObjectName}'";

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        destination.TryWrite($"{TypeName} on '{ObjectName}'", out charsWritten);

    // The runtime keeps a type's name in a cache that a collection may drop and a later read
    // makes again; names kept here are made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> TypeNames = new();

    private string TypeName => TypeNames.GetOrAdd(GetType(), static t => t.Name);

    string IFormattable.ToString(string? format, IFormatProvider? formatProvider) => ToString();
}
