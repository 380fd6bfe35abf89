using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The camera's own animations: a gentle walking bob, a hop for jump and land, and a short
/// kick on every shot. They move the camera object inside its pitch parent, so parallax and
/// the ride's turns stay untouched.
/// </summary>
public static class CameraClips
{
    // Built once per process; worlds running side by side share it.
    private static readonly Lazy<AnimationGraph> Built = new(Build);

    /// <summary>Shared by every rig: bool "Walk", triggers "Jump", "Land" and "Attack".</summary>
    public static AnimationGraph Graph => Built.Value;

    private static AnimationGraph Build()
    {
        var idle = new ClipBuilder("Idle").Loop()
            .Position("", 0f, Vector3.Zero).Position("", 2f, Vector3.Zero)
            .Build();
        var walk = new ClipBuilder("Walk").Loop()
            .Position("", 0f, Vector3.Zero)
            .Position("", 0.25f, new Vector3(0.05f, 0.12f, 0f))
            .Position("", 0.5f, Vector3.Zero)
            .Position("", 0.75f, new Vector3(-0.05f, 0.12f, 0f))
            .Position("", 1f, Vector3.Zero)
            .RotationEuler("", 0f, Vector3.Zero)
            .RotationEuler("", 0.25f, new Vector3(0f, 0f, 0.6f))
            .RotationEuler("", 0.75f, new Vector3(0f, 0f, -0.6f))
            .RotationEuler("", 1f, Vector3.Zero)
            .Smooth().Build();
        var jump = new ClipBuilder("Jump")
            .Position("", 0f, Vector3.Zero).Position("", 0.2f, new Vector3(0f, 0.6f, 0f)).Position("", 0.45f, Vector3.Zero)
            .Smooth().Build();
        var land = new ClipBuilder("Land")
            .Position("", 0f, Vector3.Zero).Position("", 0.1f, new Vector3(0f, -0.35f, 0f)).Position("", 0.35f, Vector3.Zero)
            .Smooth().Build();
        var attack = new ClipBuilder("Attack")
            .RotationEuler("", 0f, Vector3.Zero)
            .RotationEuler("", 0.06f, new Vector3(1.8f, 0f, 0f))
            .RotationEuler("", 0.3f, Vector3.Zero)
            .Position("", 0f, Vector3.Zero).Position("", 0.06f, new Vector3(0f, 0f, 0.12f)).Position("", 0.3f, Vector3.Zero)
            .Smooth().Build();

        var g = new AnimationGraph("Camera")
            .AddBool("Walk").AddTrigger("Jump").AddTrigger("Land").AddTrigger("Attack");
        g.AddState("Idle", idle);
        g.AddState("Walk", walk);
        g.AddState("Jump", jump);
        g.AddState("Land", land);
        g.AddState("Attack", attack);
        g.SetDefaultState("Idle");
        g.AddTransition("Idle", "Walk").When("Walk", true).WithBlend(0.25f);
        g.AddTransition("Walk", "Idle").When("Walk", false).WithBlend(0.25f);
        g.AddAnyStateTransition("Jump").WhenTrigger("Jump").WithBlend(0.05f);
        g.AddAnyStateTransition("Land").WhenTrigger("Land").WithBlend(0.05f);
        g.AddAnyStateTransition("Attack").WhenTrigger("Attack").WithBlend(0.03f).AllowRestartSelf();
        foreach (var oneShot in new[] { "Jump", "Land", "Attack" })
        {
            g.AddTransition(oneShot, "Walk").When("Walk", true).WithExitTime(1f).WithBlend(0.1f);
            g.AddTransition(oneShot, "Idle").When("Walk", false).WithExitTime(1f).WithBlend(0.1f);
        }
        return g;
    }
}
