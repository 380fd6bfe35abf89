using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// One line of the on-screen log window. A line the log makes for a text it will not keep (its
/// store of texts is full) holds its characters in a buffer of its own, and the log may use it
/// again for a later text once it has scrolled out of the window, if no listener was handed it;
/// its <see cref="Value"/> is made into a string only when read.
/// </summary>
public sealed class LogLine
{
    private string? _value;
    private char[]? _chars;
    private int _length;

    public LogLine(string key, string value, string category, Vector4 colour, LogLevel level)
    {
        Key = key;
        _value = value;
        Category = category;
        Colour = colour;
        Level = level;
    }

    public string Key { get; private set; }
    public string Value => _value ??= new string(_chars!, 0, _length);
    public string Category { get; }
    public Vector4 Colour { get; private set; }
    public LogLevel Level { get; private set; }

    /// <summary>The text without making a string.</summary>
    public ReadOnlySpan<char> Text => _value != null ? _value.AsSpan() : _chars.AsSpan(0, _length);

    // Made by the log for a text it does not keep; reusable once out of the window.
    internal bool Reusable { get; private init; }
    // Handed to a listener, which may keep it: never used again.
    internal bool Heard { get; set; }

    internal static LogLine ForText() => new("", "", "Log", default, LogLevel.Info) { Reusable = true, _chars = new char[TextRoom] };

    // Room for most lines' text, so a reused line seldom needs more.
    private const int TextRoom = 64;

    internal void SetText(string key, Vector4 colour, LogLevel level, ReadOnlySpan<char> text, string? made)
    {
        Key = key;
        Colour = colour;
        Level = level;
        _value = made;
        if (made != null) return;
        if (_chars == null || _chars.Length < text.Length) _chars = new char[Math.Max(text.Length, TextRoom)];
        text.CopyTo(_chars);
        _length = text.Length;
    }

    public override string ToString() => $"{Key} {Value}";
}
