using System.Numerics;
using GameEvents;
using Heartstring.Engine;

// The couple's choreography on each arrow's own character: the pull, the get-up and the turn,
// then the kissing step, each a routine awaiting the next. Routine state is pooled by the
// engine, so the choreography costs nothing per pair.
public partial class Arrow
{
    /// <summary>Starts dragging the struck part towards <paramref name="person"/>, the part the other arrow of <paramref name="couple"/> struck.</summary>
    public Routine Coupling(Transform person, Couple couple) => StartRoutine(MakeACouple(person, couple));

    /// <summary>Turns the struck character to its partner in half a second, then runs the kissing step.</summary>
    public Routine RotateToTarget(Transform person, Couple couple) => StartRoutine(LookAtTarget(person, TurnSeconds, couple));

    /// <summary>The pull, the get-up, and the turn and kissing step that follow.</summary>
    public async Routine MakeACouple(Transform person, Couple couple)
    {
        var partnerCharacter = RagdollPart.BodyRootOf(person).Object.GetComponent<Character>();
        var own = WholeCharacter;
        if (partnerCharacter != null && own != null) own.Soulmate = partnerCharacter;
        float stop = person.Object.GetComponent<FractureTrigger>() != null ? ObstacleStopDistance : StopDistance;
        // The pull, one frame at a time until the two parts are close.
        while (_targetTransform != null && person != null)
        {
            var offset = person.Position - _targetTransform!.Position;
            if (offset.Length() < stop) break;
            if (_targetRigidbody != null) _targetRigidbody.Velocity = Vector3.Normalize(offset) * PullSpeed;
            await Wait.NextFrame;
        }
        if (_targetTransform == null || person == null) return;
        var turn = GetUpAndTurn(person, couple);
        if (!turn.HasEnded) await turn;
    }

    // The pull has ended: the struck bodies stop, the character gets up in a puff and turns to its partner.
    private Routine GetUpAndTurn(Transform person, Couple couple)
    {
        _bodies.Clear();
        _targetTransform!.Object.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Velocity = Vector3.Zero;
            Runner.Log.Info(VelocityText(_bodies[i].Velocity));
        }

        var character = WholeCharacter;
        if (character == null) return default;
        character.PlayBigMassyPoof();
        var helper = character.RagdollAnimationHelper;
        if (helper != null) helper.ragdolled = false;
        var turn = RotateToTarget(RagdollPart.BodyRootOf(person), couple);
        EventAggregator.Post(character, Tie);
        return turn;
    }

    /// <summary>Turns the struck root to face the target horizontally over the given seconds, then runs the kissing step.</summary>
    private async Routine LookAtTarget(Transform target, float seconds, Couple couple)
    {
        var root = _wholeStickman;
        if (root == null) return;
        float percent = 0f, speed = 1f / seconds;
        var from = root.Rotation;
        var to = FacingRotation(root.Position, target.Position, from);
        if (couple.HostOf(this) != null && couple.KissingPlaceOf(this) is { } place && target != root && target.Object.GetComponent<Character>() != null)
            _ = StartRoutine(WalkIn(target, place, Runner.Clock.Time + seconds + KissDelay));
        while (true)
        {
            root = _wholeStickman;
            if (root == null) return;
            if (percent >= 1f) break;
            percent += speed * Runner.Clock.DeltaTime;
            root!.Rotation = Quaternion.Lerp(from, to, Math.Clamp(percent, 0f, 1f));
            await Wait.NextFrame;
        }
        await SetPosForKiss(target, couple);
    }

    /// <summary>
    /// While the host turns and waits, its partner, once on its feet, walks up to the kissing
    /// place, eased in and out, arriving as the slide begins: the slide then only settles it
    /// instead of carrying it across the gap between them in a few frames.
    /// </summary>
    private async Routine WalkIn(Transform partner, Transform place, float arriveAt)
    {
        var helper = partner.Object.GetComponent<RagdollAnimationHelper>();
        float start = -1f;
        var from = Vector3.Zero;
        while (partner != null && place != null)
        {
            float now = Runner.Clock.Time;
            if (now >= arriveAt) return;
            if (start < 0f)
            {
                if (helper == null || helper.IsOnItsFeet(now)) { start = now; from = partner.Position; }
            }
            else
            {
                float p = (now - start) / (arriveAt - start);
                p = p * p * (3f - 2f * p);
                var goal = place.Position;
                var at = Vector3.Lerp(from, goal, p);
                partner.Position = new Vector3(at.X, partner.Position.Y, at.Z);
            }
            await Wait.NextFrame;
        }
    }

    /// <summary>The host slides its partner into its kissing place, faces it to the host and hands over the couple's result.</summary>
    public async Routine SetPosForKiss(Transform personRoot, Couple couple)
    {
        var host = couple.HostOf(this);
        var place = couple.KissingPlaceOf(this);
        if (host == null || place == null)
        {
            await Wait.NextFrame;
            return;
        }
        await Wait.Seconds(KissDelay);
        if (place == null || personRoot == null) return;
        personRoot.TweenPosition(place.Position.WithY(personRoot.Position.Y), KissSlideSeconds).OnComplete(couple.KissDone(this, personRoot, host));
        await Wait.NextFrame;
    }

    /// <summary>The partner has slid into the kissing place: it faces the host, which takes the couple's result.</summary>
    internal void FinishKiss(Transform personRoot, Character host, Couple couple)
    {
        var result = couple.Result;
        if (personRoot == null || host == null) return;
        personRoot.LookAt(host.Transform.Position.WithY(personRoot.Position.Y));
        Runner.Services.Haptics.Pulse(CouplePulse);
        host.JumpEnded(result);
    }
}
