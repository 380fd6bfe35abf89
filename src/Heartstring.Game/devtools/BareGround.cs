using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// How much of the frame a camera draws is bare ground: a ray through every
/// <see cref="Step"/>-th pixel in both directions (the pixel's centre) meets the very triangles the
/// window draws (the same unit meshes, sizes, turns and offsets; capsules as the renderer picks
/// them), and the nearest one decides the pixel. It is bare ground when that is the level's
/// ground (its floor, a sea drawn under a beach) or a band laid flat on it (the track, a shore),
/// nearer than the fog's end: beyond it the window draws only haze. Characters, crates, props,
/// the bow, the sky and anything else are not. Mostly see-through shapes (a transparent colour
/// under half its alpha) are looked through. The interface drawn over the frame is not taken
/// into account: the whole frame counts.
/// </summary>
public static class BareGround
{
    public const int Step = 8;

    /// <summary>The share (0..1) of <paramref name="camera"/>'s frame, as it stands now, that is bare ground.</summary>
    public static float Share(Camera camera, int step = Step)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var runner = camera.Runner;
        var screen = camera.ScreenSize;
        int cols = Math.Max(1, (int)(screen.X / step)), rows = Math.Max(1, (int)(screen.Y / step));
        var origins = new Vector3[cols * rows];
        var directions = new Vector3[cols * rows];
        var nearest = new float[cols * rows];
        var ground = new bool[cols * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                var ray = camera.ScreenPointToRay(new Vector2((i + 0.5f) * step, (j + 0.5f) * step));
                int k = j * cols + i;
                origins[k] = ray.Origin;
                directions[k] = ray.Direction;
                nearest[k] = float.PositiveInfinity;
            }
        var meshes = runner.Render.Meshes;
        var units = new Dictionary<(MeshKind, float), Unit>();
        for (int n = 0; n < meshes.Count; n++)
        {
            var r = meshes[n];
            if (!r.Visible || r.Colour.W <= 0f || (r.Material == MaterialKind.Transparent && r.Colour.W < 0.5f)) continue;
            var unit = UnitFor(r, units, out var scale);
            if (unit == null) continue;
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(r.Turn) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(world, out var inverse)) continue;
            bool isGround = IsGround(r);
            Box(camera, unit, world, step, cols, rows, out int i0, out int j0, out int i1, out int j1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int k = j * cols + i;
                    var o = Vector3.Transform(origins[k], inverse);
                    var d = Vector3.TransformNormal(directions[k], inverse);
                    if (unit.Hit(o, d, nearest[k], out float t)) { nearest[k] = t; ground[k] = isGround; }
                }
        }
        var lighting = runner.Render.Lighting;
        float fogEnd = lighting != null ? lighting.FogEnd : float.PositiveInfinity;
        int bare = 0;
        for (int k = 0; k < nearest.Length; k++) if (ground[k] && nearest[k] <= fogEnd) bare++;
        return bare / (float)nearest.Length;
    }

    private static bool IsGround(MeshRenderer r) => r.Object.Tag == "Ground" || r.GetComponent<PathStrip>() != null;

    /// <summary>The sample columns and rows the shape may cover: its box's corners on screen, or all of it when the box reaches behind the eye.</summary>
    private static void Box(Camera camera, Unit unit, Matrix4x4 world, int step, int cols, int rows, out int i0, out int j0, out int i1, out int j1)
    {
        i0 = 0; j0 = 0; i1 = cols - 1; j1 = rows - 1;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? unit.Min.X : unit.Max.X, (c & 2) == 0 ? unit.Min.Y : unit.Max.Y, (c & 4) == 0 ? unit.Min.Z : unit.Max.Z);
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, world));
            if (p.Z <= camera.NearClip) return;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        i0 = Math.Max(0, (int)MathF.Floor(min.X / step - 0.5f));
        j0 = Math.Max(0, (int)MathF.Floor(min.Y / step - 0.5f));
        i1 = Math.Min(cols - 1, (int)MathF.Ceiling(max.X / step - 0.5f));
        j1 = Math.Min(rows - 1, (int)MathF.Ceiling(max.Y / step - 0.5f));
    }

    private static Unit? UnitFor(MeshRenderer r, Dictionary<(MeshKind, float), Unit> units, out Vector3 scale)
    {
        scale = r.Size;
        switch (r.Mesh)
        {
            case MeshKind.Custom:
                return r.CustomMesh is { } data ? new Unit(data) : null;
            case MeshKind.Capsule:
                // As the window draws it: a unit capsule of a rounded height, scaled evenly by the width.
                float h = PrimitiveMeshes.CapsuleHeightFor(r.Size);
                scale = new Vector3(r.Size.X, r.Size.X, r.Size.Z);
                if (!units.TryGetValue((MeshKind.Capsule, h), out var capsule)) units[(MeshKind.Capsule, h)] = capsule = new Unit(PrimitiveMeshes.Capsule(h));
                return capsule;
            default:
                if (!units.TryGetValue((r.Mesh, 0f), out var unit)) units[(r.Mesh, 0f)] = unit = new Unit(PrimitiveMeshes.For(r.Mesh));
                return unit;
        }
    }

    /// <summary>A mesh's triangles and the box around them, in its own space.</summary>
    private sealed class Unit
    {
        private readonly Vector3[] _v;
        private readonly ushort[] _i;
        public readonly Vector3 Min, Max;

        public Unit(MeshData data)
        {
            _v = data.Vertices;
            _i = data.Indices;
            Min = new(float.MaxValue); Max = new(float.MinValue);
            foreach (var v in _v) { Min = Vector3.Min(Min, v); Max = Vector3.Max(Max, v); }
        }

        /// <summary>The nearest triangle the ray meets before <paramref name="before"/>, both sides counted.</summary>
        public bool Hit(Vector3 o, Vector3 d, float before, out float t)
        {
            t = before;
            if (!Slab(o, d, before)) return false;
            bool hit = false;
            for (int k = 0; k < _i.Length; k += 3)
            {
                Vector3 a = _v[_i[k]], b = _v[_i[k + 1]], c = _v[_i[k + 2]];
                Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
                float det = Vector3.Dot(e1, p);
                if (MathF.Abs(det) < 1e-12f) continue;
                float inv = 1f / det;
                var s = o - a;
                float u = Vector3.Dot(s, p) * inv;
                if (u < 0f || u > 1f) continue;
                var q = Vector3.Cross(s, e1);
                float v = Vector3.Dot(d, q) * inv;
                if (v < 0f || u + v > 1f) continue;
                float at = Vector3.Dot(e2, q) * inv;
                if (at > 0f && at < t) { t = at; hit = true; }
            }
            return hit;
        }

        // Whether the ray passes through the box (a flat one too) before the given distance.
        private bool Slab(Vector3 o, Vector3 d, float before)
        {
            float near = 0f, far = before;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float lo = (a == 0 ? Min.X : a == 1 ? Min.Y : Min.Z) - 1e-4f, hi = (a == 0 ? Max.X : a == 1 ? Max.Y : Max.Z) + 1e-4f;
                if (MathF.Abs(da) < 1e-12f) { if (oa < lo || oa > hi) return false; continue; }
                float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
                if (near > far) return false;
            }
            return true;
        }
    }
}
