using System.Numerics;
using System.Runtime.InteropServices;

namespace Heartstring.Engine;

/// <summary>
/// Pointer, keyboard and gyroscope as the game reads them. The window (or a test) feeds events
/// at any time; they queue in arrival order and take effect when the next frame starts, where
/// the interface dispatches them one by one. So the pointer position and the key flags read
/// inside a pointer handler are those of the event being handled.
/// Screen positions are pixels, origin bottom-left, y up. The mouse stands for the finger.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly List<InputEvent> _queue = new(64);
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly List<char> _typed = new(32);

    internal InputState() { }

    /// <summary>Where the pointer is, in screen pixels (y up), as of the event last dispatched.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True between a dispatched pointer down and the matching pointer up.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>What the pointer event last dispatched came from (a finger until anything else is seen).</summary>
    public PointerSource PointerSource { get; private set; }

    public Gyroscope Gyroscope { get; } = new();

    /// <summary>Characters typed since the previous frame, in order.</summary>
    public ReadOnlySpan<char> TypedThisFrame => CollectionsMarshal.AsSpan(_typed);

    /// <summary>Events waiting for the next frame.</summary>
    public int PendingEventCount => _queue.Count;

    /// <summary>The <paramref name="index"/>th event waiting for the next frame, in arrival order (a recording reads them).</summary>
    public InputEvent PendingAt(int index) => _queue[index];

    /// <summary>Queues an event as it was recorded (a replay feeds them through here, the same path as the window's).</summary>
    public void Feed(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp: Enqueue(e.Kind, e.Position, e.Source); break;
            case InputEventKind.KeyDown: KeyDown(e.Key); break;
            case InputEventKind.KeyUp: KeyUp(e.Key); break;
            case InputEventKind.Character: TypeCharacter(e.Character); break;
            default: throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "Not an input event kind.");
        }
    }

    // ---- feeding (window or tests) ----

    public void PointerDown(Vector2 screenPosition, PointerSource source = PointerSource.Touch) => Enqueue(InputEventKind.PointerDown, screenPosition, source);
    public void PointerMove(Vector2 screenPosition, PointerSource source = PointerSource.Touch) => Enqueue(InputEventKind.PointerMove, screenPosition, source);
    public void PointerUp(Vector2 screenPosition, PointerSource source = PointerSource.Touch) => Enqueue(InputEventKind.PointerUp, screenPosition, source);

    public void KeyDown(Key key) => _queue.Add(new InputEvent { Kind = InputEventKind.KeyDown, Key = CheckKey(key) });
    public void KeyUp(Key key) => _queue.Add(new InputEvent { Kind = InputEventKind.KeyUp, Key = CheckKey(key) });

    /// <summary>A typed character (text input); control characters are ignored.</summary>
    public void TypeCharacter(char c)
    {
        if (char.IsControl(c)) return;
        _queue.Add(new InputEvent { Kind = InputEventKind.Character, Character = c });
    }

    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text) TypeCharacter(c);
    }

    /// <summary>Drops what is queued and lets go of every key and the pointer (the window lost focus).</summary>
    public void ReleaseAll()
    {
        _queue.Clear();
        for (int k = 0; k < KeyCount; k++)
            if (_down[k]) Enqueue(new InputEvent { Kind = InputEventKind.KeyUp, Key = (Key)k });
        if (IsPointerDown) Enqueue(InputEventKind.PointerUp, PointerPosition, PointerSource);
    }

    // ---- reading ----

    public bool IsDown(Key key) => _down[(int)CheckKey(key)];

    /// <summary>The key went down since the previous frame (a tap shorter than a frame still counts).</summary>
    public bool WasPressed(Key key) => _pressed[(int)CheckKey(key)];

    public bool WasReleased(Key key) => _released[(int)CheckKey(key)];

    // ---- frame side ----

    /// <summary>Clears the per-frame flags; called before this frame's events are applied.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _typed.Clear();
    }

    /// <summary>Number of events to dispatch this frame; events fed while dispatching wait for the next.</summary>
    internal int QueuedCount => _queue.Count;

    internal InputEvent QueuedAt(int i) => _queue[i];

    internal void DropDispatched(int count) => _queue.RemoveRange(0, count);

    /// <summary>Applies one event to the readable state (position, pressed flag, keys, typed text).</summary>
    internal void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerPosition = e.Position; PointerSource = e.Source; IsPointerDown = true; break;
            case InputEventKind.PointerMove: PointerPosition = e.Position; PointerSource = e.Source; break;
            case InputEventKind.PointerUp: PointerPosition = e.Position; PointerSource = e.Source; IsPointerDown = false; break;
            case InputEventKind.KeyDown:
                if (!_down[(int)e.Key]) _pressed[(int)e.Key] = true;
                _down[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                if (_down[(int)e.Key]) _released[(int)e.Key] = true;
                _down[(int)e.Key] = false;
                break;
            case InputEventKind.Character: _typed.Add(e.Character); break;
        }
    }

    private void Enqueue(InputEventKind kind, Vector2 position, PointerSource source)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentOutOfRangeException(nameof(position), position, "A pointer position must be finite screen pixels.");
        _queue.Add(new InputEvent { Kind = kind, Position = position, Source = source });
    }

    private void Enqueue(in InputEvent e) => _queue.Add(e);

    private static Key CheckKey(Key key)
    {
        if ((uint)key >= (uint)KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, $"Not a key; use a value of {nameof(Key)}.");
        return key;
    }
}
