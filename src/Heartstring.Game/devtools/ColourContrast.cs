using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Whether a character's colours stand off the floor it stands on, as the player sees them:
/// points over the front of each colour slot and points of the floor around its feet (ground,
/// track or the beach's sand, whichever lies there) are lit the way the world's lit shader
/// lights them (sun, sky and ground light, rim and rim light, highlight, the soft shoulder and
/// the fog, seen from the eye), the floor both in the sun and in the sun's shadow (the feet
/// stand in their own), then laid through the world's colour grade (<see cref="ColourGrade"/>)
/// and compared by CIEDE2000. A slot reads when nine in ten of its points lie at least
/// <see cref="MinimumDeltaE"/> from every floor point.
/// </summary>
public static class ColourContrast
{
    public const float MinimumDeltaE = 15f;

    /// <summary>Share of the sun's diffuse light a point in the sun's shadow keeps (the lit shader's own figure).</summary>
    public const float ShadowedSun = 0.35f;

    /// <summary>How the renderer draws the frame: the rim light's strength and whether the grade is laid.</summary>
    public readonly record struct Look(float RimLight, bool Grade);

    /// <summary>
    /// A point of the world and its colour on the screen (sRGB 0..1), the shape it lies on (none
    /// for the floor) and how squarely that surface faces the eye (1 straight on, 0 edge-on).
    /// </summary>
    public readonly record struct Sample(Vector3 Point, Vector3 Colour, MeshRenderer? Surface, float Facing);

    private static readonly Vector3[] Directions = SlotSight.Spread(64);

    /// <summary>
    /// The slot's tenth-percentile distance to the floor beside the feet, in ΔE 2000, with the
    /// character at <paramref name="screen"/> (0..1 across and down) for the grade's vignette.
    /// </summary>
    public static float SlotDistance(Runner runner, Vector3 eye, Vector3 viewForward, Character character, int slot, Look look, Vector2 screen)
    {
        var slotLabs = Labs(SlotSamples(runner, eye, viewForward, character, slot, look, screen));
        var floorLabs = Labs(FloorSamples(runner, eye, viewForward, character, look, screen, shadowed: false));
        floorLabs.AddRange(Labs(FloorSamples(runner, eye, viewForward, character, look, screen, shadowed: true)));
        return Distance(slotLabs, floorLabs);
    }

    /// <summary>The tenth percentile over <paramref name="slot"/> of each point's distance to the nearest of <paramref name="floor"/> (L*a*b*).</summary>
    public static float Distance(List<Vector3> slot, List<Vector3> floor)
    {
        if (slot.Count == 0 || floor.Count == 0) return 0f;
        var distances = new List<float>(slot.Count);
        foreach (var s in slot)
        {
            float nearest = float.MaxValue;
            foreach (var f in floor) nearest = MathF.Min(nearest, ColourScience.DeltaE2000(s, f));
            distances.Add(nearest);
        }
        distances.Sort();
        return distances[distances.Count / 10];
    }

