/*
 * Lab turns an sRGB colour into L*a*b*, and DeltaE2000 takes two such results and measures how far
 * apart they look. Passing raw sRGB to DeltaE2000 would compile, since both are Vector3, but give
 * meaningless distances. Hue and Rad keep its angles in degrees, converting to radians only for
 * the sine and cosine.
 */
using System.Numerics;

/// <summary>
/// Colour distances as a viewer sees them: sRGB to CIE L*a*b* (D65), and the CIEDE2000
/// difference (about 1 is just noticeable; 15 reads clearly apart at a glance).
/// </summary>
public static class ColourScience
{
    /// <summary>CIE L*a*b* (D65) of an sRGB colour in 0..1.</summary>
    public static Vector3 Lab(Vector3 srgb)
    {
        static float Linear(float c) { c = Math.Clamp(c, 0f, 1f); return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f); }
        float r = Linear(srgb.X), g = Linear(srgb.Y), b = Linear(srgb.Z);
        // Dividing by the D65 white point brings white to about 1 on each axis, so greys get a*
        // and b* near 0.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // The straight piece covers dark values: black gives 16/116, which makes L* exactly 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>The CIEDE2000 colour difference of two L*a*b* colours.</summary>
    public static float DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        double L1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, L2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double C1 = Math.Sqrt(a1 * a1 + b1 * b1), C2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double Cm = (C1 + C2) / 2, Cm7 = Math.Pow(Cm, 7);
        double G = 0.5 * (1 - Math.Sqrt(Cm7 / (Cm7 + Math.Pow(25, 7))));
        double a1p = (1 + G) * a1, a2p = (1 + G) * a2;
        double C1p = Math.Sqrt(a1p * a1p + b1 * b1), C2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);
        double dLp = L2 - L1, dCp = C2p - C1p;
        double dhp = C1p * C2p == 0 ? 0 : h2p - h1p;
        // Takes the short way round the hue circle: from 350 to 20 is -330, which becomes 30.
        if (dhp > 180) dhp -= 360; else if (dhp < -180) dhp += 360;
        double dHp = 2 * Math.Sqrt(C1p * C2p) * Math.Sin(Rad(dhp / 2));
        double Lpm = (L1 + L2) / 2, Cpm = (C1p + C2p) / 2;
        double hpm = h1p + h2p;
        // Hues over 180 apart average across 0: 350 and 20 sum to 370, giving 5, not 185. If
        // either colour is grey its hue is 0, so the plain sum is already the other's hue.
        if (C1p * C2p != 0) hpm = Math.Abs(h1p - h2p) > 180 ? (hpm < 360 ? (hpm + 360) / 2 : (hpm - 360) / 2) : hpm / 2;
        double T = 1 - 0.17 * Math.Cos(Rad(hpm - 30)) + 0.24 * Math.Cos(Rad(2 * hpm)) + 0.32 * Math.Cos(Rad(3 * hpm + 6)) - 0.20 * Math.Cos(Rad(4 * hpm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hpm - 275) / 25, 2));
        double Cpm7 = Math.Pow(Cpm, 7);
        double Rc = 2 * Math.Sqrt(Cpm7 / (Cpm7 + Math.Pow(25, 7)));
        double Sl = 1 + 0.015 * Math.Pow(Lpm - 50, 2) / Math.Sqrt(20 + Math.Pow(Lpm - 50, 2));
        double Sc = 1 + 0.045 * Cpm, Sh = 1 + 0.015 * Cpm * T;
        double Rt = -Math.Sin(Rad(2 * dTheta)) * Rc;
        double e = Math.Sqrt(Math.Pow(dLp / Sl, 2) + Math.Pow(dCp / Sc, 2) + Math.Pow(dHp / Sh, 2) + Rt * (dCp / Sc) * (dHp / Sh));
        return (float)e;
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 returns negative angles for negative b; -90 becomes 270.
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;
}
