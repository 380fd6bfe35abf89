using System.Diagnostics.CodeAnalysis;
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

    public void AppendFormatted<T>(T value)
    {
        if (typeof(T).IsEnum && EnumNames<T>.TryGet(value, out var name)) _inner.AppendFormatted(name);
        else _inner.AppendFormatted(value);
    }

    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
}

/// <summary>
/// The names of an enum's values, as formatting writes them, made once. The runtime keeps its
/// own table of them only until the next collection and builds it again on the next format, a
/// few hundred bytes on the first line after each collection (every level load).
/// </summary>
internal static class EnumNames<T>
{
    // Only ever used with enum types, which are never null.
#pragma warning disable CS8714
    private static readonly Dictionary<T, string> Names = Make();

    public static bool TryGet(T value, [MaybeNullWhen(false)] out string name) => Names.TryGetValue(value, out name);

    private static Dictionary<T, string> Make()
    {
        var names = new Dictionary<T, string>();
        foreach (T value in Enum.GetValues(typeof(T))) names.TryAdd(value, value!.ToString()!);
        return names;
    }
#pragma warning restore CS8714
}
