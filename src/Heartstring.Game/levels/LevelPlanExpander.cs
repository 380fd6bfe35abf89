/*
 * Turns a short level plan into the full JNode tree of a level. Expand reads the plan with
 * LevelPlanReader, has LevelPlanLayout work out the geometry, then lets one helper per kind of
 * object append nodes to a shared children list. Objects refer to each other by name, or by name
 * and component as in "Path:SplinePath", so a name written in one place has to match the text used
 * in another. Problems gather in the caller's list, and a single one means no level is returned.
 * Each node carries the line of the plan entry it came from.
 */
using System.Numerics;
using System.Text.Json;
using Heartstring.Engine;
using Heartstring.Engine.Content;

/// <summary>
/// Expands a level plan (<c>{ "plan": { ... } }</c>, see content/FORMAT.md) into the level
/// template a level builder would write out: ground, track, rig, the trigger, look target, stage
/// and characters of every stop, the bends and the scenery, with the world's light and sky on the
/// level's root. Registered with the content library, so plans load beside written-out levels.
/// </summary>
public static class LevelPlanExpander
{
    /// <summary>
    /// Both the key the expander is registered under and the one member a plan document has at its
    /// top.
    /// </summary>
    public const string Key = "plan";

    public static void Register(ContentLibrary library) => library.RegisterExpander(Key, Expand);

    /// <summary>
    /// JsonDocument refuses comments and trailing commas by default; these options let documents
    /// contain both.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The world a level plan document (<c>{ "plan": { ... } }</c>) is in, read from its text
    /// without building it; null for any other document, or a world the plan's build would refuse.
    /// </summary>
    public static string? WorldOf(string document)
    {
        try
        {
            using var doc = JsonDocument.Parse(document, Lenient);
            var top = doc.RootElement;
            // Exactly one member is asked for, so a document with anything beside the plan, or
            // with the plan twice, gives null.
            if (top.ValueKind != JsonValueKind.Object || top.EnumerateObject().Count() != 1 || !top.TryGetProperty(Key, out var body)) return null;
            if (body.ValueKind != JsonValueKind.Object) return null;
            // A plan that names no world gets the default from LevelPlan itself, so the two cannot
            // drift apart.
            if (!body.TryGetProperty("world", out var world)) return new LevelPlan().World;
            return world.ValueKind == JsonValueKind.String && WorldThemes.Find(world.GetString()!) != null ? world.GetString() : null;
        }
        catch (JsonException) { return null; } // its build reports it
    }

    /// <summary>
    /// Returns the tree, or null once the list holds any problem. Entries already in the list on
    /// entry count as well, so it has to arrive empty.
    /// </summary>
    public static JNode? Expand(JNode body, string name, string file, List<ContentProblem> problems)
    {
        var reader = new LevelPlanReader(file, problems);
        var plan = reader.Read(body);
        if (problems.Count > 0) return null;
        var layout = new LevelPlanLayout(plan, reader);
        // Build can return true and still have reported problems, for instance stops in the wrong
        // order, so the list is checked as well as the result.
        if (!layout.Build() || problems.Count > 0) return null;
        // Find gives null for an unknown world; the null-forgiving mark relies on the reader
        // having reported that above.
        var theme = WorldThemes.Find(plan.World)!;
        var root = Obj(plan.Line, ("name", Str(name, plan.Line)),
            ("components", Obj(plan.Line, ("LevelRoot", Obj(plan.Line, ("World", Str(plan.World, plan.Line)))), ("SceneLighting", Lighting(theme, plan.Line)))));
        var children = new List<JNode>();
        Ground(children, layout, theme, plan.Line);
        Track(children, layout, theme, plan.PathLine);
        Rig(children, layout, plan.Line);
        foreach (var stop in layout.Stops) Stop(children, stop, name);
        foreach (var bend in layout.Bends) Bend(children, bend);
        // The scatter is seeded from the level's name, so the same level gets the same seed on
        // every run, while renaming it gives another seed.
        foreach (var prop in PlanScenery.Scatter(layout, theme, plan.Scenery, Seed(name)))
            children.Add(Obj(plan.Line, ("place", Str(prop.Template, plan.Line)), ("position", V3(prop.At, plan.Line)),
                ("rotation", V3(new Vector3(0, prop.Yaw, 0), plan.Line)), ("scale", Num(prop.Scale, plan.Line))));
        root.With("children", JNode.Arr(plan.Line, children));
        return Obj(plan.Line, ("root", root));
    }

