/*
 * Drives the input surface with simulated pointer events and checks what it raises, in what order,
 * and how it names a swipe. The constructor builds a full-screen surface and subscribes recorders
 * that append one line per event to _calls, so a test can compare the whole sequence. Pointer
 * input is queued on the runner and takes effect in the next world step. The swipe theory skips
 * the pointer and calls Swipe on end points it sets itself.
 */
using System.Numerics;
using Heartstring.Engine;
using Swipe = InputSystem.SwipeDirection;

public sealed class InputSystemTests : IDisposable
{
    private readonly ShootingWorld _world = new();
    private readonly InputSystem _input;
    private readonly List<string> _calls = new();

    public InputSystemTests()
    {
        var screen = _world.Runner.Create("Screen");
        screen.AddComponent<Overlay>();
        var surface = _world.Runner.Create("InputSurface", screen);
        var rect = surface.AddComponent<UiRect>();
        // Anchors from corner to corner with a zero SizeDelta stretch the surface over the whole
        // screen, so a press anywhere lands on it.
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        surface.AddComponent<Image>().Color = Vector4.Zero;
        _input = surface.AddComponent<InputSystem>();
        _input.OnTouch += () => _calls.Add("touch");
        // Records the stored end point as the handler sees it, which lets a test tell whether the
        // release event came before or after the store.
        _input.OnRelease += () => _calls.Add($"release end={_input._endTouchPosition}");
        _input.OnSwipe += d => _calls.Add($"swipe {d}");
        _input.OnDragAction += d => _calls.Add($"drag {d.X},{d.Y}");
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// X and Y movement are compared by size and depth is ignored: (3, -1) is Right, and (1, -0.01)
    /// stays Right although Z moves by -12. Equal sizes give null, as for (2, 2) or a move in Z
    /// alone.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Swipe?> Swipes => new()
    {
        { new(0, 0, 5), new(3, -1, 5), Swipe.Right },
        { new(0, 0, 5), new(-3, 1, 9), Swipe.Left },
        { new(0, 0, 5), new(-1, 3, 5), Swipe.Up },
        { new(0, 0, 5), new(1, -0.01f, -7), Swipe.Right },
        { new(0, 0, 5), new(0.2f, -3, 5), Swipe.Down },
        { new(0, 0, 5), new(2, 2, 5), null },
        { new(1, 1, 1), new(1, 1, 40), null },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_is_the_dominant_world_axis_of_the_movement_and_a_tie_is_none(Vector3 start, Vector3 end, Swipe? expected)
    {
        var got = new List<Swipe>();
        _input.OnSwipe += got.Add;
        _input._startTouchPosition = start;
        _input._endTouchPosition = end;
        _input.Swipe();
        if (expected is { } d) Assert.Equal(new[] { d }, got);
        else Assert.Empty(got);
    }

    /// <summary>
    /// The move (-4, 7) is larger in Y, hence Up. A release handler that reads _endTouchPosition
    /// gets the value of the previous gesture, here still zero.
    /// </summary>
    [Fact]
    public void A_release_runs_its_handlers_before_the_end_point_is_stored_and_the_swipe_classified()
    {
        Assert.Same(_input, InputSystem.Instance);
        var press = _world.ScreenCentre;
        _world.Runner.Input.PointerDown(press);
        _world.Runner.Input.PointerMove(press + new Vector2(-4, 7));
        _world.Runner.Input.PointerUp(press + new Vector2(-4, 7));
        _world.Step();

        // The release saw the previous end point (none yet); the swipe came after it was stored.
        Assert.Equal(new[] { "touch", "drag -4,7", $"release end={Vector3.Zero}", "swipe Up" }, _calls);
        var camera = Camera.MainOf(_world.Runner)!;
        Assert.Equal(camera.ScreenToWorldPoint(new Vector3(press, camera.NearClip)), _input._startTouchPosition);
        Assert.True(_input._endTouchPosition.Y > _input._startTouchPosition.Y);
    }

    /// <summary>
    /// Exactly two calls also rules out a drag event.
    /// </summary>
    [Fact]
    public void A_release_on_the_spot_of_the_press_raises_no_swipe()
    {
        var at = _world.ScreenCentre + new Vector2(30, -50);
        _world.Runner.Input.PointerDown(at);
        _world.Runner.Input.PointerUp(at);
        _world.Step();
        Assert.Equal(2, _calls.Count);
        Assert.Equal("touch", _calls[0]);
        Assert.StartsWith("release", _calls[1]);
    }

    /// <summary>
    /// The running total goes 0, 2, 3, 3: two subscriptions add two, the one left adds one, and
    /// none adds nothing.
    /// </summary>
    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_one_unsubscribe_leaves_one()
    {
        int pulls = 0;
        void Pull() => pulls++;
        _input.OnTouch += Pull;
        _input.OnTouch += Pull;
        Tap();
        Assert.Equal(2, pulls);
        _input.OnTouch -= Pull;
        Tap();
        Assert.Equal(3, pulls);
        _input.OnTouch -= Pull;
        _input.OnTouch -= Pull; // none left: nothing happens
        Tap();
        Assert.Equal(3, pulls);
    }

    /// <summary>
    /// The second system does not take over when the first is destroyed: Instance becomes null
    /// although the second still exists.
    /// </summary>
    [Fact]
    public void The_first_input_system_stays_the_instance_until_it_is_destroyed()
    {
        var second = _world.Runner.Create("Other").AddComponent<InputSystem>();
        Assert.Same(_input, InputSystem.Instance);
        _input.Object.Destroy();
        _world.Step();
        Assert.Null(InputSystem.Instance);
        Assert.NotNull(second);
    }

    /// <summary>
    /// Press and release fall in the same step, so one Tap is one whole touch at an unchanged
    /// point.
    /// </summary>
    private void Tap()
    {
        _world.Runner.Input.PointerDown(_world.ScreenCentre);
        _world.Runner.Input.PointerUp(_world.ScreenCentre);
        _world.Step();
    }
}
