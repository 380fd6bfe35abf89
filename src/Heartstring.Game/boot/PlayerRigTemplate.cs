using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The rig the player rides, built in code and placed by levels as "player_rig":
/// <code>
/// PlayerRig        PathFollower, MovementController, Player, CapsuleCollider, kinematic RigidBody
///   CameraYaw      carries the parallax yaw (eye height)
///     CameraPitch  CameraParallax (pitch)
///       Camera     Camera (main), Animator (CameraClips), CameraAnimationController
///         BowMount the bow, low right in front of the eye (BowFraming)
///   Wind           ParticleEffect wind streaks (Player.AnimeWind), hidden until the ride moves
/// </code>
/// A level sets <c>PathFollower.Path</c> to its own path.
/// </summary>
public static class PlayerRigTemplate
{
    public const string Name = Player.RigTemplateName;
    /// <summary>Eye height above the path; characters are about 4.5 tall.</summary>
    public const float EyeHeight = 4.2f;

    /// <summary>Where the bow is mounted from the eye at the design window shape (BowFraming moves it for others).</summary>
    public static readonly Vector3 MountPosition = new(0.55f, -0.75f, -1.9f);

    /// <summary>The rig, detached, carrying <paramref name="bow"/> on its mount; null builds a rig without a bow (a ride alone).</summary>
    public static SceneObject Build(SceneObject? bow)
    {
        var rig = new SceneObject("PlayerRig") { Layer = PhysicsSettings.PlayerRigLayer };
        var follower = rig.AddComponent<PathFollower>();
        follower.EndBehaviour = PathEnd.Stop;
        var movement = rig.AddComponent<MovementController>();
        movement._splineFollower = follower;
        movement.curve = Curve.EaseInOut();
        var player = rig.AddComponent<Player>();
        var capsule = rig.AddComponent<CapsuleCollider>();
        capsule.Radius = 1.2f;
        capsule.Height = 4.4f;
        capsule.Center = new Vector3(0f, 2.2f, 0f);
        var body = rig.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        var yaw = Child(rig, "CameraYaw", new Vector3(0f, EyeHeight, 0f));
        var pitch = Child(yaw, "CameraPitch", Vector3.Zero);
        // A little down onto the stage, at the edge of the tilt the parallax allows.
        pitch.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(-3f, 0f, 0f));
        var parallax = pitch.AddComponent<CameraParallax>();
        parallax.m_CameraParent = yaw.Transform;

        var cameraObject = Child(pitch, "Camera", Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 55f;
        camera.NearClip = 0.1f;
        camera.FarClip = 900f;
        // A narrow window keeps the design width in view; a square or landscape one shows more to the sides.
        cameraObject.AddComponent<CameraConstantWidth>().m_NeverZoomIn = true;
        // ...and at a stop narrows its view on the group, so it does not shrink to a clump.
        var stageFit = cameraObject.AddComponent<WideStageFit>();
        stageFit.Eye = yaw.Transform;
        stageFit.Turn = pitch.Transform;
        var animator = cameraObject.AddComponent<Animator>();
        animator.Graph = CameraClips.Graph;
        var cameraAnimations = cameraObject.AddComponent<CameraAnimationController>();

        var mount = Child(cameraObject, "BowMount", MountPosition);
        stageFit.Bow = mount.Transform;
        var framing = mount.AddComponent<BowFraming>();
        framing.Camera = camera;
        framing.DesignFieldOfView = camera.FieldOfView;
        framing.DesignPosition = MountPosition;
        if (bow != null)
        {
            bow.SetParent(mount, keepWorld: false);
            var pivot = bow.FindDeep("BowPivot");
            if (pivot != null) framing.BowOffset = pivot.Transform.LocalPosition;
            player._bowController = bow.GetComponentInChildren<BowController>(includeInactive: true);
        }

        var wind = Child(rig, "Wind", new Vector3(0f, EyeHeight, -6f));
        var windEffect = wind.AddComponent<ParticleEffect>();
        EffectPresets.WindStreaks(windEffect);
        windEffect.Looping = true;
        windEffect.PlayOnEnable = true;
        wind.SetActive(false);

        player._movementController = movement;
        player._cameraAnimationController = cameraAnimations;
        player.AnimeWind = windEffect;
        return rig;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = Props.Child(parent, name, at);
        o.Layer = parent.Layer;
        return o;
    }
}
