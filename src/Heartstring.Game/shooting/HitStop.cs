using Heartstring.Engine;

/// <summary>
/// The beat a PERFECT pair earns: game time stands still for a few frames from the judgement,
/// then runs on at whatever scale is set (the clock's hold leaves the time scale alone, so a
/// pause taken during the beat is still a pause after it).
/// </summary>
public sealed class HitStop : Component
{
    /// <summary>Frames game time stands still after a PERFECT pair is judged.</summary>
    public int frames = 4;

    [NotCopied] private Action<object, GameEvents.TwoArrowsShooted>? _onPair;

    protected override void OnStart()
    {
        _onPair = OnPair;
        EventAggregator.Subscribe(_onPair);
    }

    protected override void OnDestruction()
    {
        if (_onPair != null) EventAggregator.UnSubscribe(_onPair);
    }

    private void OnPair(object sender, GameEvents.TwoArrowsShooted e)
    {
        if (e.MatchResult == ShootingControll.PerfectCaption) Runner.Clock.Hold(frames);
    }
}
