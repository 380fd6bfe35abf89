using Heartstring.Engine;

/// <summary>
/// One couple, from the moment its pair of arrows closes: the two arrows, the characters they
/// struck (none for an obstacle), the host (the first arrow's character, whose kissing place
/// the partner is drawn into) and the pair's result. The pairing step makes it and hands it down
/// the choreography, so every couple's kiss gets its own result however many pairs close
/// before it.
/// </summary>
/// <remarks>
/// The shooting controller takes its couples from its world's <see cref="CoupleSpares"/>: each step it hands
/// the couple to holds it (<see cref="Hold"/>) and lets go where its part of the choreography
/// ends (<see cref="LetGo"/>); once the last holder has let go the couple goes back for the next
/// pair. A step that is cut short (its object destroyed) never lets go, so that couple is simply
/// never used again: a pair can only ever see its own couple. A couple made with
/// <c>new</c> belongs to no spares and is never reused.
/// </remarks>
public sealed class Couple
{
    private readonly CoupleSpares? _spares;
    private readonly List<Kiss> _kisses = new(2);
    private int _kissesInUse;
    private int _holds;

    public Arrow First { get; private set; } = null!;
    public Arrow Second { get; private set; } = null!;
    public Character? FirstCharacter { get; private set; }
    public Character? SecondCharacter { get; private set; }
    public Character? Host { get; private set; }
    /// <summary>The judgement; a pair that could not be judged (an obstacle in it) carries the controller's last one.</summary>
    public MatchResult Result;

    public Couple(Arrow first, Arrow second) => Begin(first, second);

    internal Couple(CoupleSpares spares)
    {
        _spares = spares;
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
        Host = FirstCharacter;
        Result = default;
        _holds = 1;
    }

    /// <summary>One more step of the choreography holds this couple until it lets go.</summary>
    public void Hold() => _holds++;

    /// <summary>A step that held this couple is done with it; the last one sends a reusable couple back.</summary>
    public void LetGo()
    {
        if (_spares == null || _holds <= 0 || --_holds > 0) return;
        First = Second = null!;
        FirstCharacter = SecondCharacter = Host = null;
        for (int i = 0; i < _kissesInUse; i++) _kisses[i].Clear();
        _kissesInUse = 0;
        _spares.Return(this);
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
        return kiss.Done;
    }

    private sealed class Kiss
    {
        public readonly Action Done;
        public Arrow? Arrow;
        public Transform? PartnerRoot;
        public Character? Host;

        public Kiss(Couple couple) => Done = () => Arrow!.FinishKiss(PartnerRoot!, Host!, couple);

        public void Clear()
        {
            Arrow = null;
            PartnerRoot = null;
            Host = null;
        }
    }
}

/// <summary>Couples waiting for their next pair: one per world, as couples outlive the level (and its shooting kit) that judged them.</summary>
public sealed class CoupleSpares
{
    /// <summary>
    /// Couples made with the spares, before any pair closes: a few pairs kiss while the next ones
    /// are already on their way (three at once in the shipped levels' autoplay).
    /// </summary>
    public const int Reserve = 4;

    private readonly Stack<Couple> _spares = new(Reserve * 2);

    internal CoupleSpares()
    {
        for (int i = 0; i < Reserve; i++) _spares.Push(new Couple(this));
    }

    /// <summary>The spares of <paramref name="runner"/>'s world.</summary>
    public static CoupleSpares Of(Runner runner)
    {
        var spares = runner.Instances.Get<CoupleSpares>();
        if (spares == null) runner.Instances.Set(spares = new CoupleSpares());
        return spares;
    }

    /// <summary>A couple for <paramref name="first"/> and <paramref name="second"/>, held once by the caller.</summary>
    public Couple Take(Arrow first, Arrow second)
    {
        var couple = _spares.Count > 0 ? _spares.Pop() : new Couple(this);
        couple.Begin(first, second);
        return couple;
    }

    /// <summary>Couples let go by every step and waiting here.</summary>
    internal int Waiting => _spares.Count;

    internal void Return(Couple couple) => _spares.Push(couple);
}
