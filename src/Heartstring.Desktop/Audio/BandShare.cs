namespace Heartstring.Desktop.Audio;

/// <summary>
/// How much of a stereo loop's energy lies below a frequency: both speakers through a
/// fourth-order low-pass (Butterworth), run twice round the loop so its start is heard as the
/// loop plays it. Small speakers drop what lies under about 80 Hz.
/// </summary>
public static class BandShare
{
    /// <summary>The share, 0 to 1, of <paramref name="stereo"/>'s energy below <paramref name="hz"/>.</summary>
    public static double Below(ReadOnlySpan<float> stereo, int sampleRate, double hz)
    {
        double low = 0, all = 0;
        int n = stereo.Length / 2;
        for (int c = 0; c < 2; c++)
        {
            var first = Section.LowPass(sampleRate, hz, 0.5412);
            var second = Section.LowPass(sampleRate, hz, 1.3066);
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    double x = stereo[2 * i + c], y = second.Next(first.Next(x));
                    if (pass == 0) continue;
                    low += y * y;
                    all += x * x;
                }
        }
        return all > 0 ? low / all : 0;
    }

    private sealed class Section(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public static Section LowPass(int rate, double hz, double q)
        {
            double w = 2 * Math.PI * hz / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
            return new Section((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }

        public double Next(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
