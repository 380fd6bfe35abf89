namespace Heartstring.Desktop.Audio;

/// <summary>
/// Integrated loudness of a stereo signal in LUFS, the broadcast way: each channel is K-weighted
/// (a high shelf of about +4 dB above 1.5 kHz, then a high-pass near 38 Hz, the ear's weighting),
/// its mean square taken over 400 ms blocks that start every 100 ms, and the blocks averaged with
/// two gates: blocks under -70 LUFS are left out, and then those more than 10 LU under the mean of
/// the rest. A 1 kHz sine of full-scale peak in both channels reads 0 LUFS, in one channel -3.
/// Fed in pieces of any length; reading it any time gives the figure so far.
/// </summary>
public sealed class LoudnessMeter
{
    private readonly Biquad[] _shelf = new Biquad[2];
    private readonly Biquad[] _highPass = new Biquad[2];
    private readonly int _segmentFrames;
    // Sum of squares of the last four 100 ms segments (both channels), newest last.
    private readonly double[] _segments = new double[4];
    private int _segmentsFilled;
    private double _running;
    private int _inSegment;
    private readonly List<double> _blocks = new(4096);

    public LoudnessMeter(int sampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is 8000 Hz or more.");
        _segmentFrames = sampleRate / 10;
        for (int c = 0; c < 2; c++)
        {
            _shelf[c] = Biquad.Shelf(sampleRate);
            _highPass[c] = Biquad.HighPass(sampleRate);
        }
    }

    /// <summary>The loudness of one whole stereo recording.</summary>
    public static double Measure(ReadOnlySpan<float> stereo, int sampleRate)
    {
        var meter = new LoudnessMeter(sampleRate);
        meter.Add(stereo);
        return meter.Integrated;
    }

    /// <summary>Feeds the next frames, left and right interleaved.</summary>
    public void Add(ReadOnlySpan<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            double l = _highPass[0].Next(_shelf[0].Next(stereo[i]));
            double r = _highPass[1].Next(_shelf[1].Next(stereo[i + 1]));
            _running += l * l + r * r;
            if (++_inSegment < _segmentFrames) continue;
            Array.Copy(_segments, 1, _segments, 0, 3);
            _segments[3] = _running;
            _running = 0;
            _inSegment = 0;
            if (++_segmentsFilled < 4) continue;
            double sum = _segments[0] + _segments[1] + _segments[2] + _segments[3];
            _blocks.Add(sum / (4.0 * _segmentFrames));
        }
    }

    /// <summary>Gated loudness in LUFS so far; negative infinity before one 400 ms block above -70 LUFS.</summary>
    public double Integrated
    {
        get
        {
            double absolute = Power(-70.0);
            double sum = 0;
            int n = 0;
            foreach (var b in _blocks) if (b > absolute) { sum += b; n++; }
            if (n == 0) return double.NegativeInfinity;
            double relative = sum / n * Math.Pow(10, -1.0);
            sum = 0;
            n = 0;
            foreach (var b in _blocks) if (b > absolute && b > relative) { sum += b; n++; }
            return Lufs(sum / n);
        }
    }

    private static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);

    private static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    private struct Biquad
    {
        private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public double Next(double x)
        {
            double y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }

        // The weighting's two filters for any rate, from their analogue corner, gain and Q.
        public static Biquad Shelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad
            {
                _b0 = (vh + vb * k / q + k * k) / a0,
                _b1 = 2 * (k * k - vh) / a0,
                _b2 = (vh - vb * k / q + k * k) / a0,
                _a1 = 2 * (k * k - 1) / a0,
                _a2 = (1 - k / q + k * k) / a0,
            };
        }

        public static Biquad HighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1 + k / q + k * k;
            return new Biquad { _b0 = 1, _b1 = -2, _b2 = 1, _a1 = 2 * (k * k - 1) / a0, _a2 = (1 - k / q + k * k) / a0 };
        }
    }
}
