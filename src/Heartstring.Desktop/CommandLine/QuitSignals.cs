using System.Runtime.InteropServices;
using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) quit like closing the window, windowed or headless: the frame
/// ends, the window's place and the open save window are written, a recording is finished, and
/// the program exits 0. A second signal while that runs, or one before the world is made, is
/// left to the system, which ends the program at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new(2);
    private Runner? _runner;
    private int _count;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The world a signal stops from now on.</summary>
    public void Attach(Runner runner) => Volatile.Write(ref _runner, runner);

    // Before the world exists there is nothing to save, and the start may be what is stuck, so
    // the system's action ends the program there too.
    private void Handle(PosixSignalContext context)
    {
        var runner = Volatile.Read(ref _runner);
        if (runner == null || Interlocked.Increment(ref _count) > 1) return;
        context.Cancel = true;
        runner.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
