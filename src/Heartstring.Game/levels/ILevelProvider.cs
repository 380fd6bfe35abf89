/// <summary>Knows how levels are stored and brings one in on request.</summary>
public interface ILevelProvider
{
    /// <summary>Raised when a requested level is live.</summary>
    event Action OnLevelLoaded;

    /// <summary>How many levels the provider can load (0 for an in-scene level).</summary>
    int LevelsCount { get; }

    /// <summary>Loads level <paramref name="number"/> (0-based, already wrapped by the controller).</summary>
    void LoadLevel(int number);

    /// <summary>Loads the current level again.</summary>
    void Reload();
}
