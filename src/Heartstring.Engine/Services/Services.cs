namespace Heartstring.Engine;

/// <summary>The platform services the game calls: analytics, social network, haptics, sound.</summary>
public sealed class Services
{
    internal Services(Runner runner)
    {
        Analytics = new AnalyticsClient(runner);
        Social = new SocialClient(runner.Log);
        Haptics = new Haptics();
        Audio = new AudioService(runner.Log, runner.Clock);
    }

    public AnalyticsClient Analytics { get; }
    public SocialClient Social { get; }
    public Haptics Haptics { get; }
    public AudioService Audio { get; }
}

/// <summary>Haptic feedback: one global switch; the desktop shows a pulse as a short camera shake.</summary>
public sealed class Haptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Raised for each pulse while enabled; the window shakes the camera.</summary>
    public event Action<float>? Pulsed;

    public void Pulse(float strength = 1f)
    {
        if (Enabled) Pulsed?.Invoke(strength);
    }
}
