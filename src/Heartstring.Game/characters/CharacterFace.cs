using System.Numerics;
using Heartstring.Engine;
using static CharacterRig;

/// <summary>
/// The face: eyes with whites and pupils that blink and glance about, brows and a mouth, all
/// shapes on the head. Each frame it reads how the character is doing and eases the face
/// towards it: calm or now and then smiling while it waits, surprised while it is struck and
/// limp, eyes closed and lips puckered in a kiss, a grin for an excited or good pair, a frown
/// for a bad one (a character tied to itself too).
/// </summary>
public sealed class CharacterFace : Component
{
    /// <summary>What the face shows; <see cref="Expression"/> gives each its shape.</summary>
    public enum Mood { Calm, Smile, Surprised, Kiss, Grin, Frown }

    internal MeshRenderer? _eyeL, _eyeR, _pupilL, _pupilR, _lidL, _lidR, _browL, _browR, _lashL, _lashR;
    internal MeshRenderer? _mouthL, _mouthR, _mouthOpen, _teeth, _pucker, _blushL, _blushR, _nose;

    /// <summary>How long a change of mood takes to show, seconds (about a third of it does most).</summary>
    public float EaseTime = 0.18f;

    [NotCopied] private Animator? _animator;
    [NotCopied] private RagdollAnimationHelper? _ragdoll;
    [NotCopied] private Character? _character;
    private int _kiss, _excited, _good, _bad;
    private Expression _now = Expression.Of(Mood.Calm);
    private float _nextBlink, _blinkLeft, _nextSmile, _smileLeft, _phase;
    private uint _seed = 1u;

    public Mood Current { get; private set; } = Mood.Calm;

    /// <summary>How open the eyes are drawn this frame, 0 shut to 1 open (a blink or a kiss shuts them).</summary>
    public float EyesOpen { get; private set; } = 1f;

