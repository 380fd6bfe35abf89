// The save tree. Every record is written as an object of its public fields in declaration
// order; members missing from a stored document keep the defaults set here.

public class SaveLoadData
{
    public GameData Game = new();
    public SettingsData Settings = new();
    public TutorialData TutorialData = new();
}

public class GameData
{
    /// <summary>Index of the level to play, 0-based, never wrapped.</summary>
    public StoredValue<int> Level = new(0);
    public StoredValue<int> Coins = new(0);
    /// <summary>Saved and restored; nothing reads it.</summary>
    public StoredValue<bool> TutorialShown = new(false);
}

public class SettingsData
{
    public StoredValue<bool> SoundEnabled = new(true);
    public StoredValue<bool> VibrationEnabled = new(true);
}

public class TutorialData
{
    /// <summary>Numbers of the tutorials passed; appended in place, then saved with <see cref="SLS.Save"/>.</summary>
    public StoredValue<List<int>> Passed = new(new List<int>());
}
