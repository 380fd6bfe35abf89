using Heartstring.Engine;

/// <summary>
/// One couple, from the moment its pair of arrows closes: the two arrows, the characters they
/// struck (none for an obstacle), the pair's result, and its hosts with their kissing places:
/// the first arrow's character, whose place the first arrow's hit marked, and the second's when
/// the level gave it a place of its own. The pairing step writes the record and hands it down
/// the choreography, which reads who is who from it alone, so every couple's kiss gets its own
/// result however many pairs close before it.
/// </summary>
/// <remarks>
/// The shooting controller takes its couples from its world's <see cref="CoupleSpares"/>. A couple
/// is in use while a routine of its choreography runs (each arrow's pull, which awaits its turn
/// and kissing step) or a kiss of it is sliding in; the spares hand out only a couple in use by
/// nothing, so a pair can only ever see its own couple. A kiss whose slide never ends keeps its
/// couple for good. A couple made with <c>new</c> belongs to no spares and is never reused.
/// </remarks>
public sealed class Couple
{
    private readonly List<Kiss> _kisses = new(2);
    private int _kissesInUse;
    private Routine _firstSteps, _secondSteps;
    // Taken and not yet given its choreography.
    private bool _pairing;

    public Arrow First { get; private set; } = null!;
    public Arrow Second { get; private set; } = null!;
    public Character? FirstCharacter { get; private set; }
    public Character? SecondCharacter { get; private set; }
    /// <summary>The first arrow's character when it has a kissing place: its partner slides in there and it takes the result.</summary>
    public Character? Host { get; private set; }
    /// <summary>Where <see cref="Host"/>'s partner stands for the kiss.</summary>
    public Transform? KissingPlace { get; private set; }
    /// <summary>The second arrow's character when it has a kissing place too (preset in the level): it draws the first into its own.</summary>
    public Character? SecondHost { get; private set; }
    /// <summary>Where <see cref="SecondHost"/>'s partner stands for the kiss.</summary>
    public Transform? SecondKissingPlace { get; private set; }
    /// <summary>The judgement; a pair that could not be judged (an obstacle in it) carries the controller's last one.</summary>
    public MatchResult Result;

    public Couple(Arrow first, Arrow second) => Begin(first, second);

    internal Couple()
    {
        _kisses.Add(new Kiss(this)); // one slide per arrow
        _kisses.Add(new Kiss(this));
    }

    /// <summary>Both arrows struck characters, so the pair can be judged.</summary>
    public bool CanBeJudged => FirstCharacter != null && SecondCharacter != null;

    internal void Begin(Arrow first, Arrow second)
    {
        First = first;
        Second = second;
        FirstCharacter = first.WholeCharacter;
        SecondCharacter = second.WholeCharacter;
        SettleHosts();
        Result = default;
        _firstSteps = _secondSteps = default;
        _pairing = true;
        for (int i = 0; i < _kissesInUse; i++) _kisses[i].Clear();
        _kissesInUse = 0;
    }

    /// <summary>Each character with a kissing place hosts its partner there, as the places stand now.</summary>
    internal void SettleHosts()
    {
        KissingPlace = PlaceOf(FirstCharacter);
        Host = KissingPlace != null ? FirstCharacter : null;
        SecondKissingPlace = PlaceOf(SecondCharacter);
        SecondHost = SecondKissingPlace != null ? SecondCharacter : null;
    }

    private static Transform? PlaceOf(Character? character) => character != null ? character.CoupleMatePlace : null;

    /// <summary>The host on whose character <paramref name="arrow"/> stuck, or none.</summary>
    public Character? HostOf(Arrow arrow) =>
        ReferenceEquals(arrow, First) ? Host : ReferenceEquals(arrow, Second) ? SecondHost : null;

    /// <summary>The kissing place of the host <paramref name="arrow"/> stuck in, or none.</summary>
    public Transform? KissingPlaceOf(Arrow arrow) =>
        ReferenceEquals(arrow, First) ? KissingPlace : ReferenceEquals(arrow, Second) ? SecondKissingPlace : null;

    /// <summary>Each arrow's pull towards the other's part (none where that arrow struck nothing).</summary>
    internal void Choreograph() =>
        Track(First.Target != null ? Second.Coupling(First.Target, this) : default,
              Second.Target != null ? First.Coupling(Second.Target, this) : default);

    /// <summary>The routines that keep this couple in use until they have ended.</summary>
    internal void Track(Routine secondSteps, Routine firstSteps)
    {
        _secondSteps = secondSteps;
        _firstSteps = firstSteps;
        _pairing = false;
    }

    /// <summary>Given its choreography, no routine of which runs, and no kiss is sliding in.</summary>
    internal bool IsFree
    {
        get
        {
            if (_pairing || !_firstSteps.HasEnded || !_secondSteps.HasEnded) return false;
            for (int i = 0; i < _kissesInUse; i++)
                if (!_kisses[i].Finished) return false;
            return true;
        }
    }

    /// <summary>
    /// The completion of one arrow's kissing slide, with what it needs: made once per couple and
    /// slide, so sliding a partner into place makes no closure.
    /// </summary>
    public Action KissDone(Arrow arrow, Transform partnerRoot, Character host)
    {
        if (_kissesInUse == _kisses.Count) _kisses.Add(new Kiss(this));
        var kiss = _kisses[_kissesInUse++];
        kiss.Arrow = arrow;
        kiss.PartnerRoot = partnerRoot;
        kiss.Host = host;
        kiss.Finished = false;
        return kiss.Done;
    }

    private sealed class Kiss
    {
        public readonly Action Done;
        public Arrow? Arrow;
        public Transform? PartnerRoot;
        public Character? Host;
        public bool Finished;

        public Kiss(Couple couple) => Done = () =>
        {
            Finished = true;
            Arrow!.FinishKiss(PartnerRoot!, Host!, couple);
        };

        public void Clear()
        {
            Arrow = null;
            PartnerRoot = null;
            Host = null;
            Finished = false;
        }
    }
}

/// <summary>Couples for the pairs to come: one set per world, as couples outlive the level (and its shooting kit) that judged them.</summary>
public sealed class CoupleSpares
{
    /// <summary>
    /// Couples made with the spares, before any pair closes: a few pairs kiss while the next ones
    /// are already on their way (three at once in the shipped levels' autoplay).
    /// </summary>
    public const int Reserve = 4;

    private readonly List<Couple> _couples = new(Reserve * 2);

    internal CoupleSpares()
    {
        for (int i = 0; i < Reserve; i++) _couples.Add(new Couple());
    }

    /// <summary>The spares of <paramref name="runner"/>'s world.</summary>
    public static CoupleSpares Of(Runner runner)
    {
        var spares = runner.Instances.Get<CoupleSpares>();
        if (spares == null) runner.Instances.Set(spares = new CoupleSpares());
        return spares;
    }

    /// <summary>A couple in use by nothing, for <paramref name="first"/> and <paramref name="second"/>.</summary>
    public Couple Take(Arrow first, Arrow second)
    {
        Couple? couple = null;
        for (int i = 0; i < _couples.Count && couple == null; i++)
            if (_couples[i].IsFree) couple = _couples[i];
        if (couple == null) _couples.Add(couple = new Couple());
        couple.Begin(first, second);
        return couple;
    }

    /// <summary>Couples in use by nothing.</summary>
    internal int Waiting
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _couples.Count; i++) if (_couples[i].IsFree) n++;
            return n;
        }
    }
}
