using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// How much of a character's colour slot the eye sees past everything else of the scene: points
/// spread over the front of each piece of the slot, each a ray from the eye that must reach it
/// before any shape of another body, a crate or a prop (the character's own body is its design).
/// Shapes are taken as what they are drawn as: boxes as boxes, the round ones as ellipsoids.
/// </summary>
public static class SlotSight
{
    private static readonly Vector3[] Directions = Spread(48);

    /// <summary>A shape that can stand in a line of sight, with what the rays need of it worked out once.</summary>
    public readonly record struct Occluder(MeshRenderer Renderer, Matrix4x4 Inverse, Vector3 Centre, float Reach);

    public static float Seen(Vector3 eye, Character character, int slot, IReadOnlyList<Occluder> scene)
    {
        var pieces = character.GetComponent<CharacterLook>()!.SlotPieces(slot)!;
        var own = character.Transform;
        int front = 0, seen = 0;
        foreach (var piece in pieces)
        {
            if (!Drawn(piece)) continue;
            var m = piece.ShapeToWorld();
            if (!Matrix4x4.Invert(m, out var inverse)) continue;
            foreach (var d in Directions)
            {
                var p = Vector3.Transform(d * 0.5f, m);
                var toward = p - eye;
                float far = toward.Length();
                var dir = toward / far;
                // Only the side the eye looks at: the piece's own surface is met first at this point.
                if (!Hit(piece.Mesh, inverse, eye, dir, out float entry) || entry < far - 0.02f) continue;
                front++;
                if (!Hidden(eye, dir, far, scene, own, null)) seen++;
            }
        }
        return front == 0 ? 0f : seen / (float)front;
    }

    /// <summary>Whether the eye sees <paramref name="point"/> past every shape of <paramref name="scene"/> but <paramref name="surface"/>, the one the point lies on (a character's own body counts too).</summary>
    public static bool InSight(Vector3 eye, Vector3 point, IReadOnlyList<Occluder> scene, MeshRenderer? surface)
    {
        var toward = point - eye;
        float far = toward.Length();
        return !Hidden(eye, toward / far, far, scene, null, surface);
    }

    // Whether a shape of the scene (but those under skipUnder, or skip) meets the ray from the eye before far.
    private static bool Hidden(Vector3 eye, Vector3 dir, float far, IReadOnlyList<Occluder> scene, Transform? skipUnder, MeshRenderer? skip)
    {
        foreach (var other in scene)
        {
            // A quick miss first: the ray passes the shape's bounding ball, or it lies beyond the point.
            var to = other.Centre - eye;
            float along = Vector3.Dot(to, dir);
            if (along < -other.Reach || along > far + other.Reach || (to - dir * along).LengthSquared() > other.Reach * other.Reach) continue;
            if (ReferenceEquals(other.Renderer, skip) || (skipUnder != null && IsPartOf(other.Renderer.Transform, skipUnder))) continue;
            if (Hit(other.Renderer.Mesh, other.Inverse, eye, dir, out float t) && t < far - 0.02f) return true;
        }
        return false;
    }

    /// <summary>Every drawn shape of the scene that can stand in a line of sight (the ground and built meshes left out).</summary>
    public static List<Occluder> Occluders(Runner runner)
    {
        var all = new List<MeshRenderer>();
        runner.FindAll(all);
        var occluders = new List<Occluder>();
        foreach (var r in all)
        {
            if (!Drawn(r) || r.Mesh == MeshKind.Plane || !Matrix4x4.Invert(r.ShapeToWorld(), out var inverse)) continue;
            var m = r.ShapeToWorld();
            // Half the box's diagonal through the matrix bounds every shape kind.
            float reach = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length());
            occluders.Add(new Occluder(r, inverse, Vector3.Transform(Vector3.Zero, m), reach));
        }
        return occluders;
    }

    private static bool Drawn(MeshRenderer r) => r.Visible && r.IsActiveAndEnabled && r.Mesh != MeshKind.Custom;

    private static bool IsPartOf(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>Where a ray (world) first meets a unit shape put in the world by the inverse of <paramref name="inverse"/>, as a world distance.</summary>
    private static bool Hit(MeshKind kind, Matrix4x4 inverse, Vector3 origin, Vector3 dir, out float t)
    {
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(dir, inverse);
        t = 0f;
        if (kind == MeshKind.Box)
        {
            float near = float.MinValue, farT = float.MaxValue;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                if (MathF.Abs(da) < 1e-9f) { if (MathF.Abs(oa) > 0.5f) return false; continue; }
                float t1 = (-0.5f - oa) / da, t2 = (0.5f - oa) / da;
                near = MathF.Max(near, MathF.Min(t1, t2));
                farT = MathF.Min(farT, MathF.Max(t1, t2));
            }
            if (near > farT || farT < 0f) return false;
            t = MathF.Max(near, 0f);
            return true;
        }
        // The round shapes as the ellipsoid inside their box.
        float A = Vector3.Dot(d, d), B = 2f * Vector3.Dot(o, d), C = Vector3.Dot(o, o) - 0.25f;
        float disc = B * B - 4f * A * C;
        if (disc < 0f || A < 1e-12f) return false;
        float root = MathF.Sqrt(disc);
        float ta = (-B - root) / (2f * A), tb = (-B + root) / (2f * A);
        if (tb < 0f) return false;
        t = MathF.Max(ta, 0f);
        return true;
    }

    /// <summary><paramref name="n"/> directions spread evenly over the sphere (a golden-angle spiral).</summary>
    internal static Vector3[] Spread(int n)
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
