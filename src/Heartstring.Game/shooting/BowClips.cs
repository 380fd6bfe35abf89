using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The bow's animations and graph. Triggers "Pull", "Shoot" and "Reload"; states
/// <code>
/// Reload (entry) --end--> Idle --Pull--> Pull --Shoot--> Shoot --end--> Empty --Reload--> Reload
///                         Idle --Shoot--> Shoot;  Idle, Pull --Reload--> Reload
/// </code>
/// The reload plays on entry, so the first shot of a level is possible once it has nocked the
/// pair's first arrow. A pull only starts from a loaded idle bow, so a touch during a reload
/// can never cut the reload short (its end is what loads the bow); it waits as a set trigger.
/// The clips move the string's nock ("Nock") and the arrow seat under it ("Nock/AttachPoint").
/// </summary>
public static class BowClips
{
    public const string Nock = "Nock";
    public const string AttachPoint = "Nock/AttachPoint";

    /// <summary>The nock on the straight string at rest, between the limb tips.</summary>
    public static readonly Vector3 NockRest = new(0f, 0f, BowShape.TipDepth);
    /// <summary>
    /// The nock drawn back towards the eye, straight back along the arrow (the bow is held
    /// turned, the arrow is not), so the drawn arrow still rests on the grip.
    /// </summary>
    public static readonly Vector3 NockDrawn = NockRest + Vector3.Transform(new Vector3(0f, 0f, 0.62f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -BowShape.HoldYaw * (MathF.PI / 180f)));
    /// <summary>The nocked arrow's turn on the seat, undoing the way the bow is held turned.</summary>
    public static readonly Vector3 SeatTurn = new(0f, -BowShape.HoldYaw, 0f);
    /// <summary>Where a reload brings the next arrow up from: below the bow, out of sight.</summary>
    public static readonly Vector3 SeatHidden = new(0.05f, -2.1f, 0.25f);
    public static readonly Vector3 SeatHiddenTilt = new(20f, -BowShape.HoldYaw, 0f);

    public const float ReloadLength = 0.55f;
    /// <summary>The arrow is nocked right at the start, while the seat is still out of sight.</summary>
    public const float ReloadAttachTime = 0.02f;
    public const float ReloadEndTime = 0.5f;

    // Built once per process; worlds running side by side share it.
    private static readonly Lazy<AnimationGraph> Built = new(Build);

    public static AnimationGraph Graph => Built.Value;

    private static AnimationGraph Build()
    {
        var idle = new ClipBuilder("Idle").Loop()
            .Position(Nock, 0f, NockRest).Position(Nock, 1f, NockRest)
            .Position(AttachPoint, 0f, Vector3.Zero).Position(AttachPoint, 1f, Vector3.Zero)
            .RotationEuler(AttachPoint, 0f, SeatTurn).RotationEuler(AttachPoint, 1f, SeatTurn)
            .Build();
        var pull = new ClipBuilder("Pull")
            .Position(Nock, 0f, NockRest).Position(Nock, 0.3f, NockDrawn)
            .Position(AttachPoint, 0f, Vector3.Zero).Position(AttachPoint, 0.3f, Vector3.Zero)
            .RotationEuler(AttachPoint, 0f, SeatTurn).RotationEuler(AttachPoint, 0.3f, SeatTurn)
            .Smooth().Build();
        var shoot = new ClipBuilder("Shoot")
            .Position(Nock, 0f, NockDrawn)
            .Position(Nock, 0.05f, NockRest - new Vector3(0f, 0f, 0.12f))
            .Position(Nock, 0.12f, NockRest + new Vector3(0f, 0f, 0.05f))
            .Position(Nock, 0.25f, NockRest)
            .Position(AttachPoint, 0f, Vector3.Zero).Position(AttachPoint, 0.05f, SeatHidden)
            .RotationEuler(AttachPoint, 0f, SeatTurn).RotationEuler(AttachPoint, 0.05f, SeatHiddenTilt)
            .Event(0f, nameof(BowController.OnShotStringStretch))
            .Build();
        var empty = new ClipBuilder("Empty").Loop()
            .Position(Nock, 0f, NockRest).Position(Nock, 1f, NockRest)
            .Position(AttachPoint, 0f, SeatHidden).Position(AttachPoint, 1f, SeatHidden)
            .RotationEuler(AttachPoint, 0f, SeatHiddenTilt).RotationEuler(AttachPoint, 1f, SeatHiddenTilt)
            .Build();
        var reload = new ClipBuilder("Reload").Length(ReloadLength)
            .Position(Nock, 0f, NockRest).Position(Nock, ReloadLength, NockRest)
            .Position(AttachPoint, 0f, SeatHidden)
            .Position(AttachPoint, 0.3f, new Vector3(0.02f, -0.25f, 0.08f))
            .Position(AttachPoint, 0.45f, Vector3.Zero)
            .RotationEuler(AttachPoint, 0f, SeatHiddenTilt)
            .RotationEuler(AttachPoint, 0.3f, SeatTurn + new Vector3(8f, 0f, 0f))
            .RotationEuler(AttachPoint, 0.45f, SeatTurn)
            .Smooth()
            .Event(ReloadAttachTime, nameof(BowController.OnBowReloadArrowsAttachment))
            .Event(ReloadEndTime, nameof(BowController.OnBowReloadEnd))
            .Build();

        var g = new AnimationGraph("Bow")
            .AddTrigger(BowController.PullTrigger).AddTrigger(BowController.ShootTrigger).AddTrigger(BowController.ReloadTrigger);
        g.AddState("Reload", reload);
        g.AddState("Idle", idle);
        g.AddState("Pull", pull);
        g.AddState("Shoot", shoot);
        g.AddState("Empty", empty);
        g.SetDefaultState("Reload");
        g.AddTransition("Reload", "Idle").WithExitTime(1f).WithBlend(0.05f);
        g.AddTransition("Idle", "Pull").WhenTrigger(BowController.PullTrigger).WithBlend(0.04f);
        g.AddTransition("Idle", "Shoot").WhenTrigger(BowController.ShootTrigger);
        g.AddTransition("Idle", "Reload").WhenTrigger(BowController.ReloadTrigger);
        g.AddTransition("Pull", "Shoot").WhenTrigger(BowController.ShootTrigger);
        g.AddTransition("Pull", "Reload").WhenTrigger(BowController.ReloadTrigger);
        g.AddTransition("Shoot", "Empty").WithExitTime(1f);
        g.AddTransition("Empty", "Reload").WhenTrigger(BowController.ReloadTrigger);
        return g;
    }
}