    private const float BlinkTime = 0.13f;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _ragdoll = GetComponent<RagdollAnimationHelper>();
        _character = GetComponent<Character>();
        _kiss = Animator.StringToHash(Reaction.KissPose);
        _excited = Animator.StringToHash(Reaction.ExcitedPose);
        _good = Animator.StringToHash(Reaction.GoodPose);
        _bad = Animator.StringToHash(Reaction.BadPose);
        // Each face keeps its own time: blinks, smiles and glances never in step across a crowd.
        // Its own little generator, seeded by its style and name, leaves the game's random draws alone.
        var look = GetComponent<CharacterLook>();
        int style = look != null ? look.Style : 0;
        _seed = (uint)CharacterStyle.Hash(Object.Name, style, 1) | 1u;
        _phase = 10f * Next();
        _nextBlink = 0.5f + 3f * Next();
        _nextSmile = 2f + 6f * Next();
        bool female = _character != null && _character.Sex == Sex.FEMALE;
        if (_lashL != null) _lashL.Visible = female;
        if (_lashR != null) _lashR.Visible = female;
        Current = Pick();
        _now = Expression.Of(Current);
        Draw(1f);
    }

    protected override void OnFrame()
    {
        float dt = Runner.Clock.DeltaTime;
        if (dt <= 0f) return;
        Current = Pick();
        var target = Expression.Of(Current);
        _now = Expression.Lerp(_now, target, 1f - MathF.Exp(-dt * 3f / EaseTime));

        float blink = 1f;
        _nextBlink -= dt;
        if (_nextBlink <= 0f)
        {
            _blinkLeft = BlinkTime;
            _nextBlink = 1.8f + 3.6f * Next();
        }
        if (_blinkLeft > 0f)
        {
            _blinkLeft -= dt;
            blink = 0f;
        }
        _phase += dt;
        Draw(blink);
    }

    /// <summary>Whether <paramref name="r"/> is one of the face's features (too small for an outline of its own).</summary>
    public bool Holds(MeshRenderer r) =>
        r == _eyeL || r == _eyeR || r == _pupilL || r == _pupilR || r == _lidL || r == _lidR || r == _browL || r == _browR
        || r == _lashL || r == _lashR || r == _mouthL || r == _mouthR || r == _mouthOpen || r == _teeth || r == _pucker
        || r == _blushL || r == _blushR || r == _nose;

    /// <summary>The next of the face's own draws, in [0, 1) (xorshift).</summary>
    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed >> 8) / 16777216f;
    }

    private Mood Pick()
    {
        var a = _animator;
        if (a != null && a.Graph != null)
        {
            if (a.GetBool(_kiss)) return Mood.Kiss;
            if (a.GetBool(_bad)) return Mood.Frown;
            if (a.GetBool(_excited) || a.GetBool(_good)) return Mood.Grin;
        }
        if (_ragdoll != null && _ragdoll.ragdolled) return Mood.Surprised;
        // A waiting face rests calm and now and then smiles for a couple of seconds.
        float dt = Runner.Clock.DeltaTime;
        if (_smileLeft > 0f) { _smileLeft -= dt; return Mood.Smile; }
        _nextSmile -= dt;
        if (_nextSmile <= 0f)
        {
            _smileLeft = 1.5f + 1.5f * Next();
            _nextSmile = 4f + 6f * Next();
        }
        return Mood.Calm;
    }

    private void Draw(float blink)
    {
        var e = _now;
        EyesOpen = e.EyeOpen * blink;
        bool shut = EyesOpen < 0.35f;
        // Glances: the pupils drift on two slow waves of the face's own.
        var gaze = new Vector2(MathF.Sin(_phase * 0.7f) * 0.8f + MathF.Sin(_phase * 1.9f) * 0.2f, MathF.Sin(_phase * 0.45f + 1f) * 0.5f) * e.Glance;
        Eye(_eyeL, _pupilL, _lidL, -1f, e, shut, gaze);
        Eye(_eyeR, _pupilR, _lidR, 1f, e, shut, gaze);
        Brow(_browL, -1f, e);
        Brow(_browR, 1f, e);

        bool open = e.OpenW > 0.06f;
        bool pucker = e.Pucker > 0.5f;
        Segment(_mouthL, -1f, e, !open && !pucker);
        Segment(_mouthR, 1f, e, !open && !pucker);
        if (_mouthOpen != null)
        {
            _mouthOpen.Visible = open;
            _mouthOpen.Size = new Vector3(MathF.Max(e.OpenW, 0.01f), MathF.Max(e.OpenH, 0.01f), 0.08f);
        }
        if (_teeth != null)
        {
            _teeth.Visible = open && e.Teeth > 0.5f;
            _teeth.Size = new Vector3(e.OpenW * 0.78f, e.OpenH * 0.32f, 0.05f);
            _teeth.Offset = new Vector3(0f, FaceLayout.Mouth.Y + e.OpenH * 0.3f, FaceLayout.Mouth.Z - 0.035f);
        }
        if (_pucker != null)
        {
            _pucker.Visible = e.Pucker > 0.05f;
            _pucker.Size = FaceLayout.PuckerSize * MathF.Max(e.Pucker, 0.05f);
        }
        Blush(_blushL, e);
        Blush(_blushR, e);
    }

    private static void Eye(MeshRenderer? white, MeshRenderer? pupil, MeshRenderer? lid, float side, Expression e, bool shut, Vector2 gaze)
    {
        if (white == null || pupil == null || lid == null) return;
        white.Visible = !shut;
        pupil.Visible = !shut;
        lid.Visible = shut;
        float size = e.EyeSize;
        white.Size = FaceLayout.EyeSize * size;
        white.Size = white.Size with { Y = white.Size.Y * MathF.Max(e.EyeOpen, 0.4f) };
        // Wide eyes show small pupils.
        pupil.Size = FaceLayout.PupilSize * (size > 1.05f ? 0.8f : 1f);
        var at = FaceLayout.Eye with { X = side * FaceLayout.Eye.X };
        pupil.Offset = new Vector3(at.X + gaze.X * 0.05f, at.Y - 0.015f + gaze.Y * 0.04f, FaceLayout.PupilDepth);
    }

    private static void Brow(MeshRenderer? brow, float side, Expression e)
    {
        if (brow == null) return;
        brow.Offset = new Vector3(side * FaceLayout.Brow.X, FaceLayout.Brow.Y + e.BrowLift * 0.08f, FaceLayout.Brow.Z - e.BrowLift * 0.015f);
        // A positive tilt pulls the inner ends down (cross), a negative one lifts them (soft).
        brow.Turn = Roll(side * e.BrowTilt * 22f);
    }

    private static void Segment(MeshRenderer? segment, float side, Expression e, bool shown)
    {
        if (segment == null) return;
        segment.Visible = shown;
        float angle = e.Smile * 24f;
        // Each half of the mouth lies across; a smile lifts its outer end, a frown drops it.
        segment.Turn = Roll(90f + side * angle);
        float lift = MathF.Sin(angle * MathF.PI / 180f) * 0.05f;
        segment.Offset = new Vector3(side * 0.095f, FaceLayout.Mouth.Y + lift, FaceLayout.Mouth.Z);
    }

    private static void Blush(MeshRenderer? blush, Expression e)
    {
        if (blush == null) return;
        blush.Visible = e.Blush > 0.25f;
        blush.Size = FaceLayout.BlushSize * MathF.Max(e.Blush, 0.3f);
    }

    /// <summary>A face's shape as numbers, so two can be eased into each other.</summary>
    public readonly record struct Expression(float Smile, float OpenW, float OpenH, float Teeth, float Pucker,
        float BrowTilt, float BrowLift, float EyeOpen, float EyeSize, float Blush, float Glance)
    {
        public static Expression Of(Mood mood) => mood switch
        {
            Mood.Smile => new(1f, 0f, 0f, 0f, 0f, -0.1f, 0.2f, 0.95f, 1f, 0.35f, 1f),
            Mood.Surprised => new(0f, 0.2f, 0.24f, 0f, 0f, -0.25f, 1f, 1f, 1.22f, 0f, 0.2f),
            Mood.Kiss => new(0f, 0f, 0f, 0f, 1f, -0.3f, 0.25f, 0f, 1f, 1f, 0f),
            Mood.Grin => new(1f, 0.42f, 0.2f, 1f, 0f, -0.2f, 0.55f, 0.75f, 1f, 0.7f, 0.3f),
            Mood.Frown => new(-1f, 0f, 0f, 0f, 0f, 1f, -0.35f, 0.85f, 1f, 0f, 0.1f),
            _ => new(0.3f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 1f),
        };

        public static Expression Lerp(Expression a, Expression b, float t) => new(
            L(a.Smile, b.Smile, t), L(a.OpenW, b.OpenW, t), L(a.OpenH, b.OpenH, t), L(a.Teeth, b.Teeth, t), L(a.Pucker, b.Pucker, t),
            L(a.BrowTilt, b.BrowTilt, t), L(a.BrowLift, b.BrowLift, t), L(a.EyeOpen, b.EyeOpen, t), L(a.EyeSize, b.EyeSize, t),
            L(a.Blush, b.Blush, t), L(a.Glance, b.Glance, t));

        private static float L(float a, float b, float t) => a + (b - a) * t;
    }
}

