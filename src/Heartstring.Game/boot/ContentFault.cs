using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// What the player sees when the game's content does not load: the problems written on screen
/// in place of the game, so a level builder reads what to fix instead of meeting a crash.
/// </summary>
public static class ContentFault
{
    public const string Title = "The game's content did not load";

    /// <summary>
    /// For standard error: the first cause on one line (with how many more there are), then one
    /// line per placement it was reached through, innermost first.
    /// </summary>
    public static string Report(ContentError e)
    {
        var causes = e.Causes;
        if (causes.Count == 0) return Title + ".";
        var first = causes[0];
        var text = $"{Title}: {first.ToString().Replace('\n', ' ')}";
        if (causes.Count > 1) text += $" (and {causes.Count - 1} more {(causes.Count == 2 ? "problem" : "problems")}; see log.txt)";
        return text + PlacementLines(first);
    }

    private static string PlacementLines(ContentProblem p) =>
        p.PlacedBy.Length == 0 ? "" : "\n  placed at " + p.PlacedBy.Replace("\n", "\n  placed at ");

    /// <summary>An overlay listing the problems; returns its object.</summary>
    public static SceneObject Show(Runner runner, ContentError e)
    {
        var root = runner.Create("ContentFault");
        root.AddComponent<Overlay>().MatchWidthOrHeight = 1f;
        var back = runner.Create("Backdrop", root);
        Stretch(back.AddComponent<UiRect>(), 0f);
        back.AddComponent<Image>().Color = new Vector4(0.08f, 0.08f, 0.14f, 1f);
        var text = runner.Create("Problems", root);
        Stretch(text.AddComponent<UiRect>(), 40f);
        var label = text.AddComponent<Label>();
        label.Text = Title + ":\n\n" + string.Join("\n", e.Causes.Select(p => p + PlacementLines(p)));
        label.FontSize = 26f;
        label.Wrap = true;
        label.Alignment = TextAlign.TopLeft;
        label.Color = new Vector4(1f, 0.85f, 0.8f, 1f);
        return root;
    }

    private static void Stretch(UiRect rect, float margin)
    {
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = new Vector2(-2f * margin);
    }
}
