using Heartstring.Engine;

/// <summary>Hands the game's sprites and sounds to the runner, where the window finds them.</summary>
public static class GameArt
{
    public static void Register(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        foreach (var name in SpriteNames.Painted)
            runner.Art.AddSprite(name, k => SpriteArt.Paint(name, k));
        foreach (var name in SymbolArt.Names)
            runner.Art.AddSprite(name, k => SymbolArt.Paint(name, k));
        foreach (var name in SoundNames.All)
            runner.Art.AddSound(name, SoundSynth.SampleRate, () => SoundSynth.Samples(name));
    }
}
