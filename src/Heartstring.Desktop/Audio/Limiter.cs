namespace Heartstring.Desktop.Audio;

/// <summary>
/// The mix's last stage: delays the stereo samples by <see cref="SoftwareMixer.LookAhead"/>
/// frames and, seeing a sample past <see cref="SoftwareMixer.Ceiling"/> coming, ramps the gain
/// down over those frames to exactly what keeps it under, then lets the gain back up over about
/// a tenth of a second. A ramp rather than a step, so a loud moment is turned down without a
/// click; between loud moments the samples pass unchanged.
/// </summary>
internal sealed class Limiter
{
    private const int L = SoftwareMixer.LookAhead;
    private static readonly float Release = 1f / (0.1f * SoftwareMixer.SampleRate);

    // The last L + 1 frames in, and the gain each one needs on its own, by frame number mod L + 1.
    private readonly float[] _left = new float[L + 1];
    private readonly float[] _right = new float[L + 1];
    private readonly float[] _need = new float[L + 1];
    private long _frame;
    private long _lastLoud = long.MinValue / 2;
    private float _gain = 1f;

    public Limiter() => Array.Fill(_need, 1f);

    /// <summary>The lowest gain used so far (1 when it never limited).</summary>
    public float Deepest { get; private set; } = 1f;

    public void Process(Span<float> stereo)
    {
        for (int i = 0; i < stereo.Length; i += 2)
        {
            int slot = (int)(_frame % (L + 1));
            float l = stereo[i], r = stereo[i + 1];
            float loud = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = loud > SoftwareMixer.Ceiling ? SoftwareMixer.Ceiling / loud : 1f;
            if (need < 1f) _lastLoud = _frame;
            // The frame leaving now came in L frames ago; its slot is the next one round.
            int outSlot = (int)((_frame + 1) % (L + 1));
            float outL = _left[outSlot], outR = _right[outSlot];
            _left[slot] = l;
            _right[slot] = r;
            _need[slot] = need;
            float allowed = 1f;
            if (_frame - _lastLoud <= L)
            {
                // A loud frame k frames after the one leaving allows it a gain on the straight
                // line from that frame's own need up to 1 at L frames away.
                for (int k = 0; k <= L; k++)
                {
                    float n = _need[(outSlot + k) % (L + 1)];
                    if (n < 1f) allowed = MathF.Min(allowed, n + (1f - n) * k / L);
                }
            }
            _gain = MathF.Min(allowed, _gain + Release);
            if (_gain < Deepest) Deepest = _gain;
            stereo[i] = outL * _gain;
            stereo[i + 1] = outR * _gain;
            _frame++;
        }
    }
}
