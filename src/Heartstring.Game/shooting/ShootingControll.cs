using System.Numerics;
using GameEvents;
using Heartstring.Engine;

/// <summary>
/// The two-arrow cycle. A shot fires the first free arrow of the current pair at what the ray
/// from the camera through the aim strikes; each arrow that sticks reports back. The first report
/// asks the bow to reload (nocking the second arrow); the second closes the pair: the rope hauls
/// in, both characters go limp, each arrow pulls its character towards the other, the pair is
/// judged and announced (which brings the next pair), and a second later the bow reloads again.
/// <code>
/// Ready --shot--> First in flight --sticks--> First stuck --shot--> Second in flight --sticks--> Pairing --1 s--> Ready
/// </code>
/// The bow's loaded flag, checked by the display, is what keeps the second shot waiting for the
/// first arrow to stick.
/// </summary>
public class ShootingControll : Singleton<ShootingControll>
{
    public const int ArrowsForCoupling = 2;
    /// <summary>Longest aim ray, in world units.</summary>
    public const float MaxShotDistance = 2000f;

    /// <summary>
    /// What a shot can strike: the default mask without the ground. An arrow sent into the ground
    /// would never stick in anyone, so the bow would never reload and the level would stall.
    /// </summary>
    public const int ShotMask = PhysicsSettings.DefaultRaycastMask & ~(1 << PhysicsSettings.GroundLayer);
    /// <summary>From the judgement to the reload that nocks the next pair's first arrow.</summary>
    public const float ReloadDelayAfterPair = 1f;
    // The records carry nothing a listener may change, so each is made once.
    private static readonly StartBowReload Reload = new();
    private static readonly TwoArrowsShooted PerfectPair = new() { MatchResult = PerfectCaption };
    private static readonly TwoArrowsShooted GoodPair = new() { MatchResult = GoodCaption };
    private static readonly TwoArrowsShooted BadPair = new() { MatchResult = BadCaption };

    public const string PerfectCaption = "Perfect";
    public const string GoodCaption = "Good";
    public const string BadCaption = "Bad";

    private int _shootedArrows;
    private Vector3 _hitPoint = Vector3.Zero;
    private Arrow? _arrowOne;
    private Arrow? _arrowSecond;
    [NotCopied] private Routine _maximizeRopeCoroutine;
    private RopeLengthController? _ropeLengthController;
    /// <summary>The last judged match; each couple carries its own result to its kiss.</summary>
    public MatchResult Result;


    public int ShootedArrows => _shootedArrows;
    /// <summary>Never written: the shot keeps its hit point to itself.</summary>
    public Vector3 HitPoint => _hitPoint;
    public Arrow? ArrowOne { get => _arrowOne; set => _arrowOne = value; }
    public Arrow? ArrowSecond { get => _arrowSecond; set => _arrowSecond = value; }

    public RopeLengthController? RopeLengthController
    {
        set
        {
            if (value != null) Runner.Log.Info("setting rope lentgh controller");
            _ropeLengthController = value;
        }
    }

    /// <summary>Sets the pair of a template being built (no log: it is not in a scene yet).</summary>
    internal void UsePair(Arrow? one, Arrow? second, RopeLengthController? rope)
    {
        _arrowOne = one;
        _arrowSecond = second;
        _ropeLengthController = rope;
    }

    // The world's couples are made as the first level starts, not when its first pair closes.
    protected override void OnStart() => CoupleSpares.Of(Runner);

    /// <summary>The couples of judged pairs, waiting to be used again once their choreography is done.</summary>
    internal CoupleSpares Couples => CoupleSpares.Of(Runner);

    /// <summary>The rope of the current pair (for tools and tests; the game only sets it).</summary>
    public RopeLengthController? CurrentRope => _ropeLengthController;

    /// <summary>Shoots at a screen point (x, y in pixels): the first free arrow of the pair flies to what the aim ray strikes.</summary>
    public void Shoot(Vector3 aim)
    {
        var camera = Camera.MainOf(Runner);
        if (camera == null)
        {
            Runner.Log.Warning("ShootingControll: no main camera to aim through", this);
            return;
        }
        var ray = camera.ScreenPointToRay(new Vector2(aim.X, aim.Y));
        if (!Runner.Physics.CastRay(ray.Origin, ray.Direction, MaxShotDistance, out var hit, ShotMask))
        {
            MissDust.Show(Runner, ray.Origin, ray.Direction, SoundPlace.OfScreen(Runner, aim.X));
            return;
        }
        var point = hit.Point;

        var player = Player.In(Runner);
        var bow = player != null ? player.BowController : null;
        if (bow != null)
        {
            bow.Shoot();
            bow.IsReloaded = false;
        }
        else Runner.Log.Warning("ShootingControll: the player has no bow", this);
        if (player != null && player.CameraAnimationController != null) player.CameraAnimationController.DealDamage();

        if (_arrowOne == null || _arrowSecond == null)
        {
            Runner.Log.Warning("ShootingControll: the current pair of arrows is missing", this);
            return;
        }
        if (_arrowOne.IsOnAir)
        {
            if (_arrowSecond.IsOnAir) return;
            _maximizeRopeCoroutine.Stop();
            _arrowSecond.Shoot(point, hit.Collider);
            LevelRoot.Detach(_arrowSecond.Transform);
        }
        else
        {
            if (_arrowSecond.IsOnAir) return;
            _arrowOne.Shoot(point, hit.Collider);
            if (_ropeLengthController != null)
            {
                _maximizeRopeCoroutine = StartRoutine(_ropeLengthController.MaximizeRopeLength());
                Runner.Services.Audio.Play(SoundNames.RopeWhirr, 0.7f, 1f, SoundPlace.OfWorld(Runner, point));
            }
            else Runner.Log.Warning("ShootingControll: no rope to let out", this);
            LevelRoot.Detach(_arrowOne.Transform);
        }
    }

