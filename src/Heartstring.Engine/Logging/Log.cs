using System.Numerics;

namespace Heartstring.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the on-screen log window.</summary>
public sealed record LogLine(string Key, string Value, string Category, Vector4 Colour, LogLevel Level);

/// <summary>
/// The engine log: every line goes to log.txt in the data folder and to the log window's
/// buffer; warnings and errors also to standard error.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Lines the log window keeps; older ones scroll away.</summary>
    public const int WindowCapacity = 500;

    public const string FileName = "log.txt";
    public const string OldFileName = "log.old.txt";
    /// <summary>Size above which a start moves the log aside instead of appending to it.</summary>
    public const long MaxFileBytes = 1 << 20;

    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Yellow = new(1, 0.85f, 0.2f, 1);
    public static readonly Vector4 Red = new(1, 0.35f, 0.3f, 1);
    public static readonly Vector4 Green = new(0.3f, 0.9f, 0.35f, 1);

    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private readonly LinkedList<LogLine> _window = new();

    public Log(string? dataFolder, bool echoToStandardError)
    {
        _echo = echoToStandardError;
        if (dataFolder == null) return;
        try
        {
            var path = System.IO.Path.Combine(dataFolder, FileName);
            // One run's lines are kept whole; past the cap the old file becomes log.old.txt.
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > MaxFileBytes) File.Move(path, System.IO.Path.Combine(dataFolder, OldFileName), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException e) { Console.Error.WriteLine($"Log file unavailable: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"Log file unavailable: {e.Message}"); }
    }

    /// <summary>The log window's lines, oldest first.</summary>
    public IEnumerable<LogLine> WindowLines => _window;

    /// <summary>Bumped on every new line, so the window redraws only on change.</summary>
    public int Version { get; private set; }

    /// <summary>Every line written, for tests and tools that watch the log.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>A keyed, coloured line in a category (the analytics echo uses this).</summary>
    public void Line(string key, string value, string category, Vector4 colour)
    {
        var line = new LogLine(key, value, category, colour, LogLevel.Info);
        Append(line, $"[{category}] {key} {value}");
    }

    private void Write(LogLevel level, string message, object? context)
    {
        var colour = level switch { LogLevel.Warning => Yellow, LogLevel.Error => Red, _ => White };
        var text = context == null ? message : $"{message} ({context})";
        var line = new LogLine(level.ToString(), text, "Log", colour, level);
        Append(line, $"{level.ToString().ToUpperInvariant()} {text}");
        if (_echo && level != LogLevel.Info) Console.Error.WriteLine($"{level}: {text}");
    }

    private void Append(LogLine line, string fileText)
    {
        _window.AddLast(line);
        if (_window.Count > WindowCapacity) _window.RemoveFirst();
        Version++;
        try { _file?.WriteLine(fileText); } catch (IOException) { }
        LineWritten?.Invoke(line);
    }

    public void Flush()
    {
        try { _file?.Flush(); } catch (IOException) { }
    }

    public void Dispose() => _file?.Dispose();
}
