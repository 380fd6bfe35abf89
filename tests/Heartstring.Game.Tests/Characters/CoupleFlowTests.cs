/*
 * Plays one couple from its match to its kiss, with the nested Puller doing the work of the
 * arrows. The test pairs the two characters, makes them limp and starts one pulling routine for
 * each. Each routine ends by posting a CharacterTightEvent, and the stage's answer comes back
 * through the event hub into _cleared. The test waits for that answer, then for both bodies to
 * finish blending, and only then places the partner and calls JumpEnded.
 */
using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using static CharacterColor;

/// <summary>
/// A couple on a stage of two, played the way the arrows play it: both go limp, each struck limb
/// is pulled towards the other until 12 apart, they puff, get up and are announced tied, then the
/// partner is put in the kissing place and the host reacts. The stage clears on the second tie.
/// </summary>
public sealed class CoupleFlowTests : IDisposable
{
    private readonly CharacterWorld _world = new();
    private readonly List<AllEnemiesOnCurrentBattleStageDead> _cleared = new();

    /// <summary>
    /// The world is made by the field initializer, so it exists before this body runs. That order
    /// matters: a test world gives its flow an event hub of its own, and the subscription has to
    /// land on that hub.
    /// </summary>
    public CoupleFlowTests() => EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(OnCleared);

    public void Dispose()
    {
        EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(OnCleared);
        _world.Dispose();
    }

    private void OnCleared(object sender, AllEnemiesOnCurrentBattleStageDead e) => _cleared.Add(e);

    private sealed class Puller : Component
    {
        /// <summary>
        /// Drags one limb at 80 units a second, setting the speed afresh each frame because physics
        /// changes it in between. Both routines measure the same gap: the roots start 30 apart, so
        /// about 18 must close before the loop ends.
        /// </summary>
        public async Routine Pull(Character own, Transform limb, Transform target)
        {
            var body = limb.Object.GetComponent<RagdollPart>()!.BodyPartRigidbody!;
            while (Vector3.Distance(limb.Position, target.Position) >= 12f)
            {
                body.Velocity = Vector3.Normalize(target.Position - limb.Position) * 80f;
                await Wait.NextFrame;
            }
            // Without this the limb would go on at 80 while the body is being stood up.
            body.Velocity = Vector3.Zero;
            own.PlayBigMassyPoof();
            own.RagdollAnimationHelper!.ragdolled = false;
            EventAggregator.Post(own, new CharacterTightEvent());
        }
    }

    [Fact]
    public void A_perfect_couple_comes_together_gets_up_kisses_and_clears_its_stage()
    {
        _world.Ground(top: 0f);
        // An unturned character faces -Z, so the half turn about Y makes both face +Z.
        var host = _world.Spawn(new Vector3(-15, 0, -40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Sex.MALE, RED, BLUE, WHITE);
        var mate = _world.Spawn(new Vector3(15, 0, -40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Sex.FEMALE, RED, BLUE, WHITE);
        var stage = _world.Runner.Create("Stage").AddComponent<BattleStage>();
        stage._enemyPopits.AddRange(new[] { host, mate });
        _world.Step();

        var hostChest = host.GetComponent<Animator>()!.GetBone(HumanBone.Spine)!;
        var mateHead = mate.GetComponent<Animator>()!.GetBone(HumanBone.Head)!;
        host.CoupleMatePlace = host.GetComponentInChildren<CoupleMatePlace>()!.Transform;
        host.Soulmate = mate;
        mate.Soulmate = host;
        var result = host.CheckCharacterMatchResult(mate);
        Assert.Equal(MatchResult.PERFECT, result);
        host.SetCoupledLayer();
        mate.SetCoupledLayer();
        host.RagdollAnimationHelper!.ragdolled = true;
        mate.RagdollAnimationHelper!.ragdolled = true;
        var puller = _world.Runner.Create("Arrows").AddComponent<Puller>();
        puller.StartRoutine(puller.Pull(host, hostChest, mateHead));
        puller.StartRoutine(puller.Pull(mate, mateHead, hostChest));

        _world.StepUntil(() => _cleared.Count == 1, "both to be tied and the stage cleared", cap: 120);
        Assert.Empty(stage.Enemies);
        Assert.True(Vector3.Distance(host.Transform.Position, mate.Transform.Position) < 16f);

        // The tie is announced while the bodies still blend back, so standing needs a wait of its
        // own.
        _world.StepUntil(() => host.RagdollAnimationHelper.CurrentState == RagdollAnimationHelper.RagdollState.animated
            && mate.RagdollAnimationHelper.CurrentState == RagdollAnimationHelper.RagdollState.animated, "both to stand again", cap: 60);
        Assert.Equal(0f, host.Transform.Position.Y, 2);
        Assert.Equal(0f, mate.Transform.Position.Y, 2);

        // The kissing step: the partner goes to the host's place, faces the host, and the host reacts.
        var place = host.CoupleMatePlace!.Position;
        // Only X and Z come from the place; keeping the partner's own height leaves its feet on
        // the ground and makes the turn below a level one.
        mate.Transform.Position = new Vector3(place.X, mate.Transform.Position.Y, place.Z);
        mate.Transform.LookAt(new Vector3(host.Transform.Position.X, mate.Transform.Position.Y, host.Transform.Position.Z));
        host.JumpEnded(result);
        Assert.True(host.GetComponent<Animator>()!.GetBool("Kiss"));
        Assert.True(mate.GetComponent<Animator>()!.GetBool("Kiss"));
        Assert.InRange(Assert.Single(_world.Coins), 6, 11);
        _world.StepSeconds(2.5f);
        Assert.Equal(CharacterClips.KissState, host.GetComponent<Animator>()!.CurrentState.Name);
        Assert.Equal(CharacterClips.KissState, mate.GetComponent<Animator>()!.CurrentState.Name);
    }
}
