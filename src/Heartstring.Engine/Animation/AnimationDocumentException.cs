namespace Heartstring.Engine;

/// <summary>A clip or graph document that cannot be read: names the file, the field and what was expected.</summary>
public sealed class AnimationDocumentException : FormatException
{
    public AnimationDocumentException(string file, string field, string problem, Exception? inner = null)
        : base($"{file}: {(field.Length == 0 ? "document" : field)}: {problem}", inner)
    {
        File = file; Field = field; Problem = problem;
    }

    public string File { get; }
    /// <summary>Where in the document, as a path such as <c>curves[1].keys[0].value</c>.</summary>
    public string Field { get; }
    public string Problem { get; }
}
