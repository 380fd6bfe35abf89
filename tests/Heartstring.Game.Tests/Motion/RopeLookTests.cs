/*
 * Checks how the rope between two arrows looks in play: slack and on screen while the pair waits,
 * resting on the ground after a shot, and thinner after a haul. Each test steps a ShootingWorld
 * until a game state is reached, then reads the rope's ends, floor, points or thickness. The
 * ground tests put a box collider on the ground layer first, and expect the rope's floor at the
 * box's top plus half the rope's thickness.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Motion;

public sealed class RopeLookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every screen size and every test starts
    /// from its own world.
    /// </summary>
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Portrait and wide: the waiting pair is framed with the bow, whatever the window.
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void The_waiting_pairs_rope_hangs_slack_from_the_nocked_arrow_with_both_ends_on_screen(int width, int height)
    {
        _world.Runner.Interface.ScreenSize = new Vector2(width, height);
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        var nocked = _world.Shooting.ArrowOne!.Object.Find("Tail")!.Transform.Position;
        var waiting = _world.Shooting.ArrowSecond!.Object.Find("Tail")!.Transform.Position;
        foreach (var end in new[] { nocked, waiting })
        {
            var p = _world.Camera.WorldToScreenPoint(end);
            // A point behind the camera can still project inside the window, so depth must be
            // positive as well.
            Assert.True(p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= width && p.Y <= height, $"a rope end drawn at {p}, off the {width}x{height} screen");
        }
        // Exact position equality holds because no step runs between reading the arrow's tail and
        // this search; Single also fails if two ropes share that end.
        var rope = Rope.AllOf(_world.Runner).Single(r => r.StartAnchor!.Position == nocked || r.EndAnchor!.Position == nocked);
        // With the ends 2 units apart, the rest length must exceed 2.6.
        Assert.True(rope.RestLength > Vector3.Distance(nocked, waiting) * 1.3f, "the rope is pulled taut between the bow and the waiting arrow");
    }

    /// <summary>
    /// Let out from the bow to a struck character far off, the rope sags through the ground
    /// unless it knows the ground: the stretch under it would be hidden, and the rope would
    /// read as two pieces during the reload.
    /// </summary>
    [Fact]
    public void Once_the_first_arrow_sticks_the_ropes_slack_lies_on_the_ground_under_it()
    {
        _world.Runner.Interface.ScreenSize = new Vector2(450, 800);
        var ground = _world.Runner.Create("Ground");
        ground.Layer = PhysicsSettings.GroundLayer;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(200, 2, 200);
        floor.Center = new Vector3(0, -4, 0);
        var part = _world.Part(new Vector3(0, -2, -30), "Struck");
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        var rope = _world.Shooting.CurrentRope!.Rope!;
        // Negative infinity means no floor yet, so the value checked after the hit must have been
        // set by the shot.
        Assert.Equal(float.NegativeInfinity, rope.Floor);
        var aim = _world.Camera.WorldToScreenPoint(part.Transform.Position);
        _world.Shooting.Shoot(new Vector3(aim.X, aim.Y, 0));
        _world.StepUntil(() => _world.Shooting.ArrowOne!.IsAttached, "the first arrow to stick");
        // The box is centred at -4 and 2 high, so its top is at -3; the rope's centre line rests
        // half a thickness above that.
        Assert.Equal(-3f + 0.5f * rope.Thickness, rope.Floor, 3);
        _world.StepSeconds(1f);
        foreach (var p in rope.Points) Assert.True(p.Y >= rope.Floor - 1e-4f, $"a point at {p.Y} below the ground");
    }

    [Fact]
    public void A_hauled_rope_lies_on_the_ground_and_is_drawn_thinner_once_hauled_in()
    {
        var ground = _world.Runner.Create("Ground");
        ground.Layer = PhysicsSettings.GroundLayer;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(200, 2, 200);
        floor.Center = new Vector3(0, -1, 0);
        var pair = _world.Runner.Instantiate(new Template("rope", ShootingTemplates.BuildRopeWithArrows()), new Vector3(0, 2, -10), Quaternion.Identity);
        var length = pair.GetComponentInChildren<RopeLengthController>()!;
        _world.Step();
        var rope = length.Rope!;
        length.Cursor!.ChangeLength(40f);
        // Read before the haul, since both final checks measure against the thickness the rope had
        // before thinning.
        float fresh = rope.Thickness;
        var haul = _world.Shooting.StartRoutine(length.ReduceRopeLength());
        _world.StepUntil(() => !haul.IsRunning, "the haul", cap: 600);
        _world.StepSeconds(RopeLengthController.ThinningSeconds + 0.1f);
        // The ground's top is at 0 here, and the floor still stands at half the fresh thickness
        // although the rope is now thinner.
        Assert.Equal(0.5f * fresh, rope.Floor, 3);
        foreach (var p in rope.Points) Assert.True(p.Y >= rope.Floor - 1e-4f, $"a point at {p.Y} below the ground");
        Assert.Equal(fresh * RopeLengthController.UsedThickness, rope.Thickness, 4);
    }
}
