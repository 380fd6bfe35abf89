namespace Heartstring.Engine;

/// <summary>Dispatches queued pointer events to the interface at the start of a frame.</summary>
public sealed class InterfaceSystem
{
    private readonly Runner _runner;

    internal InterfaceSystem(Runner runner) => _runner = runner;

    internal void Dispatch() { _ = _runner; }
}
