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
    public PointerSource Source { get; init; }
}

/// <summary>
/// What a pointer event came from. A mouse may aim differently from a finger (the player's
/// choice); a controller or the keys stand in for a finger.
/// </summary>
public enum PointerSource : byte { Touch, Mouse, Controller }
