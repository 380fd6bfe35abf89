using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A small square picture painted in code with anti-aliased shapes (signed distances, in
/// pixels), so the program ships no image files. Coordinates run 0..1 across the canvas,
/// y down. Colours are straight RGBA 0..1; painting blends "over".
/// </summary>
public sealed class SpriteCanvas
{
    private readonly Vector4[] _pixels;

    public SpriteCanvas(int size)
    {
        if (size < 4 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "A sprite is 4 to 1024 pixels across.");
        Size = size;
        _pixels = new Vector4[size * size];
    }

    public int Size { get; }

    public Vector4 this[int x, int y] => _pixels[y * Size + x];

    /// <summary>Paints where <paramref name="distance"/> (in canvas units, negative inside) is below zero.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 colour)
    {
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float cover = Math.Clamp(0.5f - distance(p) / px, 0f, 1f);
                if (cover <= 0f) continue;
                Over(ref _pixels[y * Size + x], colour, cover);
            }
    }

    /// <summary>Paints a vertical gradient (top colour to bottom colour across the shape's own height).</summary>
    public void FillGradient(Func<Vector2, float> distance, Vector4 top, Vector4 bottom, float y0, float y1)
    {
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            float t = Math.Clamp(((y + 0.5f) * px - y0) / MathF.Max(y1 - y0, 1e-4f), 0f, 1f);
            var colour = Vector4.Lerp(top, bottom, t);
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float cover = Math.Clamp(0.5f - distance(p) / px, 0f, 1f);
                if (cover > 0f) Over(ref _pixels[y * Size + x], colour, cover);
            }
        }
    }

    /// <summary>Clears where the shape is (punches a hole).</summary>
    public void Erase(Func<Vector2, float> distance)
    {
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float cover = Math.Clamp(0.5f - distance(p) / px, 0f, 1f);
                _pixels[y * Size + x].W *= 1f - cover;
            }
    }

    private static void Over(ref Vector4 dst, Vector4 src, float cover)
    {
        float a = src.W * cover;
        float outA = a + dst.W * (1f - a);
        if (outA <= 1e-6f) { dst = default; return; }
        var rgb = (new Vector3(src.X, src.Y, src.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>
    /// RGBA bytes, rows top first. Fully transparent pixels take the colour of a painted
    /// neighbour, so filtering at the edges does not bleed dark fringes into the sprite.
    /// </summary>
    public byte[] ToRgba()
    {
        var px = (Vector4[])_pixels.Clone();
        for (int pass = 0; pass < 3; pass++) Bleed(px);
        var bytes = new byte[Size * Size * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4 + 0] = ToByte(px[i].X);
            bytes[i * 4 + 1] = ToByte(px[i].Y);
            bytes[i * 4 + 2] = ToByte(px[i].Z);
            bytes[i * 4 + 3] = ToByte(_pixels[i].W);
        }
        return bytes;
    }

    private void Bleed(Vector4[] px)
    {
        var src = (Vector4[])px.Clone();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                if (src[i].W > 0f) continue;
                Vector4 best = default;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Size || ny >= Size) continue;
                        var n = src[ny * Size + nx];
                        if (n.W > best.W) best = n;
                    }
                if (best.W > 0f) px[i] = new Vector4(best.X, best.Y, best.Z, 1e-6f);
            }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Share of painted (non-transparent) pixels, 0..1.</summary>
    public float Coverage()
    {
        int n = 0;
        for (int i = 0; i < _pixels.Length; i++) if (_pixels[i].W > 0.02f) n++;
        return (float)n / _pixels.Length;
    }
}

/// <summary>Signed distances of simple shapes (negative inside), in canvas units.</summary>
public static class Shapes
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A line from a to b with round ends, <paramref name="halfWidth"/> thick each side.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-12f), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>Any simple polygon (either winding).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A heart centred at c, about 2r wide, point down.</summary>
    public static float Heart(Vector2 p, Vector2 c, float r)
    {
        var q = (p - c) / r;
        q.X = MathF.Abs(q.X);
        // Two lobes and a point, joined smoothly.
        float lobe = Vector2.Distance(q, new Vector2(0.45f, -0.3f)) - 0.52f;
        var tip = new[] { new Vector2(0f, 0.95f), new Vector2(0.9f, -0.05f), new Vector2(0f, -0.3f), new Vector2(-0.9f, -0.05f) };
        float point = Polygon(q, tip);
        return SmoothMin(lobe, point, 0.12f) * r;
    }

    public static float Star(Vector2 p, Vector2 c, float outer, float inner, int points, float turn = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = turn - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, v);
    }

    public static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }
}
