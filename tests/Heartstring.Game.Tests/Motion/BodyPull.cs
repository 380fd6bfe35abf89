using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Motion;

/// <summary>
/// One standing character on open ground, gone limp and hauled by one struck part the way the
/// haul drags it: each frame the part's body is set moving at the pull speed towards a point far
/// off at the part's own height. Every frame it notes how fast limbs turn, how far joints come
/// apart and bend past their limits; once the body has had time to swing round behind the part,
/// also how it lies along the pull: whether the struck part leads, whether the rest follows in
/// the skeleton's order, and how long the body is along the pull against its length from the
/// struck part outwards.
/// </summary>
internal sealed class BodyPull
{
    /// <summary>Time the body has to swing round behind its struck part before it is judged.</summary>
    public const float SwingRound = 0.3f;

    public readonly HumanBone Struck;
    public readonly Vector3 Way;
    /// <summary>Most any other bone's centre came ahead of the struck part's along the pull.</summary>
    public float MostAhead = float.MinValue;
    /// <summary>Least rank correlation, over the judged frames, of skeleton steps from the struck part against distance behind it.</summary>
    public float LeastOrder = float.MaxValue;
    /// <summary>Least distance the hips lay behind the struck part (the hips struck: not judged).</summary>
    public float LeastHipsBehind = float.MaxValue;
    /// <summary>Fastest any bone turned, radians a second: over the whole pull, and once the body trails (judged frames).</summary>
    public float FastestTurn, FastestTurnLater;
    /// <summary>Most degrees a joint stood past its limits: over the whole pull (the jolt of its first frames too), and once the body trails.</summary>
    public float MostOverLimit, MostOverLimitLater;
    public string MostOverLimitJoint = "", MostOverLimitLaterJoint = "";
    /// <summary>Most a joint's pivot came away from its place on the parent limb, units.</summary>
    public float MostApart;
    public string MostApartJoint = "";
    /// <summary>Least and most length of the body along the pull, as a share of its length from the struck part outwards.</summary>
    public float LeastSpread = float.MaxValue, MostSpread;

    private readonly List<Bone> _bones = new();
    private readonly Bone _struck;
    private readonly float _reach;

    private sealed class Bone
    {
        public HumanBone Name;
        public Transform Transform = null!;
        public RigidBody Body = null!;
        public Collider Shape = null!;
        public LimbJoint? Joint;
        public Bone? Parent;
        public Vector3 RestLocal;
        public Quaternion RestRotation;
        public int Steps;
        // The rest length of the way from the struck part, centre to centre.
        public float Reach;
    }

