using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// The built program run as a process of its own, for what only a whole process shows: signals,
/// a display without OpenGL, the sound library's own output.
/// </summary>
internal sealed class ChildGame : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _out = new(), _err = new();

    private ChildGame(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private const string Env = "/usr/bin/env";

    /// <summary>Starts the program with <paramref name="args"/> on X display <paramref name="display"/> (none when null).</summary>
    public static ChildGame Start(string? display, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Heartstring.exe" : "Heartstring");
        // A test run started in the background of a script (as a job, or by CI) inherits SIGINT
        // ignored, the child too, and .NET then never hands an ignored SIGINT to the game. The
        // child gets it back as a terminal would give it, so Ctrl+C is tested as a player sends it.
        bool resetInterrupt = OperatingSystem.IsLinux() && File.Exists(Env);
        var info = new ProcessStartInfo(resetInterrupt ? Env : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (resetInterrupt)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(program);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        else info.Environment.Remove("DISPLAY");
        return new ChildGame(Process.Start(info)!);
    }

    public string Out { get { lock (_out) return _out.ToString(); } }

    public string Err { get { lock (_err) return _err.ToString(); } }

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the process to end; false when it has not within <paramref name="seconds"/>.</summary>
    public bool WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        _process.WaitForExit(); // the output readers finish
        return true;
    }

    public bool HasExited => _process.HasExited;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>Polls until <paramref name="ready"/> holds; false after <paramref name="seconds"/> or when the process ended first.</summary>
    public bool WaitUntil(Func<bool> ready, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            if (ready()) return true;
            Thread.Sleep(50);
        }
        return ready();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>A virtual X screen of the test's own (Xvfb), with or without its OpenGL extension; null where Xvfb is not installed.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static VirtualScreen? Start(bool openGl = true)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return null;
        // -displayfd 1: the server picks a free display and writes its number to standard output once it takes clients.
        var info = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        if (!openGl) { info.ArgumentList.Add("-extension"); info.ArgumentList.Add("GLX"); }
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        return new VirtualScreen(server, ":" + number.Trim());
    }

    private bool _gone;

    /// <summary>Ends the server: its clients lose their display.</summary>
    public void Dispose()
    {
        if (_gone) return;
        _gone = true;
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