    /// <summary>Points over the eye's side of every piece of the slot, in the sun, as drawn.</summary>
    public static List<Sample> SlotSamples(Runner runner, Vector3 eye, Vector3 viewForward, Character character, int slot, Look look, Vector2 screen)
    {
        var light = LightOf(runner);
        var sun = SunDirection(viewForward, light);
        var samples = new List<Sample>();
        foreach (var piece in character.GetComponent<CharacterLook>()!.SlotPieces(slot)!)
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
                float facing = Vector3.Dot(n, Vector3.Normalize(eye - p));
                if (facing <= 0f) continue;
                samples.Add(new Sample(p, OnScreen(Lit(Rgb(piece.Colour), n, p, eye, sun, light, 1f, look.RimLight), light, look, screen), piece, facing));
            }
        }
        return samples;
    }

    /// <summary>The floor around the feet, a ring of points a step out from the character, in the sun or in its shadow, as drawn.</summary>
    public static List<Sample> FloorSamples(Runner runner, Vector3 eye, Vector3 viewForward, Character character, Look look, Vector2 screen, bool shadowed)
    {
        var light = LightOf(runner);
        var sun = SunDirection(viewForward, light);
        var strips = new List<PathStrip>();
        runner.FindAll(strips);
        var planes = new List<MeshRenderer>();
        runner.FindAll(planes);
        planes.RemoveAll(r => r.Mesh != MeshKind.Plane || !r.Visible || !r.IsActiveAndEnabled);
        var at = character.Transform.Position;
        var samples = new List<Sample>();
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            var p = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (k % 2 == 0 ? 1.2f : 2f);
            if (FloorAt(p, strips, planes) is { } colour)
                samples.Add(new Sample(p, OnScreen(Lit(colour, Vector3.UnitY, p, eye, sun, light, shadowed ? 0f : 1f, look.RimLight), light, look, screen), null, 1f));
        }
        return samples;
    }

    private static SceneLighting LightOf(Runner runner)
    {
        var light = runner.Render.Lighting;
        return light != null ? light : SceneLighting.Default;
    }

    public static List<Vector3> Labs(List<Sample> samples) => samples.ConvertAll(s => ColourScience.Lab(s.Colour));

    private static Vector3 OnScreen(Vector3 lit, SceneLighting light, Look look, Vector2 screen) => look.Grade ? ColourGrade.Apply(light, lit, screen) : lit;

    /// <summary>The colour of what is drawn on the ground at a point: the strip on top (track over sand), else the ground plane.</summary>
    private static Vector3? FloorAt(Vector3 p, List<PathStrip> strips, List<MeshRenderer> planes)
    {
        PathStrip? best = null;
        foreach (var s in strips)
        {
            if (s.Path == null || s.Path.Points.Count < 2) continue;
            if (AcrossStrip(s, new Vector2(p.X, p.Z)) <= s.Width * 0.5f && (best == null || s.Width < best.Width)) best = s;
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

    /// <summary>
    /// How far a point lies from a strip's middle line, measured square to it: the strip is laid
    /// from its path's start to its end and stops square there, so a point past either end is off it.
    /// </summary>
    private static float AcrossStrip(PathStrip strip, Vector2 p)
    {
        var spline = strip.Path!.Spline;
        int pieces = Math.Max(1, (int)MathF.Ceiling(spline.Length / 2f));
        float near = float.MaxValue, before = -1f;
        var a = Flat(spline.PointAt(0f));
        for (int i = 1; i <= pieces; i++)
        {
            var b = Flat(spline.PointAt(spline.Length * i / pieces));
            var ab = b - a;
            float t = Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f);
            if (t >= 0f && t <= 1f) near = MathF.Min(near, Vector2.Distance(p, a + ab * t));
            // On the outer side of a bend the point is past one piece and short of the next.
            else if (t < 0f && before > 1f) near = MathF.Min(near, Vector2.Distance(p, a));
            before = t;
            a = b;
        }
        return near;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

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

    /// <summary>
    /// The world's lit shader, worked on the CPU (the 3D image before the grade): <paramref name="sunlight"/>
    /// is the share of the sun the shadow map lets through (1 in the sun, 0 in shadow).
    /// </summary>
    public static Vector3 Lit(Vector3 colour, Vector3 n, Vector3 p, Vector3 eye, Vector3 sunDir, SceneLighting light, float sunlight, float rimStrength)
    {
        float ndl = Vector3.Dot(n, -sunDir);
        float diffuse = Math.Clamp((ndl + 0.3f) / 1.3f, 0f, 1f) * (ShadowedSun + (1f - ShadowedSun) * sunlight);
        var ambient = Vector3.Lerp(light.GroundAmbient, light.SkyAmbient, n.Y * 0.5f + 0.5f);
        var toEye = eye - p;
        float dist = toEye.Length();
        toEye /= dist;
        float r1 = 1f - MathF.Max(Vector3.Dot(n, toEye), 0f);
        float rim = r1 * r1 * r1 * 0.22f;
        float upright = 1f - n.Y * n.Y;
        float back = 0.6f + 0.4f * Math.Clamp(Vector3.Dot(n, sunDir), 0f, 1f);
        var rimLight = (light.SkyAmbient + light.SunColour) * (r1 * r1 * r1 * r1 * upright * back * rimStrength);
        float s1 = MathF.Max(Vector3.Dot(n, Vector3.Normalize(toEye - sunDir)), 0f);
        s1 *= s1; s1 *= s1; s1 *= s1; s1 *= s1;
        float specular = s1 * 0.1f * (ndl >= 0f ? 1f : 0f);
        var c = colour * (ambient + light.SunColour * diffuse) + light.SkyAmbient * rim + light.SunColour * specular + rimLight;
        c = new Vector3(Shoulder(c.X), Shoulder(c.Y), Shoulder(c.Z));
        float f = Math.Clamp((dist - light.FogStart) / MathF.Max(light.FogEnd - light.FogStart, 1f), 0f, 1f);
        f = f * f * (3f - 2f * f);
        return Vector3.Lerp(c, light.SkyHorizon, f);
    }

    private static float Shoulder(float v) => v <= 0.82f ? v : 0.82f + 0.18f * (1f - MathF.Exp(-(v - 0.82f) / 0.18f));

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static Vector3 OnBox(Vector3 d) => d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))));

    private static Vector3 BoxNormal(Vector3 p)
    {
        float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y), az = MathF.Abs(p.Z);
        return ax >= ay && ax >= az ? new(MathF.Sign(p.X), 0, 0) : ay >= az ? new(0, MathF.Sign(p.Y), 0) : new(0, 0, MathF.Sign(p.Z));
    }
}
