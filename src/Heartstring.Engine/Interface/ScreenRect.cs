using System.Numerics;

namespace Heartstring.Engine;

/// <summary>An axis-aligned rectangle in screen pixels (or a rect's local units), y up: <see cref="Min"/> is the bottom-left corner.</summary>
public readonly record struct ScreenRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float X => Min.X;
    public float Y => Min.Y;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;

    public static ScreenRect FromMinMax(Vector2 min, Vector2 max) => new(min, max - min);
}

/// <summary>The four corners of a rect in screen pixels, after its rotation and scale.</summary>
public readonly record struct UiCorners(Vector3 BottomLeft, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight)
{
    /// <summary>The smallest axis-aligned screen rectangle holding all four corners.</summary>
    public ScreenRect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(Xy(BottomLeft), Xy(TopLeft)), Vector2.Min(Xy(TopRight), Xy(BottomRight)));
            var max = Vector2.Max(Vector2.Max(Xy(BottomLeft), Xy(TopLeft)), Vector2.Max(Xy(TopRight), Xy(BottomRight)));
            return ScreenRect.FromMinMax(min, max);
        }
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
