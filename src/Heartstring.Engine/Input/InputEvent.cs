using System.Numerics;

namespace Heartstring.Engine;

/// <summary>What one input event is.</summary>
public enum InputEventKind : byte { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Character }

/// <summary>One queued input event, kept in arrival order until the next frame dispatches it.</summary>
public readonly struct InputEvent
{
    public InputEventKind Kind { get; init; }
    public Vector2 Position { get; init; }
    public Key Key { get; init; }
    public char Character { get; init; }
}
