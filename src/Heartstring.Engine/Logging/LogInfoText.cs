using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

/// <summary>
/// An informational line formatted straight into the log's own buffer: nothing is formatted when
/// informational lines are off, and a text the log has made before is handed out again, so a
/// repeated line costs no string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogInfoText
{
    private DefaultInterpolatedStringHandler _inner;

    public LogInfoText(int literalLength, int formattedCount, Log log, out bool enabled)
    {
        enabled = log.InfoEnabled;
        _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, null, log.Scratch) : default;
    }

    internal readonly ReadOnlySpan<char> Text => _inner.Text;

    internal void Clear() => _inner.Clear();

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
}