    /// <summary>
    /// Copies the theme's light, sky and fog, and looks up the colour grade separately by the
    /// theme's name.
    /// </summary>
    private static JNode Lighting(WorldTheme t, int line) => Obj(line,
        ("SkyTop", V3(t.SkyTop, line)), ("SkyHorizon", V3(t.SkyHorizon, line)), ("SunColour", V3(t.Sun, line)),
        ("SkyAmbient", V3(t.SkyAmbient, line)), ("GroundAmbient", V3(t.GroundAmbient, line)),
        ("SunYaw", Num(t.SunYaw, line)), ("SunPitch", Num(t.SunPitch, line)),
        ("FogStart", Num(t.FogStart, line)), ("FogEnd", Num(t.FogEnd, line)),
        ("GradeTint", V3(WorldGrades.For(t.Name).Tint, line)), ("GradeLift", V3(WorldGrades.For(t.Name).Lift, line)),
        ("GradeSaturation", Num(WorldGrades.For(t.Name).Saturation, line)), ("GradeContrast", Num(WorldGrades.For(t.Name).Contrast, line)),
        ("GradeVignette", Num(WorldGrades.For(t.Name).Vignette, line)));

    /// <summary>The world's ground under everything the scenery reaches, and a beach's band of sand.</summary>
    private static void Ground(List<JNode> children, LevelPlanLayout layout, WorldTheme theme, int line)
    {
        // Starting from the extremes lets the first point set both corners. Track always holds at
        // least the path's end, so the extremes never survive the loop.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in layout.Track) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var centre = (min + max) * 0.5f;
        // Adds a margin of PropReach + 260 on every side. With a reach of 40, a track 300 units
        // wide would get ground 900 wide.
        var size = max - min + new Vector2(2f * (theme.PropReach + 260f));
        // Turns the size into a scale of the ground template, never below 1, so a short path still
        // gets at least one full template.
        float sx = MathF.Max(1f, size.X / SceneryTemplates.GroundSize), sz = MathF.Max(1f, size.Y / SceneryTemplates.GroundSize);
        children.Add(Obj(line, ("place", Str(theme.Ground, line)), ("name", Str("Ground", line)),
            ("position", V3(new Vector3(centre.X, 0, centre.Y), line)), ("scale", V3(new Vector3(MathF.Round(sx, 2), 1, MathF.Round(sz, 2)), line))));
        if (theme.Shore is not { } shore) return;
        // The sand runs on past both ends of the track, so a stage beyond its end stands on it.
        var path = layout.Path;
        // Begins 160 units behind the path's start, against the direction of travel; the matching
        // point after the loop lies 160 past the end.
        var points = new List<JNode> { V3(path.PointAt(0f) - Vector3.Normalize(path.TangentAt(0f)) * 160f, line) };
        for (int i = 0; i < path.PointCount; i++) points.Add(V3(path.GetPoint(i), line));
        points.Add(V3(path.PointAt(path.Length) + Vector3.Normalize(path.TangentAt(path.Length)) * 160f, line));
        // The strip finds its spline through the object's own name, so "Shore" here and in
        // "Shore:SplinePath" must change together.
        children.Add(Obj(line, ("name", Str("Shore", line)),
                ("components", Obj(line, ("SplinePath", Obj(line, ("Points", JNode.Arr(line, points)))),
                    ("PathStrip", Obj(line, ("Path", Str("Shore:SplinePath", line)), ("Width", Num(theme.ShoreWidth, line)),
                    ("Height", Num(0.01, line)), ("Step", Num(6, line)), ("Colour", Colour(shore, line))))))));
    }

