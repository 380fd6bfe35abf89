/*
 * Walks the JSON tree of a plan from the top down, with Read calling ReadStop, ReadCharacter and
 * ReadBend, and fills a LevelPlan. It does not stop at the first mistake: a bad value is reported
 * and the plan keeps its default, so one run can list many. The small helpers Number and Point
 * report their own failures, and their callers only test the result. A plan comes back even when
 * it is broken, so the list of problems given to the constructor decides whether it may be used.
 * LevelPlanLayout later adds its findings to the same list through Problem.
 */
using System.Numerics;
using Heartstring.Engine;
using Heartstring.Engine.Content;

/// <summary>Reads a plan's JSON into a <see cref="LevelPlan"/>, listing every mistake with its line and what is allowed.</summary>
public sealed class LevelPlanReader
{
    /// <summary>
    /// Each list must hold the keys its reading method looks up: a key that is read but not listed
    /// would be reported as unknown even when it is right.
    /// </summary>
    private static readonly string[] PlanKeys = { "world", "path", "scenery", "stops", "bends" };
    private static readonly string[] StopKeys = { "at", "stage", "bearing", "formation", "characters", "obstacles", "look" };
    private static readonly string[] CharacterKeys = { "sex", "colours", "at", "turn" };
    private static readonly string[] BendKeys = { "at", "towards" };

    private readonly string _file;
    /// <summary>
    /// The caller's own list, only appended to here, so it may already hold problems from
    /// elsewhere.
    /// </summary>
    private readonly List<ContentProblem> _problems;

    public LevelPlanReader(string file, List<ContentProblem> problems)
    {
        _file = file;
        _problems = problems;
    }

