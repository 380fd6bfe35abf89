using System.Numerics;
using Heartstring.Engine;
using Xunit.Abstractions;
using static CharacterColor;

namespace Heartstring.Game.Tests.Motion;

/// <summary>
/// A standing character struck at each of its parts and hauled by it at the pull speed for a
/// good second, sideways, forwards and backwards: the body trails from the struck part like a
/// body. The struck end leads, the rest follows in the skeleton's order with the hips behind,
/// no limb spins, no joint comes apart or bends far past its limits (a knee or elbow bent the
/// wrong way among them), and the body lies along the pull about as long as it is from the
/// struck part outwards (not balled up, not stretched).
/// </summary>
public class PulledBodyTests(ITestOutputHelper output)
{
    private static readonly HumanBone[] Parts =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot,
    };
    // The ends of the body: pulled by one, nothing should come ahead of it.
    private static readonly HumanBone[] Ends =
    {
        HumanBone.Hips, HumanBone.Head, HumanBone.LeftLowerArm, HumanBone.RightLowerArm, HumanBone.LeftFoot, HumanBone.RightFoot,
    };
    private static readonly Vector3[] Ways = { Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitZ };

    private const float PullSeconds = 1.2f;
    /// <summary>How far another bone's centre may come ahead of a struck end's, along the pull.</summary>
    private const float MostAhead = 0.25f;
    /// <summary>Least rank correlation of skeleton steps from the struck part against distance behind it.</summary>
    private const float LeastOrder = 0.4f;
    /// <summary>Radians a second a limb may turn: while the body swings round behind the part, and once it trails.</summary>
    private const float FastestTurn = 200f, FastestTrailingTurn = 80f;
    /// <summary>Units a joint may open: a capsule's width is 0.26 to 0.36.</summary>
    private const float MostApart = 0.5f;
    private const float LeastSpread = 0.5f, MostSpread = 1.5f;
    /// <summary>
    /// Degrees a joint of the trailing body may stand past its limits: they give a little under
    /// the haul. (In the first frames the jolt of the pull bends the struck limb's joints further;
    /// that is printed, not judged.)
    /// </summary>
    private const float MostPastLimits = 30f;

    [Fact]
    public void A_body_hauled_by_any_part_trails_from_it_like_a_body()
    {
        var faults = new List<string>();
        foreach (var part in Parts)
            foreach (var way in Ways)
            {
                var pull = Pull(part, way);
                output.WriteLine(pull.ToString());
                faults.AddRange(Faults(pull).Select(f => $"{pull.Struck} pulled {pull.Way}: {f}"));
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Without drag and with joints that turn freely the measure sees a sack: it balls up or tumbles out of order.</summary>
    [Fact]
    public void A_sack_does_not_pass_for_a_body()
    {
        int failed = 0;
        foreach (var part in Parts)
            foreach (var way in Ways)
            {
                var sack = Pull(part, way, MakeSack);
                output.WriteLine(sack + " | " + string.Join("; ", Faults(sack)));
                if (Faults(sack).Any()) failed++;
            }
        Assert.True(failed >= 3, $"only {failed} pulls of a sack told from a body");
    }

    private static IEnumerable<string> Faults(BodyPull p)
    {
        if (Ends.Contains(p.Struck) && p.MostAhead > MostAhead) yield return $"a bone came {p.MostAhead:0.00} ahead of the struck part";
        if (p.LeastOrder < LeastOrder) yield return $"the body followed out of order (rank correlation {p.LeastOrder:0.00})";
        if (p.Struck != HumanBone.Hips && p.LeastHipsBehind <= 0f) yield return $"the hips came {-p.LeastHipsBehind:0.00} ahead of the struck part";
        if (p.FastestTurn > FastestTurn) yield return $"a limb spun at {p.FastestTurn:0} rad/s";
        if (p.FastestTurnLater > FastestTrailingTurn) yield return $"a limb of the trailing body flailed at {p.FastestTurnLater:0} rad/s";
        if (p.MostOverLimitLater > MostPastLimits) yield return $"the {p.MostOverLimitLaterJoint} joint stood {p.MostOverLimitLater:0} degrees past its limits";
        if (p.MostApart > MostApart) yield return $"the {p.MostApartJoint} joint opened {p.MostApart:0.00}";
        if (p.LeastSpread < LeastSpread) yield return $"the body balled up to {p.LeastSpread:0.00} of its length";
        if (p.MostSpread > MostSpread) yield return $"the body stretched to {p.MostSpread:0.00} of its length";
    }

    private static BodyPull Pull(HumanBone part, Vector3 way, Action<Character>? tune = null)
    {
        using var world = new CharacterWorld();
        world.Ground(top: 0f);
        var c = world.Spawn(Vector3.Zero, Sex.FEMALE, PINK, GREEN, BLUE);
        tune?.Invoke(c);
        world.Step(3);
        var pull = new BodyPull(c, part, way);
        c.RagdollAnimationHelper!.ragdolled = true;
        var body = pull.StruckBody;
        // As the haul does: each frame the struck part is set moving at the pull speed towards its partner's.
        var to = body.WorldCenterOfMass + pull.Way * 1000f;
        int frames = (int)MathF.Round(PullSeconds / CharacterWorld.Frame);
        for (int f = 0; f < frames; f++)
        {
            body.Velocity = Vector3.Normalize(to - body.WorldCenterOfMass) * Arrow.PullSpeed;
            world.Step();
            pull.Note(judged: f * CharacterWorld.Frame >= BodyPull.SwingRound);
        }
        return pull;
    }

    private static void MakeSack(Character c)
    {
        foreach (var rb in c.RagdollParts)
        {
            rb.LinearDrag = 0f;
            rb.AngularDrag = 0f;
            var j = rb.Object.GetComponent<LimbJoint>();
            if (j == null) continue;
            j.SwingLimit = 180f;
            j.SetTwistLimits(-180f, 180f);
            j.SetHingeLimits(-180f, 180f);
        }
    }
}
