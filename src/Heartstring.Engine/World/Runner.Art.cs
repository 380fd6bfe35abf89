namespace Heartstring.Engine;

public sealed partial class Runner
{
    /// <summary>The game's sprites and sounds by name; the game fills it at boot, the window reads it.</summary>
    public ArtRegistry Art { get; } = new();
}
