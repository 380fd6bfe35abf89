using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The game's touch hub, on the level screen's input surface: a press, a release, each drag step
/// with its movement in screen pixels, and a swipe direction classified on release. Handlers run
/// inside the interface dispatch; on release the release handlers finish before the swipe is
/// classified.
/// <para>With Point aiming (<see cref="AimSetting"/>) a mouse's press and each of its drag steps
/// hand the drag handlers the movement that brings the reticle under the pointer (the pointer
/// less the reticle, over the reticle's 1.5), so the reticle's own rule, clamp included, is
/// untouched. A finger and a controller always drag.</para>
/// </summary>
public class InputSystem : SelfRegistered<InputSystem>, IPointerReceiver
{
    public enum SwipeDirection
    {
        Up = 0,
        Down = 1,
        Right = 2,
        Left = 3,
    }

    public event Action? OnTouch;
    public event Action? OnRelease;
    public event Action<SwipeDirection>? OnSwipe;
    public event Action<Vector2>? OnDragAction;

    private Camera? _mainCamera;
    // World points of the last press and release; internal so the classification can be checked directly.
    internal Vector3 _startTouchPosition;
    internal Vector3 _endTouchPosition;

    public Camera? MainCamera => _mainCamera;

    protected override void OnCreate()
    {
        Register();
    }

    protected override void OnStart() => _mainCamera = Camera.MainOf(Runner);

    /// <summary>
    /// Classifies the last press-to-release movement in world x and y (z ignored) and raises
    /// <see cref="OnSwipe"/> with the dominant direction; equal movement both ways raises nothing.
    /// </summary>
    public void Swipe()
    {
        float dx = _endTouchPosition.X - _startTouchPosition.X;
        float dy = _endTouchPosition.Y - _startTouchPosition.Y;
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        if (dx > 0 && ax > ay) OnSwipe?.Invoke(SwipeDirection.Right);
        else if (dx < 0 && ax > ay) OnSwipe?.Invoke(SwipeDirection.Left);
        else if (dy > 0 && ax < ay) OnSwipe?.Invoke(SwipeDirection.Up);
        else if (dy < 0 && ax < ay) OnSwipe?.Invoke(SwipeDirection.Down);
    }

    /// <summary>The pointer's world point on the main camera's near plane.</summary>
    private void GetSwipePoints(ref Vector3 point)
    {
        var camera = Camera.MainOf(Runner);
        if (camera == null)
        {
            Runner.Log.Error("InputSystem: no main camera to place the pointer in the world", this);
            return;
        }
        var pointer = Runner.Input.PointerPosition;
        point = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, camera.NearClip));
    }

    void IPointerDownReceiver.ReceivePointerDown(in PointerEvent e)
    {
        OnTouch?.Invoke();
        GetSwipePoints(ref _startTouchPosition);
        if (Points(e)) OnDragAction?.Invoke(ToPointer(e.Position));
    }

    void IPointerUpReceiver.ReceivePointerUp(in PointerEvent e)
    {
        OnRelease?.Invoke();
        GetSwipePoints(ref _endTouchPosition);
        Swipe();
    }

    void IPointerDragReceiver.ReceivePointerDrag(in PointerEvent e) => OnDragAction?.Invoke(Points(e) ? ToPointer(e.Position) : e.Delta);

    private bool Points(in PointerEvent e) => e.Source == PointerSource.Mouse && AimSetting.IsPoint(Runner);

    // The drag that moves the reticle from where it is to the pointer.
    private Vector2 ToPointer(Vector2 pointer)
    {
        var display = Marlo.UI.LevelUI.In(Runner);
        var aim = display != null ? display.Aim : null;
        if (aim == null) return Vector2.Zero;
        var at = aim.Transform.Position;
        return (pointer - new Vector2(at.X, at.Y)) / Marlo.UI.LevelUI.AimSpeed;
    }

    /// <summary>How many handlers a press would call now (each subscription counts).</summary>
    internal int TouchSubscriptionCount => OnTouch?.GetInvocationList().Length ?? 0;
}
