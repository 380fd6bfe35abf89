using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>
/// Whether a character's colours stand off the floor it stands on, as the world draws them:
/// points over the front of each colour slot and points of the floor around its feet (ground,
/// track or the beach's sand, whichever lies there) are lit the way the world's lit shader
/// lights them (sun, sky and ground light, rim, highlight, the soft shoulder and the fog, seen
/// from the eye), and compared by CIEDE2000. A slot reads when nine in ten of its points lie at
/// least <see cref="MinimumDeltaE"/> from every floor point.
/// </summary>
internal static class ColourContrast
{
    public const float MinimumDeltaE = 15f;
    private static readonly Vector3[] Directions = Spread(64);

    /// <summary>The slot's tenth-percentile distance to the floor beside the feet, in ΔE 2000.</summary>
    public static float SlotDistance(Runner runner, Vector3 eye, Vector3 viewForward, Character character, int slot)
    {
        var light = runner.Render.Lighting ?? SceneLighting.Default;
        var sun = SunDirection(viewForward, light);
        var floor = FloorColours(runner, eye, sun, light, character.Transform.Position);
        var look = character.GetComponent<CharacterLook>()!;
        var distances = new List<float>();
        foreach (var piece in look.SlotPieces(slot)!)
        {
            if (!piece.Visible || !piece.IsActiveAndEnabled) continue;
            var m = piece.ShapeToWorld();
            if (!Matrix4x4.Invert(m, out var inverse)) continue;
            var normals = Matrix4x4.Transpose(inverse);
            foreach (var d in Directions)
            {
                var local = piece.Mesh == MeshKind.Box ? OnBox(d) : d * 0.5f;
                var p = Vector3.Transform(local, m);
                var n = Vector3.Normalize(Vector3.TransformNormal(piece.Mesh == MeshKind.Box ? BoxNormal(local) : d, normals));
                if (Vector3.Dot(n, eye - p) <= 0f) continue;
                var lab = Lab(Lit(Rgb(piece.Colour), n, p, eye, sun, light));
                float nearest = float.MaxValue;
                foreach (var f in floor) nearest = MathF.Min(nearest, DeltaE2000(lab, f));
                distances.Add(nearest);
            }
        }
        if (distances.Count == 0) return 0f;
        distances.Sort();
        return distances[distances.Count / 10];
    }

