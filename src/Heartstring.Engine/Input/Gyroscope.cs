using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The device's rotation rate in radians per second about its x, y and z axes. A desktop has
/// no such sensor: the rate reads zero unless the window feeds one (a debug key pair tilts it).
/// While the gyroscope is not enabled the rate reads zero, as on a phone.
/// </summary>
public sealed class Gyroscope
{
    private Vector3 _fedRate;

    internal Gyroscope() { }

    public bool Enabled { get; set; }

    public Vector3 RotationRate => Enabled ? _fedRate : Vector3.Zero;

    /// <summary>What the window last fed, enabled or not (a recording keeps it).</summary>
    public Vector3 FedRate => _fedRate;

    /// <summary>What the sensor reports from now on (the window's debug tilt keys call this).</summary>
    public void SetRotationRate(Vector3 radiansPerSecond)
    {
        if (!float.IsFinite(radiansPerSecond.X) || !float.IsFinite(radiansPerSecond.Y) || !float.IsFinite(radiansPerSecond.Z))
            throw new ArgumentOutOfRangeException(nameof(radiansPerSecond), radiansPerSecond, "A rotation rate must be finite.");
        _fedRate = radiansPerSecond;
    }
}