    /// <summary>
    /// Checks form and ranges only; whether stops are in order, fit the path or can be paired is
    /// left to the layout. Returns a plan in every case, nearly empty when the body is not an
    /// object.
    /// </summary>
    public LevelPlan Read(JNode body)
    {
        var plan = new LevelPlan { Line = body.Line };
        // Must come before Keys, which walks the members of an object.
        if (body.Kind != JKind.Object) { Problem(body.Line, "", "plan", $"expected an object with \"path\" and \"stops\", found {body.Describe()}"); return plan; }
        Keys(body, "", PlanKeys);
        if (body["world"] is { } world)
        {
            // An unknown world is reported and the plan's default world stays.
            if (world.Kind == JKind.String && WorldThemes.Find(world.Text!) != null) plan.World = world.Text!;
            else Problem(world.Line, "", "world", $"unknown world {world.Describe()}; expected one of {string.Join(", ", WorldThemes.All.Select(t => $"\"{t.Name}\""))}");
        }
        // Number has already reported a value that is no number, so the range message below is
        // only for real numbers out of range.
        if (body["scenery"] is { } scenery && Number(scenery, "", "scenery", out var density))
        {
            if (density is >= 0 and <= 3) plan.Scenery = density;
            else Problem(scenery.Line, "", "scenery", $"expected a density from 0 to 3 (1 is usual), found {scenery.Describe()}");
        }
        var path = body["path"];
        if (path == null) Problem(body.Line, "", "path", "a plan needs a \"path\": [[x, z], [x, z], ...]");
        else
        {
            // Kept even when the path turns out malformed, so that the layout can point its own
            // path problem at this line.
            plan.PathLine = path.Line;
            if (path.Kind != JKind.Array || path.Items!.Count < 2) Problem(path.Line, "", "path", $"expected at least two waypoints [[x, z], ...], found {path.Describe()}");
            else
                for (int i = 0; i < path.Items.Count; i++)
                    if (Point(path.Items[i], "", $"path[{i}]", out var p)) plan.Path.Add(p);
        }
        var stops = body["stops"];
        // Missing, not a list and empty share one message; when the key is missing the line falls
        // back to that of the whole plan.
        if (stops == null || stops.Kind != JKind.Array || stops.Items!.Count == 0)
            Problem(stops?.Line ?? body.Line, "", "stops", $"a plan needs at least one stop, \"stops\": [{{ ... }}], found {stops?.Describe() ?? "none"}");
        else
            for (int i = 0; i < stops.Items.Count; i++) plan.Stops.Add(ReadStop(stops.Items[i], $"Stop{i + 1}"));
        if (body["bends"] is { } bends)
        {
            if (bends.Kind != JKind.Array) Problem(bends.Line, "", "bends", $"expected a list of bends, found {bends.Describe()}");
            else
                for (int i = 0; i < bends.Items!.Count; i++) plan.Bends.Add(ReadBend(bends.Items[i], $"Bend{i + 1}"));
        }
        return plan;
    }

    /// <summary>
    /// Returns a stop even from a bad node. Optional keys that are absent leave their defaults
    /// without a message; "at" and "characters" are required.
    /// </summary>
    private PlanStop ReadStop(JNode n, string path)
    {
        // AtLine starts as the stop's own line, so a later message about its position still has a
        // line to show when "at" is missing.
        var stop = new PlanStop { Line = n.Line, AtLine = n.Line };
        if (n.Kind != JKind.Object) { Problem(n.Line, path, "", $"expected a stop {{ \"at\": 0, \"characters\": [...] }}, found {n.Describe()}"); return stop; }
        Keys(n, path, StopKeys);
        if (n["at"] is { } at) { stop.AtLine = at.Line; if (Number(at, path, "at", out var d)) stop.At = d; }
        else Problem(n.Line, path, "at", "a stop needs \"at\": where the rig stands, in units along the path");
        if (n["stage"] is { } kind)
        {
            // TryParse also accepts the text of any whole number, so IsDefined is needed to refuse
            // values that name no stage type. Names must match in case: "final" is refused.
            if (kind.Kind == JKind.String && Enum.TryParse<StageType>(kind.Text, false, out var k) && Enum.IsDefined(k)) stop.Kind = k;
            else Problem(kind.Line, path, "stage", $"expected \"REGULAR\" or \"FINAL\", found {kind.Describe()}");
        }
        if (n["bearing"] is { } bearing && Number(bearing, path, "bearing", out var b))
        {
            // Negative turns left and positive right, the same sign that the layout's Aim uses,
            // and the limit of 60 matches the widest angle it tries by itself.
            if (b is >= -60 and <= 60) stop.Bearing = b;
            else Problem(bearing.Line, path, "bearing", $"expected degrees from -60 (left) to 60 (right), found {bearing.Describe()}");
        }
        if (n["formation"] is { } formation)
        {
            // Must name a formation that PlanFormations lists, because the layout later asks it
            // for the places by this name.
            if (formation.Kind == JKind.String && PlanFormations.Names.Contains(formation.Text)) stop.Formation = formation.Text!;
            else Problem(formation.Line, path, "formation", $"unknown formation {formation.Describe()}; expected one of {string.Join(", ", PlanFormations.Names.Select(f => $"\"{f}\""))}");
        }
        if (n["look"] is { } look && Point(look, path, "look", out var l)) stop.Look = l;
        var characters = n["characters"];
        if (characters == null || characters.Kind != JKind.Array || characters.Items!.Count == 0)
            Problem(characters?.Line ?? n.Line, path, "characters", $"a stop needs its characters, \"characters\": [\"MALE RED BLUE WHITE\", ...], found {characters?.Describe() ?? "none"}");
        else
            for (int i = 0; i < characters.Items.Count; i++) stop.Characters.Add(ReadCharacter(characters.Items[i], path, $"characters[{i}]"));
        if (n["obstacles"] is { } obstacles)
        {
            if (obstacles.Kind != JKind.Array) Problem(obstacles.Line, path, "obstacles", $"expected a list of [x, z] places on the stage, found {obstacles.Describe()}");
            else
                for (int i = 0; i < obstacles.Items!.Count; i++)
                    if (Point(obstacles.Items[i], path, $"obstacles[{i}]", out var o)) stop.Obstacles.Add(o);
        }
        return stop;
    }

    /// <summary>
    /// Accepts two forms. The text "M RED BLUE WHITE" gives the sex from the first word and the
    /// colours from the rest; the object form also allows a place and a turn. Both go through Sexed
    /// and Colours, so the same names are valid in each.
    /// </summary>
    private PlanCharacter ReadCharacter(JNode n, string path, string field)
    {
        var c = new PlanCharacter { Line = n.Line };
        if (n.Kind == JKind.String)
        {
            // Dropping empty entries lets extra spaces pass, and makes a blank text come out as no
            // words, which is caught before words[0] is read.
            var words = n.Text!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) { Problem(n.Line, path, field, "expected \"SEX COLOUR COLOUR COLOUR\", found an empty text"); return c; }
            Sexed(words[0], n.Line, path, field, c);
            Colours(words.Skip(1).ToList(), n.Line, path, field, c);
            return c;
        }
        if (n.Kind != JKind.Object) { Problem(n.Line, path, field, $"expected \"SEX COLOUR COLOUR COLOUR\" or {{ \"sex\", \"colours\", \"at\", \"turn\" }}, found {n.Describe()}"); return c; }
        Keys(n, path + "/" + field, CharacterKeys);
        if (n["sex"] is { Kind: JKind.String } sex) Sexed(sex.Text!, sex.Line, path, field + ".sex", c);
        else Problem(n.Line, path, field + ".sex", "expected \"MALE\" or \"FEMALE\" (or \"M\", \"F\")");
        if (n["colours"] is { } colours)
        {
            // Colours may be one text or a list. A list item that is not text is replaced by its
            // description, so it still counts as a word and is reported as an unknown colour
            // instead of vanishing.
            var words = colours.Kind == JKind.String ? colours.Text!.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList()
                : colours.Kind == JKind.Array ? colours.Items!.Select(i => i.Kind == JKind.String ? i.Text! : i.Describe()).ToList()
                : null;
            if (words == null) Problem(colours.Line, path, field + ".colours", $"expected three colour names, found {colours.Describe()}");
            else Colours(words, colours.Line, path, field + ".colours", c);
        }
        else Problem(n.Line, path, field + ".colours", "expected three colour names");
        if (n["at"] is { } at && Point(at, path, field + ".at", out var p)) c.At = p;
        if (n["turn"] is { } turn && Number(turn, path, field + ".turn", out var t)) c.Turn = t;
        return c;
    }

    /// <summary>
    /// Matches whole words in capitals only, so "male" is reported. On an unknown word the
    /// character keeps its default sex.
    /// </summary>
    private void Sexed(string word, int line, string path, string field, PlanCharacter c)
    {
        switch (word)
        {
            case "M" or "MALE": c.Sex = Sex.MALE; break;
            case "F" or "FEMALE": c.Sex = Sex.FEMALE; break;
            default: Problem(line, path, field, $"unknown sex \"{word}\"; expected MALE or FEMALE (or M, F)"); break;
        }
    }

    /// <summary>
    /// A wrong count does not end the check, so bad names are reported as well. Only valid colours
    /// are added, which can leave fewer than PlanRules.Slots; the layout's CheckPairs skips pairing
    /// for such a stage.
    /// </summary>
    private void Colours(List<string> words, int line, string path, string field, PlanCharacter c)
    {
        if (words.Count != PlanRules.Slots)
            Problem(line, path, field, $"expected {PlanRules.Slots} colours (a perfect pair matches in all {PlanRules.Slots}), found {words.Count}");
        foreach (var w in words)
        {
            // Enum parsing would take "1" as a colour by its number; the int test refuses that, so
            // only names count.
            if (Enum.TryParse<CharacterColor>(w, false, out var colour) && Enum.IsDefined(colour) && !int.TryParse(w, out _)) c.Colours.Add(colour);
            else Problem(line, path, field, $"unknown colour \"{w}\"; expected one of {string.Join(", ", Enum.GetNames<CharacterColor>())}");
        }
    }

    /// <summary>
    /// Only "at" is required. Whether the bend lies between two stops is checked later, when the
    /// triggers are placed.
    /// </summary>
    private PlanBend ReadBend(JNode n, string path)
    {
        var bend = new PlanBend { Line = n.Line };
        if (n.Kind != JKind.Object) { Problem(n.Line, path, "", $"expected a bend {{ \"at\": 120 }}, found {n.Describe()}"); return bend; }
        Keys(n, path, BendKeys);
        if (n["at"] is { } at) { if (Number(at, path, "at", out var d)) bend.At = d; }
        else Problem(n.Line, path, "at", "a bend needs \"at\": where it turns, in units along the path");
        if (n["towards"] is { } towards && Point(towards, path, "towards", out var p)) bend.Towards = p;
        return bend;
    }

    /// <summary>
    /// Needs an object node. Unknown keys are reported at their own line and otherwise ignored, so
    /// a misspelt optional key shows up instead of silently leaving the default.
    /// </summary>
    private void Keys(JNode n, string path, string[] allowed)
    {
        foreach (var (key, v) in n.Members!)
            if (Array.IndexOf(allowed, key) < 0)
                Problem(v.Line, path, key, $"unknown key \"{key}\"; expected one of {string.Join(", ", allowed.Select(a => $"\"{a}\""))}");
    }

    /// <summary>
    /// On failure it reports the problem itself and hands back 0, which callers must not store.
    /// </summary>
    private bool Number(JNode n, string path, string field, out float value)
    {
        value = 0;
        if (n.Kind == JKind.Number && double.IsFinite(n.Number)) { value = (float)n.Number; return true; }
        Problem(n.Line, path, field, $"expected a number, found {n.Describe()}");
        return false;
    }

    /// <summary>
    /// Wants exactly two finite numbers, so [4, 0, 7] is refused as a whole. The second number is
    /// the world's z, held in the vector's Y.
    /// </summary>
    private bool Point(JNode n, string path, string field, out Vector2 p)
    {
        p = default;
        if (n.Kind == JKind.Array && n.Items!.Count == 2 && n.Items.All(i => i.Kind == JKind.Number && double.IsFinite(i.Number)))
        {
            p = new Vector2((float)n.Items[0].Number, (float)n.Items[1].Number);
            return true;
        }
        Problem(n.Line, path, field, $"expected a point [x, z], found {n.Describe()}");
        return false;
    }

    /// <summary>
    /// Adds the plan's file name to the entry. Internal and not private because LevelPlanLayout
    /// reports through it too.
    /// </summary>
    internal void Problem(int line, string path, string field, string message) => _problems.Add(new ContentProblem(_file, path, field, line, message));
}