    public BodyPull(Character character, HumanBone struck, Vector3 way)
    {
        Struck = struck;
        Way = Vector3.Normalize(way with { Y = 0f });
        var animator = character.GetComponent<Animator>()!;
        foreach (var name in Enum.GetValues<HumanBone>())
        {
            var t = animator.GetBone(name);
            if (t == null) continue;
            _bones.Add(new Bone
            {
                Name = name,
                Transform = t,
                Body = t.Object.GetComponent<RigidBody>()!,
                Shape = t.Object.GetComponent<Collider>()!,
                Joint = t.Object.GetComponent<LimbJoint>(),
                RestLocal = t.LocalPosition,
                RestRotation = t.LocalRotation,
            });
        }
        foreach (var b in _bones) b.Parent = _bones.FirstOrDefault(p => p.Transform == b.Transform.Parent);
        _struck = _bones.Single(b => b.Name == struck);
        // Steps along the skeleton from the struck part, and the rest length of that way.
        foreach (var b in _bones) b.Steps = -1;
        _struck.Steps = 0;
        var queue = new Queue<Bone>();
        queue.Enqueue(_struck);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            foreach (var n in _bones.Where(n => n.Steps < 0 && (n.Parent == b || b.Parent == n)))
            {
                n.Steps = b.Steps + 1;
                n.Reach = b.Reach + Vector3.Distance(Centre(b), Centre(n));
                queue.Enqueue(n);
            }
        }
        _reach = _bones.Max(b => b.Reach);
    }

    public RigidBody StruckBody => _struck.Body;

    private static Vector3 Centre(Bone b) => b.Shape.WorldCenter;

    /// <summary>Notes this frame's figures; <paramref name="judged"/> false while the body swings round.</summary>
    public void Note(bool judged)
    {
        foreach (var b in _bones)
        {
            FastestTurn = MathF.Max(FastestTurn, b.Body.AngularVelocity.Length());
            if (judged) FastestTurnLater = MathF.Max(FastestTurnLater, b.Body.AngularVelocity.Length());
            if (b.Parent == null) continue;
            float apart = Vector3.Distance(b.Transform.LocalPosition, b.RestLocal);
            if (apart > MostApart) { MostApart = apart; MostApartJoint = b.Name.ToString(); }
            float over = OverLimit(b);
            if (over > MostOverLimit) { MostOverLimit = over; MostOverLimitJoint = b.Name.ToString(); }
            if (judged && over > MostOverLimitLater) { MostOverLimitLater = over; MostOverLimitLaterJoint = b.Name.ToString(); }
        }
        if (!judged) return;
        var lead = Vector3.Dot(Centre(_struck), Way);
        float front = float.MinValue, back = float.MaxValue;
        foreach (var b in _bones)
        {
            float along = Vector3.Dot(Centre(b), Way);
            front = MathF.Max(front, along);
            back = MathF.Min(back, along);
            if (b != _struck) MostAhead = MathF.Max(MostAhead, along - lead);
            if (b.Name == HumanBone.Hips && b != _struck) LeastHipsBehind = MathF.Min(LeastHipsBehind, lead - along);
        }
        float spread = (front - back) / _reach;
        LeastSpread = MathF.Min(LeastSpread, spread);
        MostSpread = MathF.Max(MostSpread, spread);
        LeastOrder = MathF.Min(LeastOrder, OrderNow(lead));
    }

    // Spearman's rank correlation of steps from the struck part against distance behind it.
    private float OrderNow(float lead)
    {
        var steps = Ranks(_bones.Select(b => (float)b.Steps).ToArray());
        var behind = Ranks(_bones.Select(b => lead - Vector3.Dot(Centre(b), Way)).ToArray());
        float ms = steps.Average(), mb = behind.Average();
        float num = 0, ss = 0, sb = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            num += (steps[i] - ms) * (behind[i] - mb);
            ss += (steps[i] - ms) * (steps[i] - ms);
            sb += (behind[i] - mb) * (behind[i] - mb);
        }
        return num / MathF.Sqrt(ss * sb);
    }

    private static float[] Ranks(float[] v)
    {
        var order = Enumerable.Range(0, v.Length).OrderBy(i => v[i]).ToArray();
        var ranks = new float[v.Length];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2f;
            i = j + 1;
        }
        return ranks;
    }

    // Degrees a limb stands past its joint's limits. A socket as the physics measures it; a hinge
    // on the pose, as its limits are given (its turn about the axis against the parent, from the
    // pose it took hold in), and any swing off the axis: a knee or elbow bent the wrong way shows.
    private static float OverLimit(Bone b)
    {
        var j = b.Joint;
        if (j == null) return 0f;
        if (j.Kind == LimbJointKind.Socket) return j.DegreesPastLimits;
        var turn = Quaternion.Normalize(Quaternion.Inverse(b.RestRotation) * b.Transform.LocalRotation);
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = Vector3.Normalize(j.Axis);
        float offAxis = Degrees(MathF.Acos(Math.Clamp(Vector3.Dot(axis, Vector3.Transform(axis, turn)), -1f, 1f)));
        float bend = Degrees(2f * MathF.Atan2(Vector3.Dot(new Vector3(turn.X, turn.Y, turn.Z), axis), turn.W));
        return MathF.Max(offAxis, MathF.Max(0f, MathF.Max(j.HingeMin - bend, bend - j.HingeMax)));
    }

    private static float Degrees(float radians) => radians * (180f / MathF.PI);

    public override string ToString() =>
        $"{Struck,-14} way {Way.X,4:0.0},{Way.Z,4:0.0}: ahead {MostAhead,5:0.00}  order {LeastOrder,5:0.00}  hips behind {(Struck == HumanBone.Hips ? "  -  " : LeastHipsBehind.ToString("0.00"))}  turn {FastestTurn,5:0.0}/{FastestTurnLater,5:0.0}  over {MostOverLimit,5:0.0} ({MostOverLimitJoint})/{MostOverLimitLater,5:0.0} ({MostOverLimitLaterJoint})  apart {MostApart,4:0.00} ({MostApartJoint})  spread {LeastSpread:0.00}-{MostSpread:0.00}";
}
