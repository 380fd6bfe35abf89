using Heartstring.Engine;

/// <summary>
/// Handle of one stepped routine on a host component. The routine keeps its own progress, so
/// starting it again after <see cref="Stop"/> continues where it stopped.
/// </summary>
public class CoroutineItem
{
    protected Component hostComponent;
    protected Routine coroutine;
    protected Routine routine;

    public CoroutineItem(Component host, Routine routine, bool start)
    {
        hostComponent = host;
        this.routine = routine;
        if (start) Start();
    }

    /// <summary>Same host and routine, no running handle; not started.</summary>
    public CoroutineItem(CoroutineItem other)
    {
        hostComponent = other.hostComponent;
        routine = other.routine;
    }

    /// <summary>The running instance, set by <see cref="Start"/>; a default handle before.</summary>
    public Routine Coroutine => coroutine;

    public virtual void Start() => coroutine = hostComponent.StartRoutine(routine);

    /// <summary>Halts the running instance, if any; the routine keeps its progress.</summary>
    public void Stop() => coroutine.Halt();
}

/// <summary>
/// A routine handle that starts its successor once its own routine has ended. Stopping it stops
/// only the wrapper: its routine runs on, but the successor is never started.
/// </summary>
public class CoroutineChainItem : CoroutineItem
{
    protected CoroutineChainItem? nextCoroutine;
    protected CoroutineChainItem? parrentCoroutine;

    public CoroutineChainItem(Component host, Routine routine, bool head) : base(host, routine, false)
    {
        if (head) Start();
    }

    public CoroutineChainItem(CoroutineItem other) : base(other) { }

    /// <summary>The item that starts this one.</summary>
    public CoroutineChainItem? ParrentCoroutine => parrentCoroutine;

    public override void Start()
    {
        // A wrapper halted by Stop is never continued: a new start makes a new one.
        coroutine.Stop();
        coroutine = hostComponent.StartRoutine(RunThenNext());
    }

    private async Routine RunThenNext()
    {
        var own = hostComponent.StartRoutine(routine);
        // A routine that ended inside its start hands over at once rather than a frame later.
        if (own.IsRunning) await own;
        nextCoroutine?.Start();
    }

    /// <summary>
    /// Chains <paramref name="next"/> after this item: it is halted where it stands (a template
    /// result is already running) and resumes from there once this item's routine has ended.
    /// Returns the new chain item so calls can be strung: <c>a.Then(b).Then(c)</c>.
    /// </summary>
    public CoroutineChainItem Then(CoroutineItem next)
    {
        next.Stop();
        var item = new CoroutineChainItem(next);
        nextCoroutine = item;
        item.parrentCoroutine = this;
        return item;
    }
}