/// <summary>Where the features sit on the head, in the head bone's space (face towards -Z).</summary>
public static class FaceLayout
{
    /// <summary>The head: a ball a third of the figure's height, its centre above the neck.</summary>
    public static readonly Vector3 HeadCentre = new(0f, 0.62f, 0f);
    public static readonly Vector3 HeadSize = new(1.42f, 1.36f, 1.36f);
    public static readonly Vector3 Eye = new(0.25f, 0.72f, -0.63f);
    public static readonly Vector3 EyeSize = new(0.25f, 0.29f, 0.1f);
    public static readonly Vector3 PupilSize = new(0.17f, 0.22f, 0.05f);
    public const float PupilDepth = -0.675f;
    public static readonly Vector3 Brow = new(0.25f, 0.99f, -0.55f);
    public static readonly Vector3 Mouth = new(0f, 0.4f, -0.645f);
    public static readonly Vector3 PuckerSize = new(0.17f, 0.15f, 0.14f);
    public static readonly Vector3 BlushSize = new(0.26f, 0.14f, 0.08f);

    public static readonly Vector4 White = new(0.98f, 0.98f, 0.98f, 1f);
    public static readonly Vector4 Ink = new(0.08f, 0.06f, 0.1f, 1f);
    public static readonly Vector4 Lips = new(0.55f, 0.14f, 0.16f, 1f);
    public static readonly Vector4 MouthInside = new(0.36f, 0.05f, 0.09f, 1f);
    public static readonly Vector4 Pout = new(0.92f, 0.36f, 0.46f, 1f);
    public static readonly Vector4 Rouge = new(1f, 0.55f, 0.6f, 1f);
    public static readonly Vector4 Nose = new(0.96f, 0.7f, 0.56f, 1f);

