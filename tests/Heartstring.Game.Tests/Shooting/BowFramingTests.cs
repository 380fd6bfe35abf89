using System.Numerics;
using Heartstring.Engine;

public sealed class BowFramingTests
{
    [Fact]
    public void The_bow_keeps_its_place_and_share_of_the_height_on_screen_whatever_the_view()
    {
        EventAggregator.UseOwnHubInThisFlow();
        using var runner = new Runner(new RunnerOptions { RethrowHookErrors = true, EchoToStandardError = false });
        var cameraObject = runner.Create("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 55f;
        var mount = runner.Create("BowMount", cameraObject);
        var framing = mount.AddComponent<BowFraming>();
        framing.Camera = camera;
        framing.DesignPosition = PlayerRigTemplate.MountPosition;
        framing.BowOffset = ShootingTemplates.PivotOffset;
        var pivot = runner.Create("BowPivot", mount);
        pivot.Transform.LocalPosition = framing.BowOffset;
        var top = runner.Create("TopTip", pivot);
        top.Transform.LocalPosition = new Vector3(0f, BowShape.HalfHeight, 0f);

        runner.Step(1f / 60f);
        Assert.True(Vector3.Distance(PlayerRigTemplate.MountPosition, mount.Transform.LocalPosition) < 1e-4f, $"mount at {mount.Transform.LocalPosition}");
        var (place, height) = Framed();

        // A wide window: the camera keeps the design width, so its vertical view narrows.
        runner.Interface.ScreenSize = new Vector2(1000, 800);
        camera.FieldOfView = CameraConstantWidth.CalcVerticalFov(32.6f, 1.25f);
        runner.Step(1f / 60f);
        var (widePlace, wideHeight) = Framed();
        Assert.True(Vector2.Distance(place, widePlace) < 1e-3f, $"the bow moved from {place} to {widePlace} screen heights off centre");
        Assert.Equal(height, wideHeight, 3);

        (Vector2 Place, float Height) Framed()
        {
            var size = runner.Interface.ScreenSize;
            var p = camera.WorldToScreenPoint(pivot.Transform.Position);
            var t = camera.WorldToScreenPoint(top.Transform.Position);
            // Offsets from the screen's centre, in screen heights.
            var place = (new Vector2(p.X, p.Y) - size * 0.5f) / size.Y;
            return (place, (t.Y - p.Y) / size.Y);
        }
    }
}
