/*
 * Turns the gyroscope's rate into a small reversed step each frame, adds it to the current local
 * angles and clamps the sum, so the tilt builds up within its limits and holds while the device is
 * still.
 */
using System.Numerics;
using Heartstring.Engine;

/// <summary>Tilts the camera a few degrees against the device's rotation: pitch on itself, yaw on its parent.</summary>
public class CameraParallax : Component
{
    public Transform? m_CameraParent;
    public float smoothSpeed = 5f;
    public Vector2 m_XAngleMinMax = new(-3f, 3f);
    public Vector2 m_YAngleMinMax = new(-3f, 3f);

    /// <summary>Pitch and yaw increments of one frame, in degrees.</summary>
    public struct InputData
    {
        public float vertical;
        public float horizontal;
    }

    protected override void OnStart() => Runner.Input.Gyroscope.Enabled = true;

    protected override void OnFrame()
    {
        var input = GetInputData();
        // Without a parent the yaw step is dropped and only pitch is applied.
        if (m_CameraParent != null)
        {
            var e = FixEulerAngles(m_CameraParent.GetLocalEulerAngles());
            float y = Math.Clamp(input.horizontal + e.Y, m_YAngleMinMax.X, m_YAngleMinMax.Y);
            m_CameraParent.SetLocalEulerAngles(new Vector3(e.X, y, e.Z));
        }
        var a = FixEulerAngles(Transform.GetLocalEulerAngles());
        float x = Math.Clamp(input.vertical + a.X, m_XAngleMinMax.X, m_XAngleMinMax.Y);
        Transform.SetLocalEulerAngles(new Vector3(x, a.Y, a.Z));
    }

    private InputData GetInputData()
    {
        var r = Runner.Input.Gyroscope.RotationRate;
        float dt = Runner.Clock.DeltaTime;
        return new InputData { vertical = -(r.X * smoothSpeed * dt), horizontal = -(r.Y * smoothSpeed * dt) };
    }

    /// <summary>
    /// Brings angles above 180 into the signed range the limits use: 358 becomes -2, which lies
    /// within -3 to 3, whereas a raw 358 would be clamped to 3 and jump the camera.
    /// </summary>
    private static float FixAngle(float angle) => angle > 180f ? angle - 360f : angle;

    private static Vector3 FixEulerAngles(Vector3 euler) => new(FixAngle(euler.X), FixAngle(euler.Y), FixAngle(euler.Z));
}
