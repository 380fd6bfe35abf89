using System.Numerics;
using GameEvents;
using Heartstring.Engine;

/// <summary>
/// The bow in front of the camera: turns towards the reticle, plays the pull, the shot and the
/// reload through its animator's triggers, and keeps the loaded flag that lets a release shoot.
/// The reload clip calls back twice: <see cref="OnBowReloadArrowsAttachment"/> nocks the next
/// arrow of the pair and <see cref="OnBowReloadEnd"/> marks the bow loaded. The flag starts
/// false, so the bow's graph plays a reload on entry.
/// </summary>
public class BowController : Singleton<BowController>
{
    public const string ReloadTrigger = "Reload";
    public const string ShootTrigger = "Shoot";
    public const string PullTrigger = "Pull";
    // The end-of-reload line never changes; formatted once.
    private static readonly string OnBowText = string.Format("ON BOW{0}", true);

    private Animator? _animator;
    internal RigLayer? _stringRig;
    internal RigLayer? _handRig;
    private Transform? _rigControllPoint;
    private Transform? _OnReloadArrowAttachPoint;
    private bool _isReloaded;
    public readonly int hashInReload = Animator.StringToHash(ReloadTrigger);
    public readonly int hashInShoot = Animator.StringToHash(ShootTrigger);
    public readonly int hashInPull = Animator.StringToHash(PullTrigger);

    public bool IsReloaded { get => _isReloaded; set => _isReloaded = value; }

    public RigLayer? StringRig => _stringRig;
    public RigLayer? HandRig => _handRig;
    public Transform? RigControllPoint { get => _rigControllPoint; set => _rigControllPoint = value; }
    public Transform? ReloadArrowAttachPoint { get => _OnReloadArrowAttachPoint; set => _OnReloadArrowAttachPoint = value; }

    protected override void OnCreate()
    {
        EventAggregator.Subscribe<StartBowReload>(StartBowReloadHandler);
        _animator = GetComponent<Animator>();
        if (_animator == null) Runner.Log.Warning("BowController: no animator on the bow; it cannot pull, shoot or reload", this);
    }

    protected override void OnDestruction() => EventAggregator.UnSubscribe<StartBowReload>(StartBowReloadHandler);

    /// <summary>Turns the bow's parent so that its forward points from the aimed screen point back along the camera ray.</summary>
    public void MoveBow(Vector3 _aimPosition)
    {
        var camera = Camera.MainOf(Runner);
        var parent = Transform.Parent;
        if (camera == null || parent == null)
        {
            Runner.Log.Warning("BowController: aiming needs a main camera and a parent to turn", this);
            return;
        }
        _aimX = _aimPosition.X;
        var ray = camera.ScreenPointToRay(new Vector2(_aimPosition.X, _aimPosition.Y));
        parent.Rotation = Transform.LookRotation(-ray.Direction, Vector3.UnitY);
    }

    /// <summary>The creak is well over the music from its start: the pull is the moment the player acts.</summary>
    public const float CreakVolume = 0.9f;

    [NotCopied] private float _aimX = float.NaN;

    // The bow sits in the middle at the bottom of the screen and leans towards the aim: its
    // sounds lean a little that way too.
    private float BowPan() => float.IsNaN(_aimX) ? 0f : 0.4f * SoundPlace.OfScreen(Runner, _aimX);

    /// <summary>Draws the string (with its creak).</summary>
    public void PullArrow()
    {
        if (_animator != null) _animator.SetTrigger(hashInPull);
        Runner.Services.Audio.Play(SoundNames.BowCreak, CreakVolume, 1f, BowPan());
    }

    /// <summary>Lets the string go (with its twang).</summary>
    public void Shoot()
    {
        if (_animator != null) _animator.SetTrigger(hashInShoot);
        Runner.Services.Audio.Play(SoundNames.Twang, 1f, 1f, BowPan());
    }

    private void StartBowReloadHandler(object sender, StartBowReload eventData)
    {
        if (_animator != null) _animator.SetTrigger(hashInReload);
    }

    /// <summary>Reload clip event: nocks the second arrow once the first has stuck, else the pair's first.</summary>
    public void OnBowReloadArrowsAttachment()
    {
        var shooting = ShootingControll.In(Runner);
        if (shooting == null) return;
        var arrow = shooting.ShootedArrows != 0 ? shooting.ArrowSecond : shooting.ArrowOne;
        if (arrow == null || _OnReloadArrowAttachPoint == null)
        {
            Runner.Log.Warning("BowController: no arrow or no attach point to nock it on", this);
            return;
        }
        arrow.Nock(_OnReloadArrowAttachPoint);
    }

    /// <summary>Reload clip event at its end: the bow is loaded.</summary>
    public void OnBowReloadEnd()
    {
        _isReloaded = true;
        Runner.Log.Info(OnBowText);
    }

    /// <summary>Shot clip event; the string's snap is all in the clip.</summary>
    public void OnShotStringStretch() { }

    /// <summary>Eases the rig control point <paramref name="stretchRate"/> units along its forward.</summary>
    private async Routine BowStringStretching(float stretchRate)
    {
        if (_rigControllPoint == null) return;
        var end = _rigControllPoint.LocalPosition + stretchRate * _rigControllPoint.Forward;
        while (true)
        {
            if (Vector3.Distance(_rigControllPoint.LocalPosition, end) <= 0.01f)
            {
                Runner.Log.Info("StopReload");
                return;
            }
            Runner.Log.Info("Reload Iteration");
            _rigControllPoint.LocalPosition = Vector3.Lerp(_rigControllPoint.LocalPosition, end, Math.Clamp(Runner.Clock.DeltaTime * 10f, 0f, 1f));
            await Wait.NextFrame;
        }
    }
}
