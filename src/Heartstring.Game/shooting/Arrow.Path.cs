using System.Numerics;
using Heartstring.Engine;

// Where an arrow shot now would stick, worked out as its flight goes: the aim outline shows it,
// so it walks the same way the flight does, step by step.
public partial class Arrow
{
    // What the trigger meets where a step leaves it, and what it met the step before (a collider
    // met then does not put it back again).
    [NotCopied] private List<Collider> _overlaps = new(16), _overlapsBefore = new(16);

    /// <summary>
    /// The body part this arrow would stick in if it were shot now at <paramref name="point"/>,
    /// which the aim ray found on <paramref name="struck"/>, with the stage standing as it is.
    /// Each physics step of the flight, in the flight's own order: the head's line over the step
    /// (the first part on it, a bystander's too), the struck part at the aimed point when the
    /// line only grazes it, then what the trigger box overlaps where the step leaves it, and last
    /// the physics' own line from the box's last centre, which puts the arrow back where it first
    /// meets anything solid (a tree, a piece of a broken obstacle). Null when it would stick in
    /// nothing before its second is up. Allocates nothing.
    /// </summary>
    public RagdollPart? PartStruckFrom(Vector3 point, Collider? struck)
    {
        var trigger = Collider;
        if (trigger == null) return null;
        var position = Transform.Position;
        var way = point - position;
        float length = way.Length();
        if (length < 1e-4f) return null;
        var dir = way / length;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Transform.LookRotation(way, up);
        var tipOffset = Vector3.Transform(TipOffset(trigger), rotation);
        var box = trigger as BoxCollider;
        var centreOffset = box != null ? Vector3.Transform(box.Center, rotation) : Vector3.Zero;
        float mass = _rigidbody != null ? _rigidbody.Mass : GetComponent<RigidBody>() is { } body ? body.Mass : 1f;
        float h = Runner.Clock.FixedStep;
        float reach = length * ShotImpulseFactor / MathF.Max(mass, 1e-6f) * h;
        // The velocity the shot's impulse gives, and the physics' own passes over each step: a
        // grazed part is told apart from a missed one by the last digits of where the step ends.
        var velocity = way * ShotImpulseFactor / MathF.Max(mass, 1e-6f);
        float pass = h / PhysicsWorld.Substeps;
        // The physics draws its line only for a trigger that moved further than its own half thickness.
        float thickness = box != null ? MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)) * 0.5f : 0f;
        var aimedPart = struck != null && struck.Enabled && LayerSwept(struck.Object.Layer) ? struck.Object.GetComponent<RagdollPart>() : null;
        _overlapsBefore.Clear();
        // Counted as the flight counts its time, so the last step is the flight's own last.
        float flown = 0f;
        while (true)
        {
            flown += h;
            if (flown >= SpentSeconds) return null;
            var tip = position + tipOffset;
            if (Sweep(tip, dir, reach, out var part, out _)) return part;
            float along = Vector3.Dot(point - tip, dir);
            if (aimedPart != null && along >= 0f && along <= reach) return aimedPart;
            var next = position;
            for (int i = 0; i < PhysicsWorld.Substeps; i++) next += velocity * pass;
            Runner.Physics.OverlapsAt(trigger, next, rotation, _overlaps);
            for (int i = 0; i < _overlaps.Count; i++)
                if (_overlaps[i].Object.GetComponent<RagdollPart>() is { } grazed) return grazed;
            if (reach > thickness && Runner.Physics.TriggerLine(trigger, position + centreOffset, dir, reach, out var hit)
                && !_overlaps.Contains(hit.Collider))
            {
                if (hit.Collider.Object.GetComponent<RagdollPart>() is { } lined) return lined;
                if (!_overlapsBefore.Contains(hit.Collider)) next = position + dir * hit.Distance;
                _overlaps.Add(hit.Collider);
            }
            (_overlaps, _overlapsBefore) = (_overlapsBefore, _overlaps);
            _overlaps.Clear();
            position = next;
        }
    }
}