    private static void Track(List<JNode> children, LevelPlanLayout layout, WorldTheme theme, int line)
    {
        // Writes out the same points the layout's spline was built from, so that distances worked
        // out there, such as a stop's At, fit the level's own path.
        var points = new List<JNode>();
        for (int i = 0; i < layout.Path.PointCount; i++) points.Add(V3(layout.Path.GetPoint(i), line));
        children.Add(Obj(line, ("name", Str("Path", line)), ("components", Obj(line,
            ("SplinePath", Obj(line, ("Points", JNode.Arr(line, points)))),
            ("PathStrip", Obj(line, ("Path", Str("Path:SplinePath", line)), ("Colour", Colour(theme.Track, line))))))));
    }

    /// <summary>
    /// Stands the rig at the path's start, facing along it. Needs at least one stop, since the yaw
    /// comes from the first one's trigger.
    /// </summary>
    private static void Rig(List<JNode> children, LevelPlanLayout layout, int line)
    {
        var start = layout.Path.PointAt(0f);
        var first = layout.Stops[0];
        children.Add(Obj(line, ("place", Str(Player.RigTemplateName, line)), ("name", Str("PlayerRig", line)),
            ("position", V3(start, line)), ("rotation", V3(new Vector3(0, Round(first.TriggerYaw), 0), line)),
            ("set", Obj(line, ("PathFollower", Obj(line, ("Path", Str("Path:SplinePath", line))))))));
    }

    /// <summary>
    /// Writes one stop: trigger, look target, characters, any obstacles, and the battle that ties
    /// them together. The names are built from the stop's 1-based number, which keeps them apart
    /// between stops.
    /// </summary>
    private static void Stop(List<JNode> children, StopLayout l, string level)
    {
        var s = l.Stop;
        int line = s.Line;
        string stage = $"Stage{l.Number}";
        // The box is 8 high and its centre is raised by 2, so it reaches from below the ground to
        // well above it.
        children.Add(Obj(line, ("name", Str($"BattleTrigger{l.Number}", line)),
            ("position", V3(l.Trigger + new Vector3(0, 2, 0), line)), ("rotation", V3(new Vector3(0, Round(l.TriggerYaw), 0), line)),
            ("components", Obj(line,
                ("BoxCollider", Obj(line, ("Size", V3(new Vector3(16, 8, PlanRules.TriggerDepth), line)), ("IsTrigger", JNode.Flag(true, line)))),
                ("BattleTrigger", Obj(line, ("_objectLookAt", Str($"{stage}Look", line)),
                    ("_rotateDuration", Num(PlanRules.StopTurnDuration, line)), ("_stopDuration", Num(l.StopDuration, line)), ("_stopAt", Num(s.At, line))))))));
        children.Add(Obj(line, ("name", Str($"{stage}Look", line)), ("position", V3(l.Look with { Y = 0 }, line))));

        var enemies = new List<JNode>();
        // Boys and girls are counted apart and afresh for each stop, giving names such as
        // Stage2Boy1, Stage2Girl1, Stage2Boy2.
        int boys = 0, girls = 0;
        for (int i = 0; i < s.Characters.Count; i++)
        {
            var c = s.Characters[i];
            string who = c.Sex == Sex.MALE ? $"{stage}Boy{++boys}" : $"{stage}Girl{++girls}";
            var colours = JNode.Arr(c.Line, c.Colours.Select(k => Str(k.ToString(), c.Line)));
            // Hair, cuts and the idle's timing from where the character stands: the same on every run.
            int style = CharacterStyle.Hash(level, l.Number - 1, i);
            // Position and yaw are taken by index, so the layout's lists must keep the order of
            // the plan's characters.
            children.Add(Obj(c.Line, ("place", Str(CharacterTemplates.Character, c.Line)), ("name", Str(who, c.Line)),
                ("position", V3(l.Characters[i], c.Line)), ("rotation", V3(new Vector3(0, Round(l.CharacterYaws[i]), 0), c.Line)),
                ("set", Obj(c.Line, ("Character", Obj(c.Line, ("CharacterColor", colours), ("Sex", Str(c.Sex.ToString(), c.Line)))),
                    ("CharacterLook", Obj(c.Line, ("Style", Num(style, c.Line)))),
                    ("IdleVariation", Obj(c.Line, ("Phase", Num(IdleVariation.PhaseInStage(i, s.Characters.Count, style), c.Line))))))));
            // The battle finds its characters through these references, which must repeat the name
            // placed above.
            enemies.Add(Str($"{who}:Character", c.Line));
        }
        if (l.Obstacles.Count > 0)
        {
            // An empty object that the crates name as the holder of their broken pieces; it is
            // written only when there are crates.
            children.Add(Obj(line, ("name", Str($"{stage}Pieces", line)), ("position", V3(l.Centre, line))));
            for (int i = 0; i < l.Obstacles.Count; i++)
                children.Add(Obj(line, ("place", Str(CharacterTemplates.Obstacle, line)), ("name", Str($"{stage}Crates{i + 1}", line)),
                    ("position", V3(l.Obstacles[i], line)), ("rotation", V3(new Vector3(0, Round(LevelPlanLayout.YawTowards(l.Stand - l.Obstacles[i]) + 20f * i), 0), line)),
                    ("set", Obj(line, ("FractureTrigger", Obj(line, ("_fracturedObstaclesHolder", Str($"{stage}Pieces", line))))))));
        }
        var battle = Obj(line, ("_stageType", Str(s.Kind.ToString(), line)), ("_enemyPopits", JNode.Arr(line, enemies)),
            ("_rotationDuration", Num(PlanRules.StageTurnDuration, line)), ("_waitTimeBeforeMoveOn", Num(PlanRules.WaitBeforeMoveOn, line)));
        // Only a regular stage is followed by more riding, so only it gets a point to look at
        // afterwards. A FINAL stage ends the level.
        if (s.Kind == StageType.REGULAR)
        {
            battle.With("_objectToLookAtAfterBattleEnd", Str($"Ahead{l.Number}", line));
            children.Add(Obj(line, ("name", Str($"Ahead{l.Number}", line)), ("position", V3(l.Ahead, line))));
        }
        children.Add(Obj(line, ("name", Str($"{stage}Battle", line)), ("position", V3(l.Centre, line)),
            ("components", Obj(line, ("BattleStage", battle)))));
    }

