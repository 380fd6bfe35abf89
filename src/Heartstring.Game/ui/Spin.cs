using System.Numerics;
using Heartstring.Engine;

/// <summary>Turns its object steadily about its own facing axis (rays behind a prize).</summary>
public class Spin : Component
{
    public float degreesPerSecond = 20f;

    protected override void OnFrame()
    {
        float turn = degreesPerSecond * Runner.Clock.DeltaTime * (MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn));
    }
}
