using System.Collections;

namespace Heartstring.Engine;

/// <summary>Handle of a running stepped routine. Once ended (finished, stopped or its host gone) it never runs again.</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Component Host;
    internal long ResumeNotBefore;     // frame number
    internal double SecondsLeft;       // scaled seconds, for a timed wait
    internal bool Timed;
    internal Routine? WaitingFor;
    internal Func<bool>? Until;
    internal readonly RoutineScheduler Scheduler;
    // Started without a handle: nobody can hold it, so once ended its record is used again.
    internal bool Unheld;

    internal Routine(RoutineScheduler scheduler, Component host, IEnumerator body)
    {
        Scheduler = scheduler;
        Host = host;
        Body = body;
    }

    public bool IsRunning => Body != null;

    /// <summary>Ends the routine for good. Stopping an ended routine does nothing.</summary>
    public void Stop()
    {
        if (Body is RoutineSteps steps) steps.Ended();
        Body = null;
    }
}
