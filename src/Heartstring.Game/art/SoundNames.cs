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

    /// <summary>The name of a world's music track (stereo and half a minute or more, unlike the effects); none is one of <see cref="All"/>.</summary>
    public static string MusicFor(string world) => "music_" + world;

    /// <summary>The short effects.</summary>
    public static readonly string[] All = { BowCreak, Twang, Thunk, RopeWhirr, Puff, Kiss, CoinTick, Click };
}
