using System.Numerics;
using Heartstring.Engine;

/// <summary>Small helpers used across the game.</summary>
public static class Extensions
{
    public static void SetActive(this Component component) => component.Object.SetActive(true);

    public static void SetInactive(this Component component) => component.Object.SetActive(false);

    public static void SetActive(this SceneObject obj) => obj.SetActive(true);

    public static void SetInactive(this SceneObject obj) => obj.SetActive(false);

    /// <summary>The colour (r, g, b, a) with its alpha replaced.</summary>
    public static Vector4 WithAlpha(this Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);

    public static Vector3 WithY(this Vector3 vector, float y) => new(vector.X, y, vector.Z);
}
