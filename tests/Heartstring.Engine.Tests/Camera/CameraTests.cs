/*
 * Checks Camera's conversions between screen, world and ray, its matrices, the choice of a
 * runner's main camera, the culling override and the limits on its settings. Screen points hold
 * pixels in X and Y, with Y growing upward, and depth in Z. Three of the conversion tests take a
 * tilted camera from MakeCamera and carry a point from one form to another and back, so the ways
 * of converting are held against one another. The perspective test uses an unturned camera
 * instead, where the expected pixels can be worked out by hand.
 */
using System.Numerics;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Cameras;


public class CameraTests
{
    /// <summary>
    /// The camera is moved off the origin and turned about three axes, so that a swapped axis or a
    /// forgotten translation shows in the results. The pixel numbers in the callers rest on the 720
    /// x 1280 screen set here: its centre is (360, 640) and its aspect 0.5625.
    /// </summary>
    private static Camera MakeCamera(Runner r, bool orthographic)
    {
        r.Interface.ScreenSize = new Vector2(720, 1280);
        var o = r.Create("camera");
        o.Transform.Position = new Vector3(3, 2, 10);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0.1f);
        var c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        c.FieldOfView = 50;
        c.OrthographicSize = 8;
        c.IsMain = true;
        return c;
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the three axes together. For
    /// screen points that mixes pixels with units of depth.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_round_trip_through_the_world(bool orthographic)
    {
        using var r = TestWorld.New();
        var c = MakeCamera(r, orthographic);
        // The points cover two opposite corners, the centre and a spot off both axes, at depths
        // from 0.5 to 75, since a perspective divide that went wrong with depth could still pass
        // at a single one.
        foreach (var screen in new[] { new Vector3(0, 0, 5), new Vector3(360, 640, 60), new Vector3(720, 1280, 0.5f), new Vector3(100, 1100, 75) })
        {
            var world = c.ScreenToWorldPoint(screen);
            Near(screen, c.WorldToScreenPoint(world), 2e-2f);
            // Depth is measured along the camera's forward.
            Assert.Equal(screen.Z, Vector3.Dot(world - c.Transform.Position, c.Transform.Forward), 2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ray_through_the_screen_centre_runs_along_forward_and_pixel_rays_pass_their_world_points(bool orthographic)
    {
        using var r = TestWorld.New();
        var c = MakeCamera(r, orthographic);
        var centre = c.ScreenPointToRay(new Vector2(360, 640));
        Near(c.Transform.Forward, centre.Direction, 1e-4f);
        // Rays start on the near plane, not at the camera itself.
        Near(c.Transform.Position + c.Transform.Forward * c.NearClip, centre.Origin);

        var pixel = new Vector2(80, 1000);
        var ray = c.ScreenPointToRay(pixel);
        var far = c.ScreenToWorldPoint(new Vector3(pixel, 70));
        // Projecting the far point onto the ray gives the distance at which the ray passes closest
        // to it. GetPoint at that distance then has to land on the point, which holds wherever the
        // ray starts.
        float along = Vector3.Dot(far - ray.Origin, ray.Direction);
        Near(far, ray.GetPoint(along), 1e-2f);
        // In perspective the rays fan out from the camera's position. Orthographic rays run
        // parallel and start at different places, so this check would fail for them.
        if (!orthographic) Near(Vector3.Normalize(far - c.Transform.Position), ray.Direction, 1e-4f);
    }

    [Fact]
    public void A_perspective_camera_puts_a_point_at_the_top_edge_where_its_vertical_field_of_view_ends()
    {
        using var r = TestWorld.New();
        r.Interface.ScreenSize = new Vector2(720, 1280);
        var c = r.Create("camera").AddComponent<Camera>();
        c.FieldOfView = 90; // half-height equals depth
        // The camera stands at the origin and looks along -Z. At depth 20 the half-height is 20 *
        // tan(45°) = 20, so Y = 20 lands on the top edge, 1280, and X = 0 on the middle column,
        // 360.
        Near(new Vector3(360, 1280, 20), c.WorldToScreenPoint(new Vector3(0, 20, -20)));
        // The half-width is the half-height times the aspect, 20 * 0.5625 = 11.25, which lands on
        // the right edge.
        Near(new Vector3(720, 640, 20), c.WorldToScreenPoint(new Vector3(20 * 720f / 1280f, 0, -20)));

        // The view and projection matrices agree with the conversion (row vectors: view, then projection).
        var world = new Vector3(4, -3, -30);
        var clip = Vector4.Transform(new Vector4(world, 1), c.ViewMatrix * c.ProjectionMatrix);
        var screen = c.WorldToScreenPoint(world);
        // Pixels are brought to the -1..1 range of clip space: X = 4 at depth 30 has a half-width
        // of 16.875, giving about 0.237 on both sides.
        Assert.Equal(screen.X / 720f * 2 - 1, clip.X / clip.W, 3);
        Assert.Equal(screen.Y / 1280f * 2 - 1, clip.Y / clip.W, 3);
        // Depth after the divide runs from 0 to 1, not from -1 to 1.
        Assert.InRange(clip.Z / clip.W, 0f, 1f);

        // A wider screen widens the view: the same point moves towards the centre.
        r.Interface.ScreenSize = new Vector2(1280, 720);
        // This point lies on the camera's axis, so it shows that the centre column follows the new
        // width, 1280 / 2 = 640, without the camera being touched.
        Assert.Equal(640f, c.WorldToScreenPoint(new Vector3(0, 0, -20)).X, 3);
    }

    [Fact]
    public void The_main_camera_is_the_first_marked_camera_that_is_enabled_alive_and_in_the_runner()
    {
        // A marked camera in another runner must not be found through this one.
        using var other = TestWorld.New();
        other.Create("elsewhere").AddComponent<Camera>().IsMain = true;
        using var r = TestWorld.New();
        Assert.Null(Camera.MainOf(r));

        var plain = r.Create("plain").AddComponent<Camera>();
        Assert.Null(Camera.MainOf(r));
        var first = r.Create("first").AddComponent<Camera>();
        first.IsMain = true;
        var tagged = r.Create("tagged");
        // The tag marks a camera as main just as IsMain does; second never sets the flag.
        tagged.Tag = Camera.MainTag;
        var second = tagged.AddComponent<Camera>();
        Assert.Same(first, Camera.MainOf(r));

        first.Enabled = false;
        Assert.Same(second, Camera.MainOf(r));
        first.Enabled = true;
        Assert.Same(second, Camera.MainOf(r)); // re-enabled cameras queue behind
        tagged.Destroy();
        r.Step(1 / 60f);
        Assert.Same(first, Camera.MainOf(r));
        // The unmarked camera is listed as well, and ahead of first, which went to the back of the
        // queue when it was enabled again.
        Assert.Equal(new[] { plain, first }, Camera.AllOf(r));
        // Moving the object under a detached parent takes it out of the runner, although its
        // camera is still enabled and marked.
        first.Object.SetParent(new SceneObject("detached"));
        Assert.Null(Camera.MainOf(r));
        Assert.Equal(new[] { plain }, Camera.AllOf(r));
    }

    [Fact]
    public void A_culling_override_holds_until_reset_and_render_callbacks_come_in_order()
    {
        using var r = TestWorld.New();
        var c = MakeCamera(r, orthographic: false);
        var own = c.CullingMatrix;
        Assert.Equal(c.ViewMatrix * c.ProjectionMatrix, own);
        var wide = c.ViewMatrix * Matrix4x4.CreateOrthographicOffCenter(-1000, 1000, -1000, 1000, 0.001f, 1000);
        c.CullingMatrix = wide;
        Assert.True(c.HasCullingOverride);
        // The move changes ViewMatrix, so an override that was recomputed from the camera would no
        // longer equal wide. After the reset the matrix follows the moved camera.
        c.Transform.Position += Vector3.UnitX;
        Assert.Equal(wide, c.CullingMatrix);
        c.ResetCullingMatrix();
        Assert.Equal(c.ViewMatrix * c.ProjectionMatrix, c.CullingMatrix);

        var calls = new List<string>();
        Action<Camera> begins = cam => calls.Add("all.begin:" + cam.Object.Name);
        Action<Camera> ends = cam => calls.Add("all.end:" + cam.Object.Name);
        c.Runner.Render.CameraRenderingBegins += begins;
        c.Runner.Render.CameraRenderingEnds += ends;
        try
        {
            c.BeforeRender += _ => calls.Add("own.before");
            c.AfterRender += _ => calls.Add("own.after");
            // The runner's handlers enclose the camera's own: they run first when rendering begins
            // and last when it ends.
            c.NotifyRenderBegins();
            c.NotifyRenderEnds();
        }
        finally
        {
            c.Runner.Render.CameraRenderingBegins -= begins;
            c.Runner.Render.CameraRenderingEnds -= ends;
        }
        Assert.Equal(new[] { "all.begin:camera", "own.before", "own.after", "all.end:camera" }, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shifted_lens_moves_the_picture_and_the_projection_conversions_and_rays_agree(bool orthographic)
    {
        using var r = TestWorld.New();
        var c = MakeCamera(r, orthographic);
        // The world point is fixed before the lens shifts. It starts at pixel (200, 900) and ends
        // at (200, 580), still at depth 40.
        var point = c.ScreenToWorldPoint(new Vector3(200, 900, 40));
        var centred = c.WorldToScreenPoint(point);
        c.LensShift = 0.5f;
        var shifted = c.WorldToScreenPoint(point);
        // Half a half-height of 1280 px: the picture moves 320 px down; nothing moves across or in depth.
        Near(centred - new Vector3(0, 320, 0), shifted, 2e-2f);
        Near(point, c.ScreenToWorldPoint(shifted), 1e-2f);
        var ray = c.ScreenPointToRay(new Vector2(shifted.X, shifted.Y));
        Near(point, ray.GetPoint(Vector3.Dot(point - ray.Origin, ray.Direction)), 1e-2f);
        // What is drawn lands on the same pixel the conversions give.
        var clip = Vector4.Transform(new Vector4(point, 1f), c.ViewMatrix * c.ProjectionMatrix);
        Assert.Equal(shifted.X, (clip.X / clip.W + 1f) * 0.5f * 720f, 1);
        Assert.Equal(shifted.Y, (clip.Y / clip.W + 1f) * 0.5f * 1280f, 1);
    }

    [Fact]
    public void Bad_settings_are_refused_with_the_value()
    {
        // NaN needs its own case, because comparisons with it are false and a plain range check
        // can let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Camera().LensShift = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Camera().LensShift = 5f);
        var c = new Camera();
        // Both ends of the range are refused: a field of view of 0 or 180 degrees has no usable
        // tangent of its half angle.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.FieldOfView = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.FieldOfView = 180);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.OrthographicSize = -1);
        // The planes are checked against each other, and even equal ones are refused, since the
        // depth range divides by their difference.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.NearClip = c.FarClip);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.FarClip = c.NearClip / 2);
        // Assert.Throws wants this exact type, so an ArgumentOutOfRangeException would fail here.
        // A zero direction has no length to normalise by.
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.Zero, Vector3.Zero));
    }

    [Theory]
    [InlineData(720f / 1280f, 60f)]
    [InlineData(0.45f, 71.6f)]
    [InlineData(0.75f, 46.8f)]
    public void Keeping_the_horizontal_view_of_a_60_degree_design_view_gives_these_vertical_views(float aspect, float vertical)
    {
        // Passing the inverted aspect turns a vertical angle into a horizontal one: 2 *
        // atan(tan(30°) * 720 / 1280) is about 36 degrees. The second call goes back with the real
        // aspect; for 0.45 it gives 2 * atan(0.3248 / 0.45), about 71.6.
        float horizontal = Camera.VerticalFieldOfView(60f, 1280f / 720f);
        Assert.InRange(horizontal, 35.9f, 36.1f);
        Assert.InRange(Camera.VerticalFieldOfView(horizontal, aspect), vertical - 0.1f, vertical + 0.1f);
    }
}
