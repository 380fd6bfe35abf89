using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The interface layer: the screen size, the overlays, pointer dispatch and the draw list.
/// At the start of each frame <see cref="Dispatch"/> applies the input that arrived since the
/// last one, in order: a pointer down goes to the receivers over the topmost raycast target
/// under the pointer; each movement of the held pointer goes as a drag, and the up as an up,
/// to the receivers the down found; keys and typed characters go to the focused text input.
/// </summary>
public sealed class InterfaceSystem
{
    public static readonly Vector2 DefaultScreenSize = new(450, 800);

    private readonly Runner _runner;
    private readonly List<Overlay> _overlays = new();
    private long _registrations;
    private Vector2 _screenSize = DefaultScreenSize;

    private Vector2 _lastPointer, _pressPosition;
    private IPointerUpReceiver? _upTarget;
    private IPointerDragReceiver? _dragTarget;

    internal InterfaceSystem(Runner runner) => _runner = runner;

    /// <summary>Window size in pixels; the window sets it (and on every resize), tests too.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(value.X >= 1) || !(value.Y >= 1) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A screen size is at least 1 x 1 pixels.");
            _screenSize = value;
        }
    }

    public int ScreenWidth => (int)_screenSize.X;
    public int ScreenHeight => (int)_screenSize.Y;

    /// <summary>Enabled overlays, bottom first (by sort order, then by when they were enabled).</summary>
    public IReadOnlyList<Overlay> Overlays { get { SortOverlays(); return _overlays; } }

    /// <summary>
    /// The button whose press is being answered, while its bindings and listeners run (null
    /// otherwise), so what they start, a click's sound, can sit where the press was.
    /// </summary>
    public Button? Pressing { get; internal set; }

    private TextInput? _focused;

    /// <summary>The text input that takes typed characters, or null.</summary>
    public TextInput? FocusedInput
    {
        get => _focused is { IsAlive: true } ? _focused : null;
        private set => _focused = value;
    }

    internal void Register(Overlay o)
    {
        if (_overlays.Contains(o)) return;
        o.RegistrationIndex = ++_registrations;
        _overlays.Add(o);
    }

    internal void Unregister(Overlay o) => _overlays.Remove(o);

    internal void SetFocus(TextInput? input) => FocusedInput = input;

    // ---- frame ----

    internal void Dispatch()
    {
        var input = _runner.Input;
        input.BeginFrame();
        SortOverlays();
        RefreshLayout();
        int n = input.QueuedCount;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = input.QueuedAt(i);
                switch (e.Kind)
                {
                    case InputEventKind.PointerDown: PointerDown(e); break;
                    case InputEventKind.PointerMove: PointerMove(e); break;
                    case InputEventKind.PointerUp: PointerUp(e); break;
                    default:
                        input.Apply(e);
                        KeyOrCharacter(e);
                        break;
                }
            }
        }
        finally
        {
            // Even when a handler's fault is rethrown, these events are spent: never replay them.
            input.DropDispatched(n);
        }
    }

    private void PointerDown(in InputEvent e)
    {
        var input = _runner.Input;
        if (input.IsPointerDown) PointerUp(new InputEvent { Kind = InputEventKind.PointerUp, Position = _lastPointer, Source = input.PointerSource });
        input.Apply(e);
        _lastPointer = _pressPosition = e.Position;
        var hit = HitTest(e.Position);
        var down = FindReceiver<IPointerDownReceiver>(hit);
        _upTarget = FindReceiver<IPointerUpReceiver>(hit);
        _dragTarget = FindReceiver<IPointerDragReceiver>(hit);
        if (FocusedInput is { } focused && !ReferenceEquals(down, focused)) FocusedInput = null;
        if (!EngineObject.Exists(down)) return;
        var meter = _runner.Meter;
        meter?.Begin();
        try { down.ReceivePointerDown(new PointerEvent(e.Position, Vector2.Zero, e.Position, hit, e.Source)); }
        catch (Exception ex) { _runner.ReportHookError(ex, down); }
        meter?.End("pointer down", down.GetType());
    }

    private void PointerMove(in InputEvent e)
    {
        var input = _runner.Input;
        input.Apply(e);
        if (input.IsPointerDown) Drag(e.Position);
        else _lastPointer = e.Position;
    }

    private void PointerUp(in InputEvent e)
    {
        var input = _runner.Input;
        if (!input.IsPointerDown) { input.Apply(e); _lastPointer = e.Position; return; }
        // A release away from the last move still moved the finger: deliver that as a drag first.
        input.Apply(new InputEvent { Kind = InputEventKind.PointerMove, Position = e.Position, Source = e.Source });
        Drag(e.Position);
        input.Apply(e);
        var target = _upTarget;
        _upTarget = null;
        _dragTarget = null;
        if (!IsLive(target)) return;
        var hit = HitTest(e.Position);
        var meter = _runner.Meter;
        meter?.Begin();
        try { target.ReceivePointerUp(new PointerEvent(e.Position, Vector2.Zero, _pressPosition, hit, e.Source)); }
        catch (Exception ex) { _runner.ReportHookError(ex, target); }
        meter?.End("pointer up", target.GetType());
    }

    private void Drag(Vector2 position)
    {
        var delta = position - _lastPointer;
        _lastPointer = position;
        if (delta == Vector2.Zero || !IsLive(_dragTarget)) return;
        var target = _dragTarget;
        var meter = _runner.Meter;
        meter?.Begin();
        try { target.ReceivePointerDrag(new PointerEvent(position, delta, _pressPosition, null, _runner.Input.PointerSource)); }
        catch (Exception ex) { _runner.ReportHookError(ex, target); }
        meter?.End("pointer drag", target.GetType());
    }

    private void KeyOrCharacter(in InputEvent e)
    {
        var focused = FocusedInput;
        if (focused == null) return;
        if (!focused.IsActiveAndEnabled || !focused.IsInteractable) { FocusedInput = null; return; }
        var meter = _runner.Meter;
        meter?.Begin();
        try
        {
            if (e.Kind == InputEventKind.KeyDown) focused.HandleKey(e.Key);
            else if (e.Kind == InputEventKind.Character) focused.HandleCharacter(e.Character);
        }
        catch (Exception ex) { _runner.ReportHookError(ex, focused); }
        meter?.End("typing", focused.GetType());
    }

    private static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? receiver) => receiver is Component c && c.IsActiveAndEnabled;

    /// <summary>The first active, enabled receiver on the hit's object or its ancestors.</summary>
    private static T? FindReceiver<T>(UiGraphic? hit) where T : class
    {
        for (var t = hit != null ? hit.Transform : null; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T r && comps[i].IsAlive && comps[i].Enabled) return r;
        }
        return null;
    }

    // ---- hit test ----

    /// <summary>
    /// The topmost raycast target under a screen point: the top overlay first, and in it later
    /// siblings and children before their parents. Inactive objects, disabled graphics, graphics
    /// with raycasting off and those under a group that does not block raycasts are passed over.
    /// </summary>
    public UiGraphic? HitTest(Vector2 screenPoint)
    {
        SortOverlays();
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            var o = _overlays[i];
            if (!o.IsActiveAndEnabled) continue;
            var hit = HitIn(o.Object, screenPoint, blocks: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static UiGraphic? HitIn(SceneObject o, Vector2 p, bool blocks)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        var g = o.GetComponent<AlphaGroup>();
        if (g != null && g.Enabled) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitIn(t.GetChild(i).Object, p, blocks);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UiGraphic gr && gr.IsAlive && gr.Enabled && gr.RaycastTarget && gr.Rect.Contains(p)) return gr;
        return null;
    }

    // ---- layout and drawing ----

    /// <summary>Brings every rect under the enabled overlays up to date (the frame start does this).</summary>
    public void RefreshLayout()
    {
        for (int i = 0; i < _overlays.Count; i++) RefreshUnder(_overlays[i].Object);
    }

    private static void RefreshUnder(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var rect = o.GetComponent<UiRect>();
        if (rect != null) rect.Refresh();
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) RefreshUnder(t.GetChild(i).Object);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the visible graphics in draw order:
    /// overlays by sort order, and inside each the hierarchy in order, parents under their
    /// children and later siblings on top. Fully transparent graphics are left out.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        SortOverlays();
        for (int i = 0; i < _overlays.Count; i++)
        {
            var o = _overlays[i];
            if (o.IsActiveAndEnabled) CollectUnder(o.Object, 1f, o.SortOrder, into);
        }
    }

    private void CollectUnder(SceneObject o, float groupAlpha, int sortOrder, List<UiDrawItem> into)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var comps = o.Components;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AlphaGroup g && g.IsAlive && g.Enabled) groupAlpha = g.IgnoreParentGroups ? g.Alpha : groupAlpha * g.Alpha;
            else if (comps[i] is Button b && b.IsAlive && b.Enabled) button = b;
        }
        if (groupAlpha > 0)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiGraphic gr && gr.IsAlive && gr.Enabled) AddItem(gr, groupAlpha, button, sortOrder, into);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectUnder(t.GetChild(i).Object, groupAlpha, sortOrder, into);
    }

    private void AddItem(UiGraphic gr, float groupAlpha, Button? button, int sortOrder, List<UiDrawItem> into)
    {
        var color = gr.Color;
        if (button != null) color *= button.Tint;
        color = Vector4.Clamp(color, Vector4.Zero, Vector4.One);
        color.W *= groupAlpha;
        if (color.W <= 0) return;
        var rect = gr.Rect;
        var corners = rect.WorldCorners;
        var t = gr.Transform;
        var scale = t.LossyScale;
        var bottom = corners.BottomRight - corners.BottomLeft;
        var side = corners.TopLeft - corners.BottomLeft;
        var label = gr as Label;
        int caret = -1;
        if (label != null && FocusedInput is { } f && (ReferenceEquals(f.TextLabel, label) || (f.TextLabel == null && ReferenceEquals(f.Object, label.Object))))
            caret = f.CaretPosition;
        into.Add(new UiDrawItem
        {
            Image = gr as Image,
            Label = label,
            Corners = corners,
            Bounds = corners.Bounds,
            Center = Mid(corners),
            Size = new Vector2(new Vector2(bottom.X, bottom.Y).Length(), new Vector2(side.X, side.Y).Length()),
            Rotation = MathF.Atan2(bottom.Y, bottom.X),
            Scale = MathF.Abs(scale.X),
            Color = color,
            GroupAlpha = groupAlpha,
            CaretIndex = caret,
            SortOrder = sortOrder,
        });
    }

    private static Vector2 Mid(in UiCorners c)
    {
        var m = (c.BottomLeft + c.TopRight) * 0.5f;
        return new Vector2(m.X, m.Y);
    }

    // Insertion sort: a handful of overlays, already in order almost always, and no allocation.
    private void SortOverlays()
    {
        for (int i = 1; i < _overlays.Count; i++)
        {
            var o = _overlays[i];
            int j = i - 1;
            while (j >= 0 && Before(o, _overlays[j])) { _overlays[j + 1] = _overlays[j]; j--; }
            _overlays[j + 1] = o;
        }
    }

    private static bool Before(Overlay a, Overlay b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.RegistrationIndex < b.RegistrationIndex);
}
