using System.Collections;
using System.Numerics;
using GameEvents;
using Heartstring.Engine;

// The couple's choreography on each arrow's own character: the pull, the get-up and the turn,
// then the kissing step. Each routine's body is made with the arrow and run again by every
// pair it closes, so the choreography costs nothing per pair.
public partial class Arrow
{
    /// <summary>Starts dragging the struck part towards <paramref name="person"/>, the part the other arrow of <paramref name="couple"/> struck.</summary>
    public void Coupling(Transform person, Couple couple) => RunRoutine(MakeACouple(person, couple));

    /// <summary>The pull and the get-up; the turn and the kissing step run on in their own routines.</summary>
    public IEnumerator MakeACouple(Transform person, Couple couple) => _makeACouple.Begin(person, couple);

    /// <summary>Turns the struck character to its partner in half a second, then runs the kissing step.</summary>
    public void RotateToTarget(Transform person, Couple couple) =>
        RunRoutine(_lookAtTarget.Begin(person, TurnSeconds, couple));

    /// <summary>The host slides its partner into its kissing place, faces it to the host and hands over the couple's result.</summary>
    public IEnumerator SetPosForKiss(Transform personRoot, Couple couple) => _setPosForKiss.Begin(personRoot, couple);

    private sealed class MakeACoupleSteps(Arrow arrow) : RoutineSteps
    {
        private Transform _person = null!;
        private Couple _couple = null!;
        private float _stop;

        public MakeACoupleSteps Begin(Transform person, Couple couple)
        {
            var run = Take<MakeACoupleSteps>();
            run._person = person;
            run._couple = couple;
            return run;
        }

        protected override RoutineSteps MakeAnother() => new MakeACoupleSteps(arrow);

        protected override bool Next()
        {
            if (At == 0)
            {
                var partnerCharacter = RagdollPart.BodyRootOf(_person).Object.GetComponent<Character>();
                var own = arrow.WholeCharacter;
                if (partnerCharacter != null && own != null) own.Soulmate = partnerCharacter;
                _stop = _person.Object.GetComponent<FractureTrigger>() != null ? ObstacleStopDistance : StopDistance;
            }
            // The pull, one frame at a time until the two parts are close.
            var target = arrow._targetTransform;
            if (Alive(target) && Alive(_person))
            {
                var offset = _person.Position - target!.Position;
                if (offset.Length() >= _stop)
                {
                    if (arrow._targetRigidbody != null) arrow._targetRigidbody.Velocity = Vector3.Normalize(offset) * PullSpeed;
                    return WaitThen(null, 1);
                }
            }
            if (!Alive(arrow._targetTransform) || !Alive(_person)) { _couple.LetGo(); return false; }
            arrow.GetUpAndTurn(_person, _couple);
            return false;
        }
    }

    // The pull has ended: the struck bodies stop, the character gets up in a puff and turns to its partner.
    private void GetUpAndTurn(Transform person, Couple couple)
    {
        _bodies.Clear();
        _targetTransform!.Object.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Velocity = Vector3.Zero;
            Runner.Log.Info(VelocityText(_bodies[i].Velocity));
        }

        var character = WholeCharacter;
        if (character == null) { couple.LetGo(); return; }
        character.PlayBigMassyPoof();
        var helper = character.RagdollAnimationHelper;
        if (helper != null) helper.ragdolled = false;
        RotateToTarget(RagdollPart.BodyRootOf(person), couple);
        EventAggregator.Post(character, Tie);
    }

    /// <summary>Turns the struck root to face the target horizontally over the given seconds, then starts the kissing step.</summary>
    private sealed class LookAtTargetSteps(Arrow arrow) : RoutineSteps
    {
        private Transform _target = null!;
        private Couple _couple = null!;
        private float _seconds, _percent, _speed;
        private Quaternion _from, _to;

        public LookAtTargetSteps Begin(Transform target, float rotationSpeed, Couple couple)
        {
            var run = Take<LookAtTargetSteps>();
            run._target = target;
            run._seconds = rotationSpeed;
            run._couple = couple;
            return run;
        }

        protected override RoutineSteps MakeAnother() => new LookAtTargetSteps(arrow);

        protected override bool Next()
        {
            var root = arrow._wholeStickman;
            if (At == 0)
            {
                if (root == null) { _couple.LetGo(); return false; }
                _percent = 0f;
                _speed = 1f / _seconds;
                _from = root.Rotation;
                _to = FacingRotation(root.Position, _target.Position, _from);
            }
            if (!Alive(root)) { _couple.LetGo(); return false; }
            if (_percent < 1f)
            {
                _percent += _speed * arrow.Runner.Clock.DeltaTime;
                root!.Rotation = Quaternion.Lerp(_from, _to, Math.Clamp(_percent, 0f, 1f));
                return WaitThen(null, 1);
            }
            arrow.RunRoutine(arrow.SetPosForKiss(_target, _couple));
            return false;
        }
    }

    private sealed class SetPosForKissSteps(Arrow arrow) : RoutineSteps
    {
        private const int Done = 2;
        private Transform _personRoot = null!;
        private Couple _couple = null!;
        private Character? _host;

        public SetPosForKissSteps Begin(Transform personRoot, Couple couple)
        {
            var run = Take<SetPosForKissSteps>();
            run._personRoot = personRoot;
            run._couple = couple;
            return run;
        }

        protected override RoutineSteps MakeAnother() => new SetPosForKissSteps(arrow);

        protected override bool Next()
        {
            switch (At)
            {
                case 0:
                    _host = arrow.WholeCharacter;
                    if (_host == null || _host.CoupleMatePlace == null)
                    {
                        _couple.LetGo();
                        return WaitThen(null, Done);
                    }
                    return WaitThen(KissWait, 1);
                case 1:
                    if (_host == null || !Alive(_host.CoupleMatePlace) || !Alive(_personRoot)) { _couple.LetGo(); return false; }
                    var place = _host.CoupleMatePlace!.Position.WithY(_personRoot.Position.Y);
                    _personRoot.TweenPosition(place, KissSlideSeconds).OnComplete(_couple.KissDone(arrow, _personRoot, _host));
                    return WaitThen(null, Done);
                default:
                    return false;
            }
        }
    }

    /// <summary>The partner has slid into the kissing place: it faces the host, which takes the couple's result.</summary>
    internal void FinishKiss(Transform personRoot, Character host, Couple couple)
    {
        var result = couple.Result;
        couple.LetGo();
        if (!Alive(personRoot) || host == null) return;
        personRoot.LookAt(host.Transform.Position.WithY(personRoot.Position.Y));
        Runner.Services.Haptics.Pulse(CouplePulse);
        host.JumpEnded(result);
    }
}
