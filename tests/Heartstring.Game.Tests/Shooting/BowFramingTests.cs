using Heartstring.Game.Tests;
using System.Numerics;
using Heartstring.Engine;

public sealed class BowFramingTests
{
    [Fact]
    public void The_bow_keeps_its_place_and_share_of_the_height_on_screen_whatever_the_view()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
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

        // A narrow window: the camera keeps the design width, so its vertical view widens; the
        // bow keeps its place and size measured in screen heights.
        runner.Interface.ScreenSize = new Vector2(400, 1000);
        camera.FieldOfView = CameraConstantWidth.CalcVerticalFov(CameraConstantWidth.CalcVerticalFov(55f, 720f / 1280f), 0.4f);
        runner.Step(1f / 60f);
        var (narrowPlace, narrowHeight) = Framed();
        Assert.True(Vector2.Distance(place, narrowPlace) < 1e-3f, $"the bow moved from {place} to {narrowPlace} screen heights off centre");
        Assert.Equal(height, narrowHeight, 3);

        // A landscape window keeps the design's vertical view: same height on screen, and the bow
        // moves out sideways so it stays low right rather than in the middle.
        runner.Interface.ScreenSize = new Vector2(1280, 720);
        camera.FieldOfView = 55f;
        runner.Step(1f / 60f);
        var (widePlace, wideHeight) = Framed();
        Assert.Equal(height, wideHeight, 3);
        Assert.Equal(place.Y, widePlace.Y, 3);
        Assert.Equal(place.X * BowFraming.MaxSideStretch, widePlace.X, 2);

        // A narrowed view with a shifted lens (a wide window's stop): the bow stays where it was.
        camera.FieldOfView = 30f;
        camera.LensShift = 0.6f;
        runner.Step(1f / 60f);
        var (shiftedPlace, shiftedHeight) = Framed();
        Assert.True(Vector2.Distance(widePlace, shiftedPlace) < 1e-3f, $"the bow moved from {widePlace} to {shiftedPlace} screen heights off centre");
        Assert.Equal(wideHeight, shiftedHeight, 3);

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
