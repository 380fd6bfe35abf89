namespace Heartstring.Engine;

/// <summary>
/// Evaluates the enabled animators and clip players of active objects once a frame, after
/// tweens and before the after-animation hooks, in the order they were enabled. Clip events
/// fire inside this stage; one may disable or destroy any animator safely.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Runner _runner;
    private readonly HookList _players = new();

    internal AnimationSystem(Runner runner) => _runner = runner;

    /// <summary>Animators and clip players being evaluated.</summary>
    public int Count => _players.Count;

    internal void Register(Component player) => _players.Add(player);
    internal void Unregister(Component player) => _players.Remove(player);

    /// <summary>
    /// Enters a player into its runner's system once. The player keeps the system it joined in
    /// <paramref name="joined"/>, so it can still leave after its object has left its scene.
    /// </summary>
    internal static void Join(Component player, ref AnimationSystem? joined)
    {
        if (joined != null) return;
        joined = player.Runner.Animation;
        joined.Register(player);
    }

    internal static void Leave(Component player, ref AnimationSystem? joined)
    {
        joined?.Unregister(player);
        joined = null;
    }

    internal void Evaluate(float dt)
    {
        float unscaled = _runner.Clock.UnscaledDeltaTime;
        int count = _players.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _players[i];
            if (c == null || !c.IsEffective) continue;
            try
            {
                if (c is Animator a) a.Evaluate(dt, unscaled);
                else if (c is ClipPlayer p) p.Evaluate(dt, unscaled);
            }
            catch (Exception e) { _runner.ReportHookError(e, c); }
        }
        _players.Compact();
    }
}