    /// <summary>Adds the face's shapes to the head and hands them to its <see cref="CharacterFace"/>.</summary>
    public static void Build(SceneObject head, CharacterFace face)
    {
        face._eyeL = Props.Shape(head, MeshKind.Sphere, Eye with { X = -Eye.X }, EyeSize, White);
        face._eyeR = Props.Shape(head, MeshKind.Sphere, Eye, EyeSize, White);
        face._pupilL = Props.Shape(head, MeshKind.Sphere, new Vector3(-Eye.X, Eye.Y, PupilDepth), PupilSize, Ink);
        face._pupilR = Props.Shape(head, MeshKind.Sphere, new Vector3(Eye.X, Eye.Y, PupilDepth), PupilSize, Ink);
        // A shut eye is a short dark arc: a thin pill lying across.
        face._lidL = Lying(head, new Vector3(-Eye.X, Eye.Y - 0.03f, Eye.Z - 0.03f), new Vector3(0.06f, 0.24f, 0.05f), Ink);
        face._lidR = Lying(head, new Vector3(Eye.X, Eye.Y - 0.03f, Eye.Z - 0.03f), new Vector3(0.06f, 0.24f, 0.05f), Ink);
        face._lidL.Visible = face._lidR.Visible = false;
        face._browL = Props.Shape(head, MeshKind.Box, Brow with { X = -Brow.X }, new Vector3(0.25f, 0.05f, 0.05f), Ink);
        face._browR = Props.Shape(head, MeshKind.Box, Brow, new Vector3(0.25f, 0.05f, 0.05f), Ink);
        // A flick at the outer corner of each eye, lying nearly flat so it does not cross the brow.
        face._lashL = Props.Shape(head, MeshKind.Box, new Vector3(-0.38f, 0.84f, -0.56f), new Vector3(0.08f, 0.035f, 0.035f), Ink);
        face._lashL.Turn = Roll(-12f);
        face._lashR = Props.Shape(head, MeshKind.Box, new Vector3(0.38f, 0.84f, -0.56f), new Vector3(0.08f, 0.035f, 0.035f), Ink);
        face._lashR.Turn = Roll(12f);
        face._mouthL = Lying(head, Mouth with { X = -0.095f }, new Vector3(0.065f, 0.21f, 0.06f), Lips);
        face._mouthR = Lying(head, Mouth with { X = 0.095f }, new Vector3(0.065f, 0.21f, 0.06f), Lips);
        face._mouthOpen = Props.Shape(head, MeshKind.Sphere, Mouth with { Z = Mouth.Z + 0.01f }, new Vector3(0.2f, 0.2f, 0.08f), MouthInside);
        face._teeth = Props.Shape(head, MeshKind.Box, Mouth, new Vector3(0.3f, 0.06f, 0.05f), White);
        face._pucker = Props.Shape(head, MeshKind.Sphere, Mouth with { Z = Mouth.Z - 0.04f }, PuckerSize, Pout);
        face._blushL = Props.Shape(head, MeshKind.Sphere, new Vector3(-0.42f, 0.5f, -0.54f), BlushSize, Rouge);
        face._blushR = Props.Shape(head, MeshKind.Sphere, new Vector3(0.42f, 0.5f, -0.54f), BlushSize, Rouge);
        face._mouthOpen.Visible = face._teeth.Visible = face._pucker.Visible = face._blushL.Visible = face._blushR.Visible = false;
        face._nose = Props.Shape(head, MeshKind.Sphere, new Vector3(0f, 0.55f, -0.69f), new Vector3(0.17f, 0.14f, 0.14f), Nose);
    }

    private static MeshRenderer Lying(SceneObject head, Vector3 at, Vector3 size, Vector4 colour)
    {
        var r = Props.Shape(head, MeshKind.Capsule, at, size, colour);
        r.Turn = Roll(90f);
        return r;
    }
}
