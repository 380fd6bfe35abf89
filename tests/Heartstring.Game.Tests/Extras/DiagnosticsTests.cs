/*
 * Exercises small helpers around the game: the frame counter, the camera fit, camera mounts, the
 * culling widener, timed destruction, the splitter and turning props. Nearly every test starts
 * from a bare world, adds only the objects it needs and advances the clock by whole frames. Times
 * are therefore expressed as frame counts, with 60 default frames to a second. Components get a
 * frame to start before the test changes their surroundings, an order that several of the expected
 * values depend on.
 */
using System.Numerics;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Marlet;

namespace Heartstring.Game.Tests.Extras;

public class DiagnosticsTests
{
    private static ExtrasWorld Bare() => ExtrasWorld.InMemory(mainScene: false);

    [Theory]
    [InlineData(60f)]
    [InlineData(50f)]
    public void The_frame_counter_shows_the_frames_of_the_last_second_and_keeps_counting_after_F3(float rate)
    {
        using var w = Bare();
        var devTools = w.Place("DevTools");
        var fps = devTools.GetComponentInChildren<FPSCounter>(includeInactive: true)!;
        w.World.Steps(1, 1f / rate);
        Assert.False(fps.Object.ActiveSelf);

        // The second round shows that hiding the counter and showing it again does not stop it
        // counting.
        foreach (var round in new[] { 1, 2 })
        {
            // The key goes down and up before any frame is stepped, so a press shorter than a
            // frame must still toggle the counter.
            w.Runner.Input.KeyDown(Key.F3);
            w.Runner.Input.KeyUp(Key.F3);
            w.World.Steps(1, 1f / rate);
            Assert.True(fps.Object.ActiveSelf, $"shown by F3 (round {round})");
            // Two and a half seconds, 150 frames at 60 or 125 at 50, is long enough for a full
            // second to have been counted.
            w.World.Steps((int)(2.5f * rate), 1f / rate);
            int shown = int.Parse(fps.counterText!.Text);
            // One frame more than the rate is allowed because a one-second window can include a
            // frame at both of its ends.
            Assert.InRange(shown, (int)rate, (int)rate + 1);
            w.Runner.Input.KeyDown(Key.F3);
            w.Runner.Input.KeyUp(Key.F3);
            w.World.Steps(1, 1f / rate);
            Assert.False(fps.Object.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0.45f, 71.6f)]
    [InlineData(720f / 1280f, 60f)]
    [InlineData(0.75f, 46.8f)]
    public void The_camera_fit_keeps_the_design_width_on_any_window(float aspect, float verticalFov)
    {
        using var w = Bare();
        var camera = w.Runner.Create("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var fit = camera.Object.AddComponent<CameraConstantWidth>();
        w.Steps(1);
        // The horizontal angle follows from the vertical one at the design shape of 720 by 1280: 2
        // * atan(tan(30°) * 0.5625) is about 36 degrees. This step has to come before the window
        // changes size.
        Assert.Equal(36f, fit.m_HorizontalFov, 0);
        w.Runner.Interface.ScreenSize = new Vector2(1000f * aspect, 1000f);
        w.Steps(1);
        // The width stays fixed and the height gives way. At aspect 0.45 the vertical angle is 2 *
        // atan(tan(18°) / 0.45), about 71.6 degrees; a wider window lowers it instead.
        Assert.Equal(verticalFov, camera.FieldOfView, 1);

        // At 1 the fit keeps the height, so the vertical angle returns to 60 whatever the window's
        // shape.
        fit.m_WidthOrHeight = 1f;
        w.Steps(1);
        Assert.Equal(60f, camera.FieldOfView, 3);
    }

    [Fact]
    public void An_orthographic_camera_fit_grows_its_size_on_a_narrow_window()
    {
        using var w = Bare();
        var camera = w.Runner.Create("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Object.AddComponent<CameraConstantWidth>();
        w.Steps(1);
        w.Runner.Interface.ScreenSize = new Vector2(450, 1000);
        w.Steps(1);
        // The visible width is kept: 5 * 0.5625 / 0.45 = 6.25.
        Assert.Equal(6.25f, camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_player_rig_camera_carries_the_fit()
    {
        // The other fit tests add the component by hand; this one ties it to the rig the game
        // builds.
        var rig = PlayerRigTemplate.Build(bow: null);
        Assert.NotNull(rig.GetComponentInChildren<CameraConstantWidth>(includeInactive: true));
    }

    [Fact]
    public void Camera_mounts_take_the_main_camera_at_once_or_over_the_time()
    {
        using var w = Bare();
        var camera = w.Runner.Create("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 10, 30);
        var scene = w.Runner.Create("Mini");
        var helper = scene.AddComponent<MiniSceneHelper>();
        var mounts = new[] { new Vector3(5, 2, 0), new Vector3(-8, 4, 12) };
        helper.CameraPositions = mounts.Select((p, i) =>
        {
            var m = w.Runner.Create($"Mount{i}");
            m.Transform.Position = p;
            m.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f * i, 0, 0);
            return m.Transform;
        }).ToArray();
        // The first frame switches the scene object off, so StartScene has to run before the
        // camera moves below.
        w.Steps(1);
        Assert.False(scene.ActiveSelf);
        helper.StartScene();

        int called = 0;
        helper.SetCamera(0, 0f, () => called++);
        // With no time given, the callback runs inside SetCamera, before any frame is stepped.
        Assert.Equal(1, called);
        Assert.Equal(mounts[0], camera.Transform.Position);

        float from = w.Runner.Clock.Time;
        helper.SetCamera(1, 0.5f, () => called++);
        w.Steps(15);
        Assert.Equal(1, called);
        Assert.True(Vector3.Distance(camera.Transform.Position, mounts[1]) > 0.5f, "half-way after a quarter second");
        w.World.StepUntil(() => called == 2, "the timed move's callback", 30);
        Assert.InRange(w.Runner.Clock.Time - from, 0.49f, 0.54f);
        Assert.True(Vector3.Distance(camera.Transform.Position, mounts[1]) < 1e-4f);
        // The camera ends as a child of the mount, so it would follow the mount if that moved.
        Assert.Equal(helper.CameraPositions[1], camera.Transform.Parent);

        // A hidden scene ends the move part-way, without the callback.
        helper.SetCamera(0, 0.5f, () => called++);
        // Ten frames are a third of the half-second move; the 40 after the stop run past the time
        // it would have ended.
        w.Steps(10);
        helper.StopScene();
        w.Steps(40);
        Assert.Equal(2, called);
    }

    [Fact]
    public void The_culling_widener_keeps_what_the_camera_would_cull_and_hands_back_its_own()
    {
        using var w = Bare();
        var camera = w.Runner.Create("Camera").AddComponent<Camera>();
        var clips = new[] { w.Runner.Create("Clip1").AddComponent<ClipClass>(), w.Runner.Create("Clip2").AddComponent<ClipClass>() };
        w.Steps(1);
        // 400 units to the side at a depth of 50 is about 83 degrees off the view axis, far
        // outside the normal view.
        var aside = new Vector3(400f, 0, -50f);
        Assert.False(new CullingVolume(camera.CullingMatrix).Sees(aside, 1f));
        Assert.True(new CullingVolume(camera.CullingMatrix).Sees(new Vector3(0, 0, -50f), 1f));

        camera.NotifyRenderBegins();
        Assert.True(camera.HasCullingOverride);
        // Only the projection is replaced and the camera's own view matrix stays, which is why
        // points behind the camera are still culled. The override lasts from the start of
        // rendering to its end.
        Assert.Equal(camera.ViewMatrix * ClipClass.WideBox, camera.CullingMatrix);
        Assert.True(new CullingVolume(camera.CullingMatrix).Sees(aside, 1f));
        Assert.False(new CullingVolume(camera.CullingMatrix).Sees(new Vector3(0, 0, 50f), 1f), "behind the camera");
        camera.NotifyRenderEnds();
        Assert.False(camera.HasCullingOverride);

        // Each component holds one subscription: with both off, nothing widens any more.
        clips[0].Enabled = false;
        camera.NotifyRenderBegins();
        Assert.True(camera.HasCullingOverride);
        camera.NotifyRenderEnds();
        clips[1].Enabled = false;
        camera.NotifyRenderBegins();
        Assert.False(camera.HasCullingOverride);
    }

    [Fact]
    public void Self_destruction_is_scheduled_on_every_enable_and_the_first_still_applies()
    {
        using var w = Bare();
        var effect = w.Runner.Create("Spent");
        effect.AddComponent<AutoDestroy>().sec = 1f;
        // 30 frames on and 12 off put the second enable at about 0.7 seconds. A timer started
        // afresh there would fire near 1.7, but the object must go at about 1.0, so switching it
        // off does not cancel the first timer.
        w.World.Steps(30);
        effect.SetActive(false);
        w.World.Steps(12);
        effect.SetActive(true);
        w.World.StepUntil(() => !effect.IsAlive, "the first destruction", 40);
        Assert.InRange(w.Runner.Clock.Time, 0.98f, 1.05f);
    }

    [Fact]
    public void The_splitter_releases_every_child_keeping_its_world_placement()
    {
        using var w = Bare();
        var heading = w.Runner.Create("--- Props ---");
        heading.Transform.Position = new Vector3(10, 0, 0);
        heading.AddComponent<Spliter>();
        var tree = w.Runner.Create("Tree", heading);
        tree.Transform.LocalPosition = new Vector3(1, 2, 3);
        w.Steps(1);
        Assert.Null(tree.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 3), tree.Transform.Position);
        // Added after the first release, so the splitter must go on watching for children, not act
        // only once.
        var rock = w.Runner.Create("Rock", heading);
        w.Steps(1);
        Assert.Equal(0, heading.Transform.ChildCount);
        Assert.Null(rock.Transform.Parent);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void A_rotating_prop_turns_by_its_value_each_run_and_loops_when_asked(bool loop, float yawAfterTwoAndAQuarterRuns)
    {
        using var w = Bare();
        // Built outside the scene so that its fields are set before the component first runs.
        var coin = new SceneObject("Coin");
        var turn = coin.AddComponent<ObjectRotateControl>();
        turn._isLoop = loop;
        turn._rotateValue = new Vector3(0, 360, 0);
        turn._rotateSpeed = 1f;
        w.Runner.ActiveScene.Add(coin);
        w.World.Steps(30);
        Assert.Equal(180f, YawOf(coin), 0);
        // 30 + 105 frames make 2.25 runs of one second. A looping prop is a quarter into its third
        // run, at 90 degrees; the other stopped after one full turn, which reads as 0.
        w.World.Steps(105);
        Assert.Equal(yawAfterTwoAndAQuarterRuns, YawOf(coin), 0);
    }

    private static float YawOf(SceneObject o)
    {
        // Turns the forward direction, negative z, and measures its angle about the y axis,
        // brought into the range from 0 up to 360. A quarter turn sends forward to (-1, 0, 0) and
        // gives 90.
        var f = Vector3.Transform(-Vector3.UnitZ, o.Transform.LocalRotation);
        float yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
        return (yaw + 360f) % 360f;
    }
}
