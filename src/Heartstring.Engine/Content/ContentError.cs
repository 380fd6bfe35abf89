namespace Heartstring.Engine;

/// <summary>One thing wrong with a content document, with where it is.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, int Line, string Message)
{
    /// <summary>
    /// The places the faulty document was placed from, innermost first, one per line
    /// ("levels/Level_01.json:12 [Stage/Left] place"); empty for a document loaded directly.
    /// </summary>
    public string PlacedBy { get; init; } = "";

    /// <summary>True for the note in a placing document that what it places does not load (the cause is reported on its own).</summary>
    public bool IsPlacement { get; init; }

    /// <summary>Where in its file the problem is: "file:line [object path] field".</summary>
    public string Where
    {
        get
        {
            var at = File;
            if (Line > 0) at += $":{Line}";
            if (ObjectPath.Length > 0) at += $" [{ObjectPath}]";
            if (Field.Length > 0) at += $" {Field}";
            return at;
        }
    }

    /// <summary>This problem reached through one more placement, at <paramref name="where"/>.</summary>
    public ContentProblem PlacedFrom(string where) => this with { PlacedBy = PlacedBy.Length == 0 ? where : PlacedBy + "\n" + where };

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

    /// <summary>The problems themselves, without the placements they came through (all problems when there are only placements).</summary>
    public IReadOnlyList<ContentProblem> Causes
    {
        get
        {
            var causes = Problems.Where(p => !p.IsPlacement).ToList();
            return causes.Count > 0 ? causes : Problems;
        }
    }

    private static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 1) return problems[0].ToString();
        return $"{problems.Count} problems:\n  " + string.Join("\n  ", problems);
    }
}
