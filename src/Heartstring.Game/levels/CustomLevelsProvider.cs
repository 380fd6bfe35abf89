using Heartstring.Engine;

/// <summary>The level is already placed in the main scene: loading only announces it.</summary>
public class CustomLevelsProvider : Component, ILevelProvider
{
    public event Action? OnLevelLoaded;

    public int LevelsCount => 0;

    public void LoadLevel(int number) => OnLevelLoaded?.Invoke();

    public void Reload() => OnLevelLoaded?.Invoke();
}
