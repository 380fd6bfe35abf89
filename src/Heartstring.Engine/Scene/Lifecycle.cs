/*
 * Moves each component through its states and keeps the per-hook lists that the frame walks.
 * Adding, activation and Enabled changes all end in MakeEffective or MakeIneffective, which keep
 * IsEffective, the three HookLists and the start queue in step. RunStarts must come before RunHook
 * can reach a new component, because RunHook skips whatever is not yet Started. Destruction
 * requests queue up until ApplyDestroys, which tears objects and components down through the same
 * MakeIneffective. Exceptions thrown by component hooks are caught one by one and reported to the
 * runner, so one failing hook does not stop the others.
 */
namespace Heartstring.Engine;

/// <summary>
/// Applies creation, enabling, starting and destruction of components at the points of the
/// frame the hooks promise. Structural changes made inside hooks are safe: hook walks use
/// snapshots or holes, and destruction waits for the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runner _runner;
    internal readonly HookList Frame = new(), AfterAnimation = new(), PhysicsStep = new();
    /// <summary>
    /// Work queues drained by RunStarts and ApplyDestroys. Both loops read Count on each turn, so
    /// entries that hooks append during the drain are handled in the same pass.
    /// </summary>
    private readonly List<Component> _pendingStart = new(128);
    private readonly List<EngineObject> _pendingDestroy = new(64);
    private readonly List<SceneObject> _scratchObjects = new(64);

    internal Lifecycle(Runner runner) => _runner = runner;

    internal void ComponentAdded(Component c)
    {
        Create(c);
        if (c.IsAlive && c.Enabled && c.Object.ActiveInHierarchy) MakeEffective(c);
    }

    /// <summary>
    /// Acts only when Enabled and IsEffective disagree, so a component is not listed or removed
    /// twice.
    /// </summary>
    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) { if (!c.IsEffective) MakeEffective(c); }
        else if (c.IsEffective) MakeIneffective(c);
    }

    /// <summary>An object's active-in-hierarchy changed (activation, re-parenting or joining a scene).</summary>
    internal void HierarchyActivationChanged(SceneObject root, bool active)
    {
        // Hooks may add or remove components and children, so the walk uses a rented snapshot and
        // tests each component again when its turn comes.
        var comps = Rent();
        Collect(root, comps);
        if (active)
        {
            // Creation hooks of the whole hierarchy first, in hierarchy order, each followed by its enable.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsAlive || !c.Object.ActiveInHierarchy) continue;
                Create(c);
                // OnCreate may already have made the component effective by toggling Enabled,
                // since State is Created by then; the IsEffective test prevents a second listing.
                if (c.IsAlive && c.Enabled && !c.IsEffective && c.Object.ActiveInHierarchy) MakeEffective(c);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsEffective) MakeIneffective(comps[i]);
            _runner.Routines.StopAllUnder(root, destroyed: false);
        }
        Return(comps);
    }

    private void Create(Component c)
    {
        if (c.State != ComponentState.Attached) return;
        // State advances before the hook runs, so a nested call or a hook that throws does not
        // lead to a second OnCreate.
        c.State = ComponentState.Created;
        try { c.OnCreate(); } catch (Exception e) { _runner.ReportHookError(e, c); }
    }

    private void MakeEffective(Component c)
    {
        var meter = _runner.Meter;
        meter?.Begin();
        // The flag and the lists are set before OnEnabled. If that hook sets Enabled to false,
        // EnabledChanged finds an effective component and takes it off the lists again.
        c.IsEffective = true;
        var m = HookMask.For(c.GetType());
        if (m.Frame) Frame.Add(c);
        if (m.AfterAnimation) AfterAnimation.Add(c);
        if (m.PhysicsStep) PhysicsStep.Add(c);
        // Only a component that has not had OnStart is queued, and AwaitingStart keeps it to one
        // entry when it is disabled and enabled again before the start stage.
        if (c.State == ComponentState.Created && !c.AwaitingStart)
        {
            c.AwaitingStart = true;
            _pendingStart.Add(c);
        }
        try { c.OnEnabled(); } catch (Exception e) { _runner.ReportHookError(e, c); }
        meter?.End("enable", c.GetType());
    }

    private void MakeIneffective(Component c)
    {
        var meter = _runner.Meter;
        meter?.Begin();
        c.IsEffective = false;
        var m = HookMask.For(c.GetType());
        if (m.Frame) Frame.Remove(c);
        if (m.AfterAnimation) AfterAnimation.Remove(c);
        if (m.PhysicsStep) PhysicsStep.Remove(c);
        try { c.OnDisabled(); } catch (Exception e) { _runner.ReportHookError(e, c); }
        meter?.End("disable", c.GetType());
    }

    /// <summary>The start stage: components effective since the last frame start, in the order they became so.</summary>
    internal void RunStarts()
    {
        // Starts may enable further components; those start in this same stage.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // A component disabled before its turn is passed over with State still Created, so
            // enabling it after this stage queues it again.
            if (!c.IsEffective || c.State != ComponentState.Created) continue;
            c.State = ComponentState.Started;
            var meter = _runner.Meter;
            meter?.Begin();
            try { c.OnStart(); } catch (Exception e) { _runner.ReportHookError(e, c); }
            meter?.End("start", c.GetType());
        }
        for (int i = 0; i < _pendingStart.Count; i++) _pendingStart[i].AwaitingStart = false;
        _pendingStart.Clear();
    }

    /// <summary>
    /// The hook number must match the list: 0 calls OnFrame, 1 OnAfterAnimation, anything else
    /// OnPhysicsStep.
    /// </summary>
    internal void RunHook(HookList list, int hook)
    {
        // The count is fixed up front, so components added during the walk wait for the next one.
        // Removal only leaves a null, so indexes hold: if A disables B in [A, B, C], the walk sees
        // [A, null, C], still reaches C at index 2, and Compact then leaves [A, C].
        int count = list.Count;
        var meter = _runner.Meter;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.IsEffective || c.State != ComponentState.Started) continue;
            meter?.Begin();
            try
            {
                switch (hook)
                {
                    case 0: c.OnFrame(); break;
                    case 1: c.OnAfterAnimation(); break;
                    default: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e) { _runner.ReportHookError(e, c); }
            meter?.End(hook switch { 0 => "frame", 1 => "after animation", _ => "physics step" }, c.GetType());
        }
        list.Compact();
    }

    /// <summary>Calls the trigger-entry hook on every effective component of <paramref name="target"/>.</summary>
    public void DispatchTriggerEntry(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Trigger and collision hooks have no HookList, so the type's mask is looked up on
            // each dispatch. State is not tested here, so the hook can arrive before OnStart.
            if (!c.IsEffective || !HookMask.For(c.GetType()).TriggerEntry) continue;
            var meter = _runner.Meter;
            meter?.Begin();
            try { c.OnTriggerEntry(other); } catch (Exception e) { _runner.ReportHookError(e, c); }
            meter?.End("trigger entry", c.GetType());
        }
    }

    /// <summary>Calls the collision hook on every effective component of <paramref name="target"/>.</summary>
    public void DispatchCollision(SceneObject target, in Contact contact)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsEffective || !HookMask.For(c.GetType()).Collision) continue;
            var meter = _runner.Meter;
            meter?.Begin();
            try { c.OnCollision(contact); } catch (Exception e) { _runner.ReportHookError(e, c); }
            meter?.End("collision", c.GetType());
        }
    }

    internal void RequestDestroy(EngineObject o)
    {
        // IsDestroying drops repeated requests for an object. A component may be queued twice; the
        // IsAlive test in ApplyDestroys skips the second entry, as it does for a component already
        // gone with its object.
        if (o is SceneObject so) { if (so.IsDestroying) return; so.IsDestroying = true; }
        _pendingDestroy.Add(o);
    }

    /// <summary>The last stage of the frame.</summary>
    internal void ApplyDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o when o.IsAlive: DestroyNow(o); break;
                case Component c when c.IsAlive: DestroyComponentNow(c); break;
            }
        }
        _pendingDestroy.Clear();
    }

    /// <summary>Destroys an object and its descendants at once (scene unload, end of frame).</summary>
    internal void DestroyNow(SceneObject root)
    {
        var comps = Rent();
        Collect(root, comps, includeInactive: true);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsEffective) MakeIneffective(comps[i]);
        _runner.Routines.StopAllUnder(root, destroyed: true);
        // All OnDisabled calls come before the first OnDestruction, and nothing is marked gone
        // until the last OnDestruction has returned, so these hooks can still reach their
        // siblings. Components still in Attached never had OnCreate and get no OnDestruction.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State is ComponentState.Created or ComponentState.Started)
                try { c.OnDestruction(); } catch (Exception e) { _runner.ReportHookError(e, c); }
        }
        // The shared scratch list is filled only after the OnDestruction loop, so a DestroyNow
        // nested in one of those hooks has finished with it.
        var objs = _scratchObjects; objs.Clear();
        CollectObjects(root, objs);
        root.Transform.DetachFromParentForDestroy();
        for (int i = 0; i < comps.Count; i++) comps[i].MarkGone();
        for (int i = 0; i < objs.Count; i++) objs[i].MarkGone();
        objs.Clear();
        Return(comps);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsEffective) MakeIneffective(c);
        _runner.Routines.StopAllOn(c);
        if (c.State is ComponentState.Created or ComponentState.Started)
            try { c.OnDestruction(); } catch (Exception e) { _runner.ReportHookError(e, c); }
        // The record is removed after OnDestruction, so the hook still finds the component on its
        // object.
        c.Object.RemoveComponentRecord(c);
        c.MarkGone();
    }

    /// <summary>
    /// Lists parents before children. Without includeInactive, a child whose own ActiveSelf is
    /// false is skipped with its whole subtree, because a change above it leaves that subtree
    /// inactive either way.
    /// </summary>
    private static void Collect(SceneObject o, List<Component> into, bool includeInactive = false)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i].IsAlive) into.Add(cs[i]);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).Object;
            if (includeInactive || child.ActiveSelf) Collect(child, into, includeInactive);
        }
    }

    private static void CollectObjects(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectObjects(o.Transform.GetChild(i).Object, into);
    }

    // Hooks nest (a creation hook instantiating a template), so scratch lists are rented.
    private readonly Stack<List<Component>> _lists = new();
    /// <summary>
    /// A nested call finds the outer list already popped and gets another, so the outer walk is
    /// undisturbed. Return clears the list, so the pool keeps no components reachable.
    /// </summary>
    private List<Component> Rent() => _lists.Count > 0 ? _lists.Pop() : new List<Component>(32);
    private void Return(List<Component> l) { l.Clear(); _lists.Push(l); }
}
