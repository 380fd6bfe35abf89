namespace Heartstring.Engine;

/// <summary>One thing wrong with a content document, with where it is.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, int Line, string Message)
{
    public override string ToString()
    {
        var at = File;
        if (Line > 0) at += $":{Line}";
        if (ObjectPath.Length > 0) at += $" [{ObjectPath}]";
        if (Field.Length > 0) at += $" {Field}";
        return $"{at}: {Message}";
    }
}

/// <summary>
/// A content document (or a document it depends on) did not load. Carries every problem found,
/// not only the first, so a level builder fixes a file in one go.
/// </summary>
public sealed class ContentError : Exception
{
    public ContentError(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems)) => Problems = problems;

    public ContentError(ContentProblem problem) : this(new[] { problem }) { }

    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 1) return problems[0].ToString();
        return $"{problems.Count} problems:\n  " + string.Join("\n  ", problems);
    }
}