    /// <summary>The floor lit around the feet, a ring of points a step out from the character.</summary>
    private static List<Vector3> FloorColours(Runner runner, Vector3 eye, Vector3 sun, SceneLighting light, Vector3 at)
    {
        var strips = new List<PathStrip>();
        runner.FindAll(strips);
        var planes = new List<MeshRenderer>();
        runner.FindAll(planes);
        planes.RemoveAll(r => r.Mesh != MeshKind.Plane || !r.Visible || !r.IsActiveAndEnabled);
        var colours = new List<Vector3>();
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            var p = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (k % 2 == 0 ? 1.2f : 2f);
            if (FloorAt(p, strips, planes) is { } colour) colours.Add(Lab(Lit(colour, Vector3.UnitY, p, eye, sun, light)));
        }
        return colours;
    }

    /// <summary>The colour of what is drawn on the ground at a point: the strip on top (track over sand), else the ground plane.</summary>
    private static Vector3? FloorAt(Vector3 p, List<PathStrip> strips, List<MeshRenderer> planes)
    {
        PathStrip? best = null;
        foreach (var s in strips)
        {
            if (s.Path == null || s.Path.Points.Count < 2) continue;
            var spline = s.Path.Spline;
            float near = float.MaxValue;
            for (float d = 0f; d <= spline.Length; d += 2f)
            {
                var q = spline.PointAt(d);
                near = MathF.Min(near, Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z)));
            }
            if (near <= s.Width * 0.5f && (best == null || s.Width < best.Width)) best = s;
        }
        if (best != null) return Rgb(best.Colour);
        foreach (var r in planes)
        {
            if (!Matrix4x4.Invert(r.ShapeToWorld(), out var inverse)) continue;
            var local = Vector3.Transform(p, inverse);
            if (MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f) return Rgb(r.Colour);
        }
        return null;
    }

    /// <summary>The way sunlight travels, as the world sets it from the view: the sun over the camera's shoulder.</summary>
    public static Vector3 SunDirection(Vector3 viewForward, SceneLighting light)
    {
        var flat = new Vector3(viewForward.X, 0, viewForward.Z);
        flat = flat.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(flat);
        var right = Vector3.Cross(flat, Vector3.UnitY);
        float yaw = light.SunYaw * MathF.PI / 180f, pitch = light.SunPitch * MathF.PI / 180f;
        var toSun = (-flat * MathF.Cos(yaw) + right * MathF.Sin(yaw)) * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        return -Vector3.Normalize(toSun);
    }

    /// <summary>The world's lit shader, worked on the CPU (before the final grade).</summary>
    public static Vector3 Lit(Vector3 colour, Vector3 n, Vector3 p, Vector3 eye, Vector3 sunDir, SceneLighting light)
    {
        float ndl = Vector3.Dot(n, -sunDir);
        float diffuse = Math.Clamp((ndl + 0.3f) / 1.3f, 0f, 1f);
        var ambient = Vector3.Lerp(light.GroundAmbient, light.SkyAmbient, n.Y * 0.5f + 0.5f);
        var toEye = eye - p;
        float dist = toEye.Length();
        toEye /= dist;
        float r1 = 1f - MathF.Max(Vector3.Dot(n, toEye), 0f);
        float rim = r1 * r1 * r1 * 0.22f;
        float s1 = MathF.Max(Vector3.Dot(n, Vector3.Normalize(toEye - sunDir)), 0f);
        s1 *= s1; s1 *= s1; s1 *= s1; s1 *= s1;
        float specular = s1 * 0.1f * (ndl >= 0f ? 1f : 0f);
        var c = colour * (ambient + light.SunColour * diffuse) + light.SkyAmbient * rim + light.SunColour * specular;
        c = new Vector3(Shoulder(c.X), Shoulder(c.Y), Shoulder(c.Z));
        float f = Math.Clamp((dist - light.FogStart) / MathF.Max(light.FogEnd - light.FogStart, 1f), 0f, 1f);
        f = f * f * (3f - 2f * f);
        return Vector3.Lerp(c, light.SkyHorizon, f);
    }

    private static float Shoulder(float v) => v <= 0.82f ? v : 0.82f + 0.18f * (1f - MathF.Exp(-(v - 0.82f) / 0.18f));

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    // ---- colour science ----

    /// <summary>CIE L*a*b* (D65) of an sRGB colour in 0..1.</summary>
    public static Vector3 Lab(Vector3 srgb)
    {
        static float Linear(float c) { c = Math.Clamp(c, 0f, 1f); return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f); }
        float r = Linear(srgb.X), g = Linear(srgb.Y), b = Linear(srgb.Z);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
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
        if (dhp > 180) dhp -= 360; else if (dhp < -180) dhp += 360;
        double dHp = 2 * Math.Sqrt(C1p * C2p) * Math.Sin(Rad(dhp / 2));
        double Lpm = (L1 + L2) / 2, Cpm = (C1p + C2p) / 2;
        double hpm = h1p + h2p;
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
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    private static Vector3 OnBox(Vector3 d) => d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))));

    private static Vector3 BoxNormal(Vector3 p)
    {
        float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y), az = MathF.Abs(p.Z);
        return ax >= ay && ax >= az ? new(MathF.Sign(p.X), 0, 0) : ay >= az ? new(0, MathF.Sign(p.Y), 0) : new(0, 0, MathF.Sign(p.Z));
    }

    private static Vector3[] Spread(int n)
    {
        var points = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / n, r = MathF.Sqrt(1f - y * y), a = golden * i;
            points[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return points;
    }
}
