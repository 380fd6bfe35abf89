using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The envelope on the win screen. Each time it becomes active it shows the coins that arrived
/// during the level and opens: the flap turns over, then the heart rises out. Disabling it
/// puts everything back as it was, so the next win opens it again from the same pose.
/// </summary>
public class WinEnvelope : Component
{
    public const float FlapTurnTime = 1.4f;
    public const float HeartRiseTime = 0.7f;
    /// <summary>
    /// How far the heart's card rises out of the envelope, in layout units: 300 screen pixels on
    /// the 720 x 1280 screen the layout is made for, scaled with the rest of the panel in any
    /// other window so it parks at the same place on it.
    /// </summary>
    public const float HeartRise = 300f;

    private Transform? _envelopTop = null;
    private Transform? _heart = null;
    private SceneObject? _finishState = null;
    private Label? _total = null;

    [NotCopied] private Vector3 _initialHeartPos;
    [NotCopied] private Vector3 _initialHeartScale;
    [NotCopied] private Vector3 _initialEnvelopeRotation;
    [NotCopied] private Action? _flapOpened;

    protected override void OnEnabled()
    {
        if (_heart != null)
        {
            _initialHeartPos = _heart.Position;
            _initialHeartScale = _heart.LocalScale;
            // Out of sight until the flap is open, so it never shows through the envelope as the screen fades in.
            _heart.Object.SetActive(false);
        }
        if (_envelopTop != null) _initialEnvelopeRotation = Euler.FromQuaternion(_envelopTop.Rotation);
        if (_total != null)
        {
            var coins = CoinsForm.In(Runner);
            _total.Text = (coins != null ? coins.CoinsOnlevel : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        OpenEnvelop();
    }

    public void OpenEnvelop()
    {
        // After the jingle's first note, so the two do not start on one another.
        Runner.Services.Audio.Play(SoundNames.EnvelopeOpen, 0.7f, 1f, 0f, 0.15f);
        if (_envelopTop == null)
        {
            FlapOpened();
            return;
        }
        _envelopTop.TweenLocalEulerAngles(new Vector3(180f, 0f, 0f), FlapTurnTime).OnComplete(_flapOpened ??= FlapOpened);
    }

    private void FlapOpened()
    {
        Runner.Services.Audio.Play(SoundNames.CardRise, 0.6f);
        if (_envelopTop != null) _envelopTop.Object.SetActive(false);
        if (_finishState != null) _finishState.SetActive(true);
        if (_heart == null) return;
        _heart.Object.SetActive(true);
        float pixelsPerUnit = _heart.Parent != null ? _heart.Parent.LossyScale.Y : 1f;
        _heart.TweenPositionY(_heart.Position.Y + HeartRise * pixelsPerUnit, HeartRiseTime);
        // The card grows to full size as it comes out.
        _heart.TweenScale(1f, HeartRiseTime).SetEase(Ease.OutBack);
    }

    protected override void OnDisabled()
    {
        // A half-played opening must not finish over the reset pose.
        if (_envelopTop != null) _envelopTop.KillTweens();
        if (_heart != null) _heart.KillTweens();
        if (_heart != null)
        {
            _heart.Position = _initialHeartPos;
            _heart.LocalScale = _initialHeartScale;
        }
        if (_envelopTop != null) _envelopTop.Rotation = Euler.ToQuaternion(_initialEnvelopeRotation);
        if (_finishState != null) _finishState.SetActive(false);
        if (_envelopTop != null) _envelopTop.Object.SetActive(true);
    }
}
