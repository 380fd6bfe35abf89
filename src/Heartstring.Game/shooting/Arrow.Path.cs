using System.Numerics;
using Heartstring.Engine;

// Where an arrow shot now would stick, worked out as its flight goes: the aim outline shows it,
// so it walks the same way the flight does.
public partial class Arrow
{
    /// <summary>
    /// The body part this arrow would stick in if it were shot now at <paramref name="point"/>,
    /// which the aim ray found on <paramref name="struck"/>, with the stage standing as it is:
    /// step by step along the line its head flies, the first part on the way (a bystander's
    /// too), or the struck part at the aimed point when the way only grazes it, or, as the
    /// trigger box moves on, the first part it comes to overlap. Null when it would stick in
    /// nothing. Allocates nothing.
    /// </summary>
    public RagdollPart? PartStruckFrom(Vector3 point, Collider? struck)
    {
        var trigger = Collider;
        if (trigger == null) return null;
        var from = Transform.Position;
        var way = point - from;
        float length = way.Length();
        if (length < 1e-4f) return null;
        var dir = way / length;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Transform.LookRotation(way, up);
        var tipOffset = Vector3.Transform(TipOffset(trigger), rotation);
        var tip = from + tipOffset;
        float mass = _rigidbody != null ? _rigidbody.Mass : GetComponent<RigidBody>() is { } body ? body.Mass : 1f;
        float h = Runner.Clock.FixedStep;
        float reach = length * ShotImpulseFactor / MathF.Max(mass, 1e-6f) * h;
        var aimedPart = struck != null && struck.Enabled && LayerSwept(struck.Object.Layer) ? struck.Object.GetComponent<RagdollPart>() : null;
        var box = trigger as BoxCollider;
        int steps = (int)MathF.Ceiling(SpentSeconds / h) - 1;
        for (int k = 0; k < steps; k++)
        {
            var at = tip + dir * (reach * k);
            if (Sweep(at, dir, reach, out var part, out _)) return part;
            float along = Vector3.Dot(point - at, dir);
            if (aimedPart != null && along >= 0f && along <= reach) return aimedPart;
            if (box != null && Grazed(box, at + dir * reach, dir, rotation) is { } grazed) return grazed;
        }
        return null;
    }

    // After each step the physics finds what the trigger box overlaps where it now is: the box
    // stretches back from the head by its length, and a fast arrow jumps further than that in a
    // step, so what lies between two of its places is met only by the head's own line (the
    // sweep). The box is told by lines along it through its edges, their middles and its corners,
    // the nearest part on any of them.
    private RagdollPart? Grazed(BoxCollider box, Vector3 head, Vector3 dir, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation) * (box.Size.X * 0.5f);
        var up = Vector3.Transform(Vector3.UnitY, rotation) * (box.Size.Y * 0.5f);
        float length = box.Size.Z;
        var back = head - dir * length;
        RagdollPart? nearest = null;
        float best = float.MaxValue;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                if (i == 0 && j == 0) continue;
                var from = back + right * i + up * j;
                if (!Sweep(from, dir, length, out var part, out var at)) continue;
                float d = Vector3.Dot(at - from, dir);
                if (d < best) { best = d; nearest = part; }
            }
        return nearest;
    }
}
