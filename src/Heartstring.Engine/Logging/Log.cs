using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Heartstring.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: every line goes to log.txt in the data folder and to the log window's
/// buffer; warnings and errors also to standard error. A warning or error repeated word for
/// word goes to the file, the window and standard error once, and how many more times it came
/// when the log is closed, so one failing save cannot push everything else out of sight;
/// <see cref="LineWritten"/> still hears every line.
/// The log never stops the game: a file it cannot write is given up (one line on standard
/// error), and a run writes at most <see cref="MaxRunBytes"/> to it, so a disk that is full
/// or filling is not filled further by complaints about it.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Lines the log window keeps; older ones scroll away.</summary>
    public const int WindowCapacity = 500;

    public const string FileName = "log.txt";
    public const string OldFileName = "log.old.txt";
    /// <summary>Size above which a start moves the log aside instead of appending to it.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Most bytes one run writes to log.txt; past it the window alone goes on.</summary>
    public const long MaxRunBytes = 1 << 20;
    /// <summary>Distinct warnings and errors whose repeats are counted; later new ones are written every time.</summary>
    public const int MaxTrackedRepeats = 256;

    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Yellow = new(1, 0.85f, 0.2f, 1);
    public static readonly Vector4 Red = new(1, 0.35f, 0.3f, 1);
    public static readonly Vector4 Green = new(0.3f, 0.9f, 0.35f, 1);

    private Stream? _file;
    private long _fileBytes;
    private byte[] _encoded = new byte[256];
    private readonly bool _echo;
    private readonly TextWriter _errors;
    private readonly LinkedList<LogLine> _window = new();
    // The window's nodes, made with the log: the first lines of a run take one each, later ones the oldest.
    private readonly Stack<LinkedListNode<LogLine>> _freeNodes = new(WindowCapacity);
    // Per warning or error already written: how many times it came again since.
    private readonly Dictionary<(LogLevel Level, string Text), int> _repeats = new();
    // The line last made for each text: a line the game writes again with the same text (a
    // constant, a formatted value seen before) is handed out again, not made anew. Made full
    // size, so it never grows during play.
    private readonly Dictionary<string, LogLine> _madeLines = new(MaxMadeLines, StringComparer.Ordinal);
    private readonly Dictionary<string, LogLine>.AlternateLookup<ReadOnlySpan<char>> _madeBySpan;
    private const int MaxMadeLines = 1024;
    // Lines of texts past the store that have scrolled out of the window unheard, for the next new texts.
    private readonly Stack<LogLine> _spareLines = new(WindowCapacity);
    // Hashes of formatted texts written once, so that only a text that comes again is kept.
    private const int SeenSlots = 4096;
    private readonly int[] _seenOnce = new int[SeenSlots];
    private readonly char[] _scratch = new char[256];

    /// <param name="errors">Where echoed lines go; standard error when null.</param>
    public Log(string? dataFolder, bool echoToStandardError, DataDisk? disk = null, TextWriter? errors = null)
    {
        _madeBySpan = _madeLines.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < WindowCapacity; i++) _freeNodes.Push(new LinkedListNode<LogLine>(null!));
        _echo = echoToStandardError;
        _errors = errors ?? Console.Error;
        if (dataFolder == null) return;
        disk ??= DataDisk.Real;
        try
        {
            var path = System.IO.Path.Combine(dataFolder, FileName);
            // One run's lines are kept whole; past the cap the old file becomes log.old.txt.
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > MaxFileBytes) disk.Move(path, System.IO.Path.Combine(dataFolder, OldFileName));
            _file = disk.Append(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine($"Log file unavailable: {e.Message}");
        }
    }

    /// <summary>The log window's lines, oldest first.</summary>
    public IEnumerable<LogLine> WindowLines => _window;

    /// <summary>Bumped on every new line, so the window redraws only on change.</summary>
    public int Version { get; private set; }

    /// <summary>Every line written, for tests and tools that watch the log.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Whether informational lines are kept; when off, an informational line costs nothing.</summary>
    public bool InfoEnabled { get; set; } = true;

    /// <summary>Where <see cref="LogInfoText"/> formats a line.</summary>
    internal Span<char> Scratch => _scratch;

    public void Info(string message, object? context = null)
    {
        if (!InfoEnabled) return;
        if (context == null)
        {
            Write(LogLevel.Info, message, null, echo: true);
            return;
        }
        // Formatted in the log's own buffer: a text seen before (the same context) makes no string.
        var text = new DefaultInterpolatedStringHandler(3, 2, null, _scratch);
        text.AppendFormatted(message);
        text.AppendLiteral(" (");
        text.AppendFormatted(context);
        text.AppendLiteral(")");
        var line = LineFor(LogLevel.Info, text.Text);
        text.Clear();
        Append(line, FilePrefixes[(int)LogLevel.Info], line.Text);
    }

    /// <summary>An informational line with values, formatted without a string once its text has been seen.</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogInfoText message)
    {
        if (!InfoEnabled) return;
        var line = LineFor(LogLevel.Info, message.Text);
        message.Clear();
        Append(line, FilePrefixes[(int)LogLevel.Info], line.Text);
    }

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context, echo: true);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context, echo: true);

    /// <summary>An error for the file and the window only, when the caller tells standard error itself.</summary>
    public void ErrorNotEchoed(string message) => Write(LogLevel.Error, message, null, echo: false);

    /// <summary>A keyed, coloured line in a category (the analytics echo uses this).</summary>
    public void Line(string key, string value, string category, Vector4 colour) =>
        Line(new LogLine(key, value, category, colour, LogLevel.Info));

    /// <summary>A keyed line made beforehand: written again, it makes nothing.</summary>
    public void Line(LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = new DefaultInterpolatedStringHandler(3, 3, null, _scratch);
        text.AppendLiteral("[");
        text.AppendFormatted(line.Category);
        text.AppendLiteral("] ");
        text.AppendFormatted(line.Key);
        text.AppendLiteral(" ");
        text.AppendFormatted(line.Value);
        Append(line, "", text.Text);
        text.Clear();
    }

    /// <summary>
    /// Makes ahead the lines that ever-new texts (a shot count, a total) take until the window is
    /// full and hands its oldest on, so the first minutes of play do not make them one by one.
    /// About a hundred kilobytes; the game's log does it at start, a test's log need not.
    /// </summary>
    public void MakeRoomForNewLines()
    {
        while (_spareLines.Count < WindowCapacity - _window.Count) _spareLines.Push(LogLine.ForText());
    }

    private void Write(LogLevel level, string message, object? context, bool echo)
    {
        var text = context == null ? message : $"{message} ({context})";
        bool repeat = level != LogLevel.Info && IsRepeat(level, text);
        Emit(level, text, echo, toFile: !repeat);
    }

    private void Emit(LogLevel level, string text, bool echo, bool toFile)
    {
        var line = LineFor(level, text);
        if (toFile) Append(line, FilePrefixes[(int)level], text);
        else LineWritten?.Invoke(line);
        if (toFile && echo && _echo && level != LogLevel.Info) _errors.WriteLine($"{level}: {text}");
    }

    private LogLine LineFor(LogLevel level, string text) => LineFor(level, text, text);

    private LogLine LineFor(LogLevel level, ReadOnlySpan<char> text, string? made = null)
    {
        bool known = _madeBySpan.TryGetValue(text, out var line);
        if (known && line!.Level == level) return line;
        var colour = level switch { LogLevel.Warning => Yellow, LogLevel.Error => Red, _ => White };
        // Unheard, a formatted text is kept from its second time on (an ever-new one never is); the
        // first time, or with the store full, it gets a line of its own, made again from one that
        // has left the window. Lines a listener hears may be kept by it, so those texts are kept at once.
        if (!known && ((made == null && LineWritten == null && !SeenBefore(text)) || _madeLines.Count >= MaxMadeLines))
        {
            line = _spareLines.Count > 0 ? _spareLines.Pop() : LogLine.ForText();
            line.SetText(LevelNames[(int)level], colour, level, text, made);
            return line;
        }
        line = new LogLine(LevelNames[(int)level], made ?? new string(text), "Log", colour, level);
        _madeLines[line.Value] = line;
        return line;
    }

    // Remembers a text by its hash; a text whose hash shares a slot with another may be taken for seen.
    private bool SeenBefore(ReadOnlySpan<char> text)
    {
        int hash = string.GetHashCode(text);
        ref int slot = ref _seenOnce[hash & (SeenSlots - 1)];
        if (slot == hash) return true;
        slot = hash;
        return false;
    }

    private bool IsRepeat(LogLevel level, string text)
    {
        ref int seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_repeats, (level, text));
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref seen))
        {
            seen++;
            return true;
        }
        if (_repeats.Count < MaxTrackedRepeats) _repeats.Add((level, text), 0);
        return false;
    }

    // The level words, named without boxing the level; the file's, so a line is written without building its text again.
    private static readonly string[] LevelNames = { nameof(LogLevel.Info), nameof(LogLevel.Warning), nameof(LogLevel.Error) };
    private static readonly string[] FilePrefixes = { "INFO ", "WARNING ", "ERROR " };
    // The file's last line once a run has filled it; made once, as the moment comes in play.
    private static readonly byte[] FullNotice = Encoding.UTF8.GetBytes($"{FileName} is full for this run ({MaxRunBytes} bytes); later lines are only in the log window.\n");

    private void Append(LogLine line, string filePrefix, ReadOnlySpan<char> fileText)
    {
        // A full window hands its oldest node on to the newest line.
        if (_window.Count >= WindowCapacity)
        {
            var node = _window.First!;
            _window.RemoveFirst();
            var old = node.Value;
            if (old.Reusable && !old.Heard) _spareLines.Push(old);
            node.Value = line;
            _window.AddLast(node);
        }
        else
        {
            var node = _freeNodes.Pop();
            node.Value = line;
            _window.AddLast(node);
        }
        Version++;
        WriteToFile(filePrefix, fileText);
        if (LineWritten == null) return;
        line.Heard = true;
        LineWritten(line);
    }

    private void WriteToFile(string prefix, ReadOnlySpan<char> text)
    {
        if (_file == null) return;
        int needed = Encoding.UTF8.GetMaxByteCount(prefix.Length + text.Length) + 1;
        if (_encoded.Length < needed) _encoded = new byte[Math.Max(needed, _encoded.Length * 2)];
        int count = Encoding.UTF8.GetBytes(prefix, 0, prefix.Length, _encoded, 0);
        count += Encoding.UTF8.GetBytes(text, _encoded.AsSpan(count));
        _encoded[count++] = (byte)'\n';
        if (_fileBytes + count > MaxRunBytes)
        {
            TryWrite(FullNotice, FullNotice.Length);
            CloseFile();
            return;
        }
        if (TryWrite(_encoded, count)) _fileBytes += count;
    }

    private bool TryWrite(byte[] bytes, int count)
    {
        try
        {
            _file!.Write(bytes, 0, count);
            _file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseFile();
            if (_echo) _errors.WriteLine($"Log file given up: {e.Message}");
            return false;
        }
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        // Closing flushes, and a full disk refuses that too; the lines are lost either way.
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Pushes what is written out to the file.</summary>
    public void Flush()
    {
        try { _file?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { CloseFile(); }
    }

    // How often each repeated warning or error came after it was written.
    private void WriteRepeatCounts()
    {
        foreach (var (key, n) in _repeats)
        {
            if (n == 0) continue;
            _repeats[key] = 0;
            Emit(key.Level, $"{key.Text} (repeated {n} more {(n == 1 ? "time" : "times")})", echo: true, toFile: true);
        }
    }

    public void Dispose()
    {
        WriteRepeatCounts();
        CloseFile();
    }
}
