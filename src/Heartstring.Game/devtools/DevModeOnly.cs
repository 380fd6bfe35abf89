using Heartstring.Engine;

/// <summary>Hides its object unless the game was started in developer mode (--dev).</summary>
public class DevModeOnly : Component
{
    protected override void OnCreate()
    {
        if (!LaunchOptions.Of(Runner).Dev) Object.SetActive(false);
    }
}
