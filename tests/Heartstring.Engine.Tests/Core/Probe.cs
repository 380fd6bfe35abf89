using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
/// <summary>Shared by reference when a template is copied (only plain lists are deep-copied).</summary>
internal sealed class Journal : List<string> { }

internal class Probe : Component
{
    public Journal Journal = new();
    public string Label = "p";

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnDestruction() => Note("destroy");
}

/// <summary>The world of one engine test, on which the engine tests build theirs: hook faults rethrown, a fixed random seed, quiet standard error.</summary>
internal static class TestWorld
{
    public static Runner New() => new(new RunnerOptions { RethrowHookErrors = true, RandomSeed = 1, EchoToStandardError = false });

    public static void Frames(this Runner r, int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) r.Step(dt);
    }

    /// <summary>Logs its start, then one line after each wait: null for the next frame, a <see cref="Wait"/>, or a routine to await.</summary>
    public static async Routine Record(List<string> log, string name, params object?[] waits)
    {
        log.Add($"{name}:begin");
        for (int i = 0; i < waits.Length; i++)
        {
            switch (waits[i])
            {
                case Wait wait: await wait; break;
                case Routine routine: await routine; break;
                default: await Wait.NextFrame; break;
            }
            log.Add($"{name}:{i}");
        }
    }
}
