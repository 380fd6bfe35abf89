/// <summary>The game's sounds, synthesized by <see cref="SoundSynth"/> and registered by <see cref="GameArt"/>.</summary>
public static class SoundNames
{
    /// <summary>Bow string being drawn back.</summary>
    public const string BowCreak = "bow_creak";
    /// <summary>Bow string let go.</summary>
    public const string Twang = "twang";
    /// <summary>Arrow striking something.</summary>
    public const string Thunk = "thunk";
    /// <summary>Rope hauling in.</summary>
    public const string RopeWhirr = "rope_whirr";
    /// <summary>A soft puff of smoke.</summary>
    public const string Puff = "puff";
    /// <summary>A kiss.</summary>
    public const string Kiss = "kiss";
    /// <summary>A coin arriving at the counter; raise the pitch through a burst.</summary>
    public const string CoinTick = "coin_tick";
    /// <summary>An interface button pressed.</summary>
    public const string Click = "click";
    /// <summary>The spark where an arrow sticks (with the thunk).</summary>
    public const string HitSpark = "hit_spark";
    /// <summary>An arrow that flew past everything.</summary>
    public const string MissWhoosh = "miss_whoosh";
    /// <summary>A bad pair's judgement: a sad falling "wah-wah".</summary>
    public const string BadSting = "bad_sting";
    /// <summary>The storm cloud over a bad pair: far thunder.</summary>
    public const string StormRumble = "storm_rumble";
    /// <summary>An obstacle breaking apart.</summary>
    public const string ObstacleBreak = "obstacle_break";
    /// <summary>The win screen's jingle for a level won with some pairs less than perfect.</summary>
    public const string WinJingle = "win_jingle";
    /// <summary>The longer win jingle for a level of only perfect pairs (three stars).</summary>
    public const string WinJingleBig = "win_jingle_big";
    /// <summary>The envelope's flap turning open.</summary>
    public const string EnvelopeOpen = "envelope_open";
    /// <summary>The card rising out of the envelope.</summary>
    public const string CardRise = "card_rise";
    /// <summary>A count stepping up by one; raise the pitch as it goes.</summary>
    public const string CountUp = "count_up";
    /// <summary>A star popping in on the win screen; raise the pitch star by star.</summary>
    public const string StarPop = "star_pop";
    /// <summary>The fanfare of a finished world (or of every world).</summary>
    public const string WorldComplete = "world_complete";

    /// <summary>The name of a world's music track (stereo and half a minute or more, unlike the effects); none is one of <see cref="All"/>.</summary>
    public static string MusicFor(string world) => "music_" + world;

    /// <summary>The short effects.</summary>
    public static readonly string[] All =
    {
        BowCreak, Twang, Thunk, RopeWhirr, Puff, Kiss, CoinTick, Click,
        HitSpark, MissWhoosh, BadSting, StormRumble, ObstacleBreak, WinJingle, WinJingleBig, EnvelopeOpen, CardRise, CountUp, StarPop, WorldComplete,
    };
}
