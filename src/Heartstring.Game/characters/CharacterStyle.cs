/// <summary>Hair styles, one set of four for each sex; the names say the silhouette.</summary>
public enum HairStyle { Short, Spiky, Cap, Beanie, Ponytail, Bob, Long, Bun }

/// <summary>Cuts of the top (slot 1).</summary>
public enum TopCut { Tee, Hoodie, LongSleeve, DressTop }

/// <summary>Cuts of what is worn below (slot 2).</summary>
public enum BottomCut { Trousers, Shorts, Skirt }

/// <summary>
/// Which hair, top and bottom a character wears, from one number: a hash of where it stands in
/// its level (the level's name, the stop, its place in the stop's list), the same on every run
/// and every machine, so a level always looks the same.
/// </summary>
public static class CharacterStyle
{
    private static readonly HairStyle[] MaleHair = { HairStyle.Short, HairStyle.Spiky, HairStyle.Cap, HairStyle.Beanie };
    private static readonly HairStyle[] FemaleHair = { HairStyle.Ponytail, HairStyle.Bob, HairStyle.Long, HairStyle.Bun };
    private static readonly TopCut[] MaleTops = { TopCut.Tee, TopCut.Hoodie, TopCut.LongSleeve };
    private static readonly TopCut[] FemaleTops = { TopCut.DressTop, TopCut.Tee, TopCut.Hoodie };
    private static readonly BottomCut[] MaleBottoms = { BottomCut.Trousers, BottomCut.Shorts };
    private static readonly BottomCut[] FemaleBottoms = { BottomCut.Skirt, BottomCut.Trousers, BottomCut.Shorts };

    /// <summary>FNV-1a over the name's characters and the two indices (string and runtime hashes change from run to run).</summary>
    public static int Hash(string level, int stop, int index)
    {
        uint h = 2166136261;
        foreach (char ch in level) h = (h ^ ch) * 16777619;
        h = (h ^ (uint)stop) * 16777619;
        h = (h ^ (uint)index) * 16777619;
        // A last mix, so neighbouring indices land far apart in every digit used below.
        h ^= h >> 15; h *= 0x2C1B3C6D; h ^= h >> 12; h *= 0x297A2D39; h ^= h >> 15;
        return (int)(h & 0x7FFFFFFF);
    }

    public static HairStyle Hair(Sex sex, int style) => Pick(sex == Sex.FEMALE ? FemaleHair : MaleHair, style, 0);
    public static TopCut Top(Sex sex, int style) => Pick(sex == Sex.FEMALE ? FemaleTops : MaleTops, style, 5);
    public static BottomCut Bottom(Sex sex, int style) => Pick(sex == Sex.FEMALE ? FemaleBottoms : MaleBottoms, style, 10);

    /// <summary>A fraction in [0, 1) of the style for anything else that varies (an idle's phase, a blink's timing).</summary>
    public static float Fraction(int style, int shift) => ((style >> shift) & 1023) / 1024f;

    private static T Pick<T>(T[] options, int style, int shift) => options[((style >> shift) & 31) % options.Length];
}
