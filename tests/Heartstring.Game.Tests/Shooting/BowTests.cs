/*
 * Checks the bow's cycle of reloading, drawing and releasing, and how its arrow, string and pivot
 * follow. The shooting world starts an entry reload by itself, which first nocks an arrow and only
 * later sets IsReloaded, so most tests wait for that flag before they pull, shoot or aim. Pulls
 * and aims go straight to the bow; a release goes through the shooting controller when a real shot
 * matters. Animation moves the nock and string, so their positions are read only after enough time
 * has been stepped.
 */
using System.Numerics;
using Heartstring.Engine;

public sealed class BowTests : IDisposable
{
    /// <summary>
    /// A new world for each test case, so the entry reload is still ahead when a test begins.
    /// </summary>
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_entry_reload_nocks_the_first_arrow_and_loads_the_bow()
    {
        Assert.False(_world.Bow.IsReloaded);
        var first = _world.Shooting.ArrowOne!;
        // Nocking comes within the first few steps, well before the reload ends; the flag is
        // checked again below to show that a nocked arrow does not yet mean a loaded bow.
        _world.StepUntil(() => first.Transform.Parent == _world.Bow.ReloadArrowAttachPoint, "the reload nocking the first arrow", cap: 3);
        Assert.Same(_world.Bow.ReloadArrowAttachPoint, first.Transform.Parent);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, first.Transform.LocalRotation);
        Assert.False(_world.Bow.IsReloaded);
        _world.StepUntil(() => _world.Bow.IsReloaded, "the end of the entry reload");
        Assert.Contains("ON BOWTrue", _world.Log);
        var animator = _world.Bow.GetComponent<Animator>()!;
        // Leaves the animator time to pass from the reload state to idle.
        _world.StepSeconds(0.15f);
        Assert.True(animator.CurrentState.IsName("Idle"), $"after the reload the bow idles, not '{animator.CurrentState.Name}'");
    }

    [Fact]
    public void After_the_first_hit_the_reload_nocks_the_second_arrow()
    {
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        var second = _world.Shooting.ArrowSecond!;
        _world.Bow.Shoot();
        // Cleared by hand because no arrow really flies here; left set, the wait below would
        // return at once without a reload.
        _world.Bow.IsReloaded = false;
        _world.Shooting.OnTargetShotHandler(); // the first arrow's report posts the reload
        // The entry reload is not in this count, so 1 is the reload asked for by the hit.
        Assert.Equal(1, _world.Reloads);
        _world.StepUntil(() => _world.Bow.IsReloaded, "the reload after the first hit");
        Assert.Same(_world.Bow.ReloadArrowAttachPoint, second.Transform.Parent);
        Assert.Equal(Vector3.Zero, second.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, second.Transform.LocalRotation);
    }

    [Fact]
    public void The_end_of_a_reload_logs_even_when_already_loaded()
    {
        _world.Step();
        // Set by hand so that the call meets a bow already loaded. Only one step has run, so the
        // entry reload has not logged its own end yet and the single line comes from this call.
        _world.Bow.IsReloaded = true;
        _world.Bow.OnBowReloadEnd();
        Assert.True(_world.Bow.IsReloaded);
        Assert.Single(_world.Log, l => l == "ON BOWTrue");
    }

    [Fact]
    public void A_pull_during_the_reload_waits_so_the_reload_still_loads_the_bow()
    {
        _world.Step();
        // One step in, the entry reload is still playing. The pull must neither cut it short,
        // which would leave the bow unloaded, nor be lost.
        _world.Bow.PullArrow();
        _world.StepUntil(() => _world.Bow.IsReloaded, "the reload ending despite the pull");
        var animator = _world.Bow.GetComponent<Animator>()!;
        _world.StepUntil(() => animator.CurrentState.IsName("Pull"), "the waiting pull drawing the string");
        var nock = _world.BowRoot.FindDeep("Nock")!.Transform;
        // Time for the string to travel from rest to fully drawn.
        _world.StepSeconds(0.4f);
        Assert.Equal(BowClips.NockDrawn.Z, nock.LocalPosition.Z, 2);
    }

    [Fact]
    public void A_release_snaps_the_drawn_string_back_at_once_and_it_is_drawn_straight_back_along_the_arrow()
    {
        // Gives the aim ray something to strike when the shot is fired.
        var target = _world.Part(new Vector3(0, 0, -40));
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        _world.Bow.PullArrow();
        _world.StepSeconds(0.4f);
        var nock = _world.BowRoot.FindDeep("Nock")!.Transform;
        var arrow = _world.Shooting.ArrowOne!.Transform;
        // Drawn, the arrow points where it pointed at rest: the pull runs along it.
        Assert.True(Vector3.Dot(arrow.Forward, Camera.MainOf(_world.Runner)!.Transform.Forward) > 0.99f);
        Assert.True(Vector3.Distance(nock.LocalPosition, BowClips.NockDrawn) < 0.01f);
        _world.Shooting.Shoot(_world.ScreenOf(target.Transform.Position));
        // Only a few steps, so a string easing back slowly would still be near its drawn position
        // and fail.
        _world.Step(4);
        Assert.True(Vector3.Distance(nock.LocalPosition, BowClips.NockRest) < 0.15f, $"the string still drawn at {nock.LocalPosition}");
    }

    [Fact]
    public void A_nocked_arrow_looks_small_and_grows_to_full_length_once_it_flies()
    {
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        var arrow = _world.Shooting.ArrowOne!;
        var model = arrow.Object.Find("Model")!.Transform;
        // The world scale is read, so any scaling inherited from the bow's transforms counts too.
        Assert.Equal(ArrowLook.NockedScale, model.LossyScale.X, 3);
        arrow.Shoot(arrow.Transform.Position + arrow.Transform.Forward * 40f);
        // Taken off the bow by hand, since the arrow is shot directly and not through the
        // controller; its world pose is kept.
        arrow.Transform.SetParent(null, keepWorld: true);
        _world.StepSeconds(ArrowLook.GrowSeconds + 0.05f);
        Assert.Equal(Vector3.One, model.LossyScale);
        // Only the model grows: the arrow itself, and so its trigger, keeps its size.
        Assert.Equal(Vector3.One, arrow.Transform.LossyScale);
    }

    [Fact]
    public void Aiming_at_the_screen_centre_turns_the_bow_back_along_the_central_ray()
    {
        // Nocked first: a waiting arrow hangs head down by the bow.
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        // The ray through the screen centre is the camera's forward, which gives a known direction
        // to compare with. The pivot faces the opposite way, back towards the viewer.
        _world.Bow.MoveBow(new Vector3(_world.ScreenCentre, 0));
        var pivot = _world.Bow.Transform.Parent!;
        Assert.True(Vector3.Distance(pivot.Forward, -Camera.MainOf(_world.Runner)!.Transform.Forward) < 1e-4f, $"pivot forward {pivot.Forward}");
        // The bow itself then shoots along the camera's view, and so does a nocked arrow.
        // (the bow is held turned by its hold angle, so its curve shows)
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(_world.Bow.Transform.Forward, Camera.MainOf(_world.Runner)!.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 0f, MathF.Abs(BowShape.HoldYaw) + 15f);
        // A dot product of 0.9 allows roughly 26 degrees off the view.
        Assert.True(Vector3.Dot(_world.Shooting.ArrowOne!.Transform.Forward, Camera.MainOf(_world.Runner)!.Transform.Forward) > 0.9f);
    }

    [Fact]
    public void The_string_follows_the_nock()
    {
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        _world.Step(4);
        _world.Bow.PullArrow();
        // Drawn first, so the nock is away from rest and a strand that did not follow it would
        // show.
        _world.StepSeconds(0.4f);
        var strings = _world.Bow.GetComponent<BowString>()!;
        var upper = strings.UpperStrand!;
        // A strand is one stretched piece: its centre lies midway between tip and nock, and its Y
        // size is the distance between them.
        var expected = (strings.TopTip!.Position + strings.Nock!.Position) * 0.5f;
        Assert.True(Vector3.Distance(expected, upper.Transform.Position) < 1e-4f);
        Assert.Equal(Vector3.Distance(strings.TopTip.Position, strings.Nock.Position), upper.Size.Y, 3);
    }
}