    /// <summary>An arrow of the pair has stuck in a body part.</summary>
    public void OnTargetShotHandler()
    {
        int before = _shootedArrows;
        _shootedArrows++;
        if (before == 0)
        {
            // Let out from the bow to the struck character, the rope sags deep enough to dip
            // through the ground, where it would show as two ends with nothing between.
            if (_ropeLengthController != null) _ropeLengthController.LayOnGround();
            EventAggregator.Post(this, Reload);
        }
        if (_shootedArrows == ArrowsForCoupling)
        {
            if (_ropeLengthController != null)
            {
                StartRoutine(_ropeLengthController.ReduceRopeLength());
                // The haul is heard between the two it pulls together.
                float pan = _arrowOne != null && _arrowSecond != null
                    ? SoundPlace.OfWorld(Runner, (_arrowOne.Transform.Position + _arrowSecond.Transform.Position) * 0.5f)
                    : 0f;
                Runner.Services.Audio.Play(SoundNames.RopeWhirr, 0.7f, 0.8f, pan);
            }
            StartRoutine(WaitThenGo());
            _shootedArrows = 0;
        }
    }

    /// <summary>
    /// An arrow of the pair struck nothing and is back where it waited: the pair carries on
    /// from before its shot. A first arrow takes its rope back in; either way the bow reloads
    /// and nocks it again.
    /// </summary>
    public void OnArrowSpent(Arrow arrow)
    {
        if (ReferenceEquals(arrow, _arrowOne) && _shootedArrows == 0)
        {
            _maximizeRopeCoroutine.Stop();
            if (_ropeLengthController != null) _ropeLengthController.RestoreLength();
        }
        EventAggregator.Post(this, Reload);
    }

    /// <summary>The pairing step, then the reload a second later.</summary>
    private async Routine WaitThenGo()
    {
        ClosePair();
        await Wait.Seconds(ReloadDelayAfterPair);
        EventAggregator.Post(this, Reload);
    }

    /// <summary>
    /// The couple's record, limp bodies, the two pulls, the judgement and its caption. The record
    /// goes down the pulls to the kiss, which hands the host its own couple's result.
    /// </summary>
    private void ClosePair()
    {
        var one = _arrowOne;
        var second = _arrowSecond;
        if (one != null && second != null)
        {
            var couple = CoupleSpares.Of(Runner).Take(one, second);
            GoLimp(one);
            GoLimp(second);
            couple.Choreograph();

            var judged = BadPair;
            if (couple.CanBeJudged)
            {
                var first = couple.FirstCharacter!;
                var other = couple.SecondCharacter!;
                other.SetCoupledLayer();
                first.SetCoupledLayer();
                var r = other.CheckCharacterMatchResult(first);
                if (ReferenceEquals(first, other)) r = MatchResult.BAD;
                Result = r;
                judged = r switch
                {
                    MatchResult.PERFECT => PerfectPair,
                    MatchResult.GOOD => GoodPair,
                    _ => BadPair,
                };
            }
            couple.Result = Result;
            EventAggregator.Post(this, judged);
            // The post brought the next pair where the level has a rope spawner. Without one this
            // pair stays the current one, and its second character loses its kissing place.
            if (ReferenceEquals(_arrowSecond, second) && couple.SecondCharacter != null)
            {
                couple.SecondCharacter.CoupleMatePlace = null;
                couple.SettleHosts();
            }
        }
        else Runner.Log.Warning("ShootingControll: a pair closed without both arrows", this);
    }

    private static void GoLimp(Arrow arrow)
    {
        if (arrow.StickmanAnimator == null) return;
        var character = arrow.WholeCharacter;
        var helper = character != null ? character.RagdollAnimationHelper : null;
        if (helper != null) helper.ragdolled = true;
    }

    /// <summary>While riding, the pair's colliders are off so they catch nothing on the way.</summary>
    public void DisableArrowsForMovement() => SetArrowColliders(false);

    /// <summary>At a battle stop the pair's colliders are on again.</summary>
    public void EnableArrowsForFight() => SetArrowColliders(true);

    private void SetArrowColliders(bool enabled)
    {
        SetCollider(_arrowOne, enabled);
        SetCollider(_arrowSecond, enabled);
    }

    private static void SetCollider(Arrow? arrow, bool enabled)
    {
        if (arrow == null) return;
        var collider = arrow.Collider;
        if (collider != null) collider.Enabled = enabled;
    }
}