    /// <summary>
    /// Like a stop's trigger but with no stage: it makes the rig turn to the Towards object, then
    /// move on at the bend speed.
    /// </summary>
    private static void Bend(List<JNode> children, BendLayout b)
    {
        int line = b.Bend.Line;
        children.Add(Obj(line, ("name", Str($"Bend{b.Number}", line)),
            ("position", V3(b.Trigger + new Vector3(0, 2, 0), line)), ("rotation", V3(new Vector3(0, Round(b.Yaw), 0), line)),
            ("components", Obj(line,
                ("BoxCollider", Obj(line, ("Size", V3(new Vector3(16, 8, PlanRules.TriggerDepth), line)), ("IsTrigger", JNode.Flag(true, line)))),
                ("RotateThenMove", Obj(line, ("_objectLookAt", Str($"Towards{b.Number}", line)),
                    ("_rotationDuration", Num(PlanRules.BendTurnDuration, line)), ("_accelDuration", Num(PlanRules.BendAccelDuration, line)),
                    ("_speed", Num(PlanRules.BendSpeed, line))))))));
        children.Add(Obj(line, ("name", Str($"Towards{b.Number}", line)), ("position", V3(b.Towards, line))));
    }

    /// <summary>A seed from the level's name that is the same on every run (string hashes are not).</summary>
    private static int Seed(string name)
    {
        // The FNV-1a hash, taken over UTF-16 characters rather than bytes. It counts on unsigned
        // multiplication wrapping round on overflow.
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        // Clears the top bit, so the seed is never negative.
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>
    /// Yaws are kept to a tenth of a degree.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 1);

    private static JNode Obj(int line, params (string, JNode)[] members) => JNode.Obj(line, members);
    private static JNode Str(string s, int line) => JNode.Str(s, line);
    /// <summary>
    /// Three decimals drop the noise of widening a float to a double: 0.1f would otherwise be
    /// written as 0.10000000149.
    /// </summary>
    private static JNode Num(double v, int line) => JNode.Num(Math.Round(v, 3), line);
    private static JNode V3(Vector3 v, int line) => JNode.Arr(line, new[] { Num(v.X, line), Num(v.Y, line), Num(v.Z, line) });
    private static JNode Colour(Vector4 c, int line) => JNode.Arr(line, new[] { Num(c.X, line), Num(c.Y, line), Num(c.Z, line), Num(c.W, line) });
}
