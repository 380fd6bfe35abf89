using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// What an interface component is told about a pointer event. Positions are screen pixels,
/// origin bottom-left, y up.
/// </summary>
public readonly struct PointerEvent
{
    public PointerEvent(Vector2 position, Vector2 delta, Vector2 pressPosition, UiGraphic? hit, PointerSource source = PointerSource.Touch)
    {
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
        Hit = hit;
        Source = source;
    }

    public Vector2 Position { get; }

    /// <summary>Movement since the previous pointer event, pixels, x right, y up (zero for down).</summary>
    public Vector2 Delta { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>
    /// The topmost raycast target under <see cref="Position"/> for downs and ups (null over
    /// nothing); drags do not look it up and leave it null.
    /// </summary>
    public UiGraphic? Hit { get; }

    /// <summary>What moved the pointer: a finger, a mouse, or a controller standing in for the finger.</summary>
    public PointerSource Source { get; }
}

/// <summary>
/// Takes pointer-down events. The interface finds the topmost raycast target under the pointer
/// and hands the event to the first active, enabled receiver on it or on its ancestors.
/// </summary>
public interface IPointerDownReceiver
{
    void ReceivePointerDown(in PointerEvent e);
}

/// <summary>Takes the pointer-up that ends a press which began on this element (wherever the pointer is then).</summary>
public interface IPointerUpReceiver
{
    void ReceivePointerUp(in PointerEvent e);
}

/// <summary>Takes each movement of a press that began on this element, with the movement since the previous pointer event.</summary>
public interface IPointerDragReceiver
{
    void ReceivePointerDrag(in PointerEvent e);
}

/// <summary>All three: an input surface.</summary>
public interface IPointerReceiver : IPointerDownReceiver, IPointerUpReceiver, IPointerDragReceiver
{
}
