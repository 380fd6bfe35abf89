using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Keeps the design resolution's horizontal view on any window shape: a narrower window gets a
/// taller view rather than cropped sides. <see cref="m_WidthOrHeight"/> 1 keeps the start height
/// instead; values between blend.
/// </summary>
public class CameraConstantWidth : Component
{
    public Vector2 m_DefaultResolution = new(720, 1280);

    /// <summary>0 keeps the design width in view, 1 the start height.</summary>
    public float m_WidthOrHeight;

    public Camera? m_Camera;
    public float m_InitialSize;
    public float m_TargetAspect;
    public float m_InitialFov;
    public float m_HorizontalFov = 120f;
    /// <summary>
    /// With it set, a window wider than the design shape keeps the design's vertical view instead
    /// of narrowing it: a square or landscape window shows more to the sides rather than zooming in.
    /// </summary>
    public bool m_NeverZoomIn;

    /// <summary>
    /// Narrows the perspective view after the fit: the tangent of its half angle is multiplied by
    /// this (1, the default, leaves the fit as it is). A stage fit sets it in wide windows.
    /// </summary>
    public float m_Zoom = 1f;

    /// <summary>The tangent of half the vertical view the fit chose this frame, before <see cref="m_Zoom"/>.</summary>
    public float m_BaseTangent = 1f;

    protected override void OnStart()
    {
        m_Camera = GetComponent<Camera>();
        if (m_Camera == null)
        {
            Runner.Log.Warning("CameraConstantWidth: no camera on this object.", this);
            return;
        }
        m_InitialSize = m_Camera.OrthographicSize;
        m_TargetAspect = m_DefaultResolution.X / m_DefaultResolution.Y;
        m_InitialFov = m_Camera.FieldOfView;
        m_HorizontalFov = CalcVerticalFov(m_InitialFov, 1f / m_TargetAspect);
    }

    protected override void OnFrame()
    {
        if (m_Camera == null) return;
        float a = m_Camera.Aspect;
        if (m_Camera.Orthographic)
            m_Camera.OrthographicSize = Lerp(m_InitialSize * m_TargetAspect / a, m_InitialSize, m_WidthOrHeight);
        else
        {
            float fov = Lerp(CalcVerticalFov(m_HorizontalFov, a), m_InitialFov, m_WidthOrHeight);
            if (m_NeverZoomIn) fov = MathF.Max(fov, m_InitialFov);
            m_BaseTangent = MathF.Tan(fov * (MathF.PI / 360f));
            m_Camera.FieldOfView = m_Zoom == 1f ? fov : 2f * MathF.Atan(m_BaseTangent * Math.Clamp(m_Zoom, 0.01f, 1f)) * (180f / MathF.PI);
        }
    }

    /// <summary>The vertical field of view (degrees) that shows <paramref name="hFovInDeg"/> across at width/height <paramref name="aspectRatio"/>.</summary>
    public static float CalcVerticalFov(float hFovInDeg, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(hFovInDeg * (MathF.PI / 180f) * 0.5f) / aspectRatio) * (180f / MathF.PI);

    private static float Lerp(float x, float y, float w) => x + (y - x) * Math.Clamp(w, 0f, 1f);
}
