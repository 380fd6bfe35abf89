/*
 * Parses JSON text into JNode trees. JsonTree.Parse notes where lines start in the UTF-8 bytes,
 * then ReadValue recurses through the reader's tokens, and LineOf turns a token's byte offset into
 * a line. Nodes count lines from 1, while thrown JsonExceptions count from 0, hence the "- 1"
 * where one is made. The JNode factories give code the same kind of nodes without parsing.
 */
using System.Text;
using System.Text.Json;

namespace Heartstring.Engine.Content;

public enum JKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A parsed JSON value that remembers its line, so problems can point into the file.
/// (System.Text.Json's document model keeps no positions.) Object members keep their order
/// and duplicates, which the builder reports. Document expanders read plans as these nodes and
/// write the documents they expand to with the factories below, carrying the plan's lines over.
/// </summary>
public sealed class JNode
{
    /// <summary>
    /// Tells which of the fields below hold the value. Items is filled for arrays and Members for
    /// objects, so check Kind before using either.
    /// </summary>
    public JKind Kind;
    public int Line;
    public bool Bool;
    public double Number;
    public string? Text;           // string value, or the raw number text
    public List<JNode>? Items;     // array
    public List<KeyValuePair<string, JNode>>? Members; // object

    /// <summary>
    /// Returns the first member with this key, or null when it is absent or the node is not an
    /// object. A member written as null comes back as a node of kind Null, so the two cases can be
    /// told apart.
    /// </summary>
    public JNode? this[string key]
    {
        get
        {
            if (Members == null) return null;
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    public static JNode Str(string text, int line) => new() { Kind = JKind.String, Text = text, Line = line };

    /// <summary>
    /// "R" with the invariant culture gives text that reads back as the same double and uses a dot
    /// for decimals on any machine.
    /// </summary>
    public static JNode Num(double value, int line) =>
        new() { Kind = JKind.Number, Number = value, Text = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), Line = line };

    public static JNode Flag(bool value, int line) => new() { Kind = JKind.Bool, Bool = value, Line = line };

    /// <summary>
    /// Copies the sequence into a new list, so later changes to the caller's collection do not
    /// reach the node.
    /// </summary>
    public static JNode Arr(int line, IEnumerable<JNode> items) => new() { Kind = JKind.Array, Items = new List<JNode>(items), Line = line };

    public static JNode Obj(int line, params (string Key, JNode Value)[] members)
    {
        var n = new JNode { Kind = JKind.Object, Line = line, Members = new List<KeyValuePair<string, JNode>>(members.Length) };
        foreach (var (k, v) in members) n.Members.Add(new(k, v));
        return n;
    }

    /// <summary>Adds a member to an object node.</summary>
    public JNode With(string key, JNode value)
    {
        if (Kind != JKind.Object) throw new InvalidOperationException($"Only an object takes members; this is {Describe()}.");
        // Changes this node and returns it for chaining. An existing key is not replaced: the new
        // member goes at the end, and the indexer still finds the earlier one.
        Members!.Add(new(key, value));
        return this;
    }

    /// <summary>
    /// Numbers show their raw text, so a problem quotes 1.50 as it was written.
    /// </summary>
    public string Describe() => Kind switch
    {
        JKind.Null => "null",
        JKind.Bool => Bool ? "true" : "false",
        JKind.Number => Text ?? Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JKind.String => $"\"{Text}\"",
        JKind.Array => $"an array of {Items!.Count}",
        _ => "an object",
    };
}

internal static class JsonTree
{
    /// <summary>
    /// The depth limit also bounds the recursion of ReadValue. Skipped comments do not reach it as
    /// tokens.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Parses <paramref name="text"/>; throws <see cref="JsonException"/> with a line number on bad
    /// syntax, counted from 0 like the reader's own.
    /// </summary>
    public static JNode Parse(string text)
    {
        // The reader reports positions in bytes, not characters, so line starts are counted in the
        // encoded bytes. A newline byte cannot occur inside a multi-byte UTF-8 character.
        var bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<long> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == '\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, Options);
        if (!reader.Read()) throw new JsonException("The document is empty.", null, 0, 0);
        var root = ReadValue(ref reader, lineStarts);
        if (reader.Read()) throw new JsonException("Text after the end of the document.", null, LineOf(reader.TokenStartIndex, lineStarts) - 1, 0);
        return root;
    }

    private static int LineOf(long offset, List<long> starts)
    {
        int lo = 0, hi = starts.Count - 1;
        while (lo < hi)
        {
            // Rounds up: with lo 1 and hi 2, rounding down would pick 1 again and the loop would
            // not end.
            int mid = (lo + hi + 1) / 2;
            if (starts[mid] <= offset) lo = mid; else hi = mid - 1;
        }
        return lo + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last one, so the caller's
    /// next Read moves past the value. The reader is a struct, so it goes by ref to carry its
    /// progress back.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader r, List<long> starts)
    {
        var n = new JNode { Line = LineOf(r.TokenStartIndex, starts) };
        switch (r.TokenType)
        {
            case JsonTokenType.Null: n.Kind = JKind.Null; break;
            case JsonTokenType.True: n.Kind = JKind.Bool; n.Bool = true; break;
            case JsonTokenType.False: n.Kind = JKind.Bool; break;
            case JsonTokenType.Number:
                n.Kind = JKind.Number;
                // The double can lose digits that the text keeps: 9007199254740993 becomes
                // 9007199254740992.
                n.Number = r.GetDouble();
                n.Text = Encoding.UTF8.GetString(r.ValueSpan);
                break;
            case JsonTokenType.String: n.Kind = JKind.String; n.Text = r.GetString(); break;
            case JsonTokenType.StartArray:
                n.Kind = JKind.Array;
                n.Items = new List<JNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) n.Items.Add(ReadValue(ref r, starts));
                break;
            case JsonTokenType.StartObject:
                n.Kind = JKind.Object;
                n.Members = new List<KeyValuePair<string, JNode>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = r.GetString()!;
                    // Steps from the property name to its value, so a member's line is that of the
                    // value, not of the key.
                    r.Read();
                    n.Members.Add(new(key, ReadValue(ref r, starts)));
                }
                break;
            default:
                throw new JsonException($"Unexpected {r.TokenType}.", null, n.Line - 1, 0);
        }
        return n;
    }
}
