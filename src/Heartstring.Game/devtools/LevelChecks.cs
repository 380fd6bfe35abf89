using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// The checks a level is held to before it ships, shared by the tests of the shipped levels and
/// the level generator's proofs: a battle stop frames every character inside the screen and the
/// reticle's reach and tall enough to read with its colour slots in sight, no prop of the scenery stands between the rig and a
/// character or on the track, and every stage ties into perfect pairs by the characters' own rule.
/// </summary>
public static class LevelChecks
{
    /// <summary>Frames a battle stop takes to settle once its trigger fired: braking and the turn take 0.6 s, and a little more.</summary>
    public const int SettleFrames = 60;
    /// <summary>A wide window also narrows its view on the group once the rig stands, which takes longer.</summary>
    public const int WideSettleFrames = 120;
    /// <summary>The share of a wide window's height under its top bar (the level caption, the stage markers, the coins).</summary>
    public const float UnderTopBar = 0.85f;

    /// <summary>
    /// Rides the level that <paramref name="runner"/>'s main scene is about to start: at each
    /// battle stop, once the rig has braked and turned, checks its stage's framing and line of
    /// fire, then ties the stage's characters itself and rides on, until the level is won or
    /// <paramref name="frameCap"/> frames have passed; <paramref name="atStop"/>, when given, looks
    /// at each stage too before it is tied. Returns the stops framed. A window wider
    /// than tall is held to the wide window's framing (<see cref="WideFraming"/>), a portrait one
    /// to the design window's (<see cref="Framing"/> and <see cref="SlotsInSight"/>).
    /// </summary>
    public static int RideAndFrame(Runner runner, string level, float minimumHeight, int frameCap, List<string> faults, Action<BattleStage>? atStop = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var game = GameC.Instance;
        if (game == null) { faults.Add($"{level}: no game controller"); return 0; }
        bool won = false;
        Action<bool> onEnd = w => won |= w;
        game.OnLevelEnd += onEnd;
        int arrived = -1, stops = 0;
        Action<object, GameEvents.BattleTriggerEnteredEvent> onStop = (_, _) => arrived = 0;
        EventAggregator.Subscribe(onStop);
        var stages = new List<BattleStage>();
        var screen = runner.Interface.ScreenSize;
        bool wide = screen.X > screen.Y;
        try
        {
            for (int frame = 0; frame < frameCap && !won; frame++)
            {
                runner.Step(1f / 60f);
                if (arrived < 0 || ++arrived < (wide ? WideSettleFrames : SettleFrames)) continue;
                arrived = -1;
                var stage = NearestStage(runner, stages);
                if (stage == null) { faults.Add($"{level}: a battle stop with no stage left"); break; }
                stops++;
                if (wide) WideFraming(level, stage, minimumHeight, faults);
                else
                {
                    Framing(level, stage, minimumHeight, faults);
                    SlotsInSight(level, runner, stage, faults);
                }
                LineOfFire(level, runner, stage, faults);
                atStop?.Invoke(stage);
                foreach (var c in stage.Enemies.ToList()) EventAggregator.Post(c, new GameEvents.CharacterTightEvent());
            }
            if (!won) faults.Add($"{level}: not won after {frameCap} frames of riding and tying ({stops} stops)");
        }
        finally
        {
            EventAggregator.UnSubscribe(onStop);
            if (EngineObject.HasReference(game)) game.OnLevelEnd -= onEnd;
        }
        return stops;
    }

    private static BattleStage? NearestStage(Runner runner, List<BattleStage> stages)
    {
        stages.Clear();
        runner.FindAll(stages);
        var camera = Camera.MainOf(runner);
        if (camera == null) return null;
        var eye = camera.Transform.Position;
        return stages.Where(s => s.Enemies.Count > 0 && !s.Object.IsDestroying)
            .OrderBy(s => Vector3.DistanceSquared(s.Transform.Position, eye)).FirstOrDefault();
    }

    /// <summary>Each colour slot of each character at least this much in sight past the other bodies, crates and props.</summary>
    public const float MinimumSlotSight = 0.6f;

    /// <summary>
    /// Every character of <paramref name="stage"/>, as the main camera draws it now, lies inside
    /// the screen and the reticle's reach and is at least <paramref name="minimumHeight"/> pixels
    /// tall from the soles to the top of the head. Each fault is added to <paramref name="faults"/>
    /// with <paramref name="level"/>'s name.
    /// </summary>
    public static void Framing(string level, BattleStage stage, float minimumHeight, List<string> faults)
    {
        var camera = Camera.MainOf(stage.Runner);
        var display = LevelUI.Instance;
        if (camera == null || display == null || !AutoplayAim.ReachableArea(display, out var reach))
        {
            faults.Add($"{level}: no camera or reticle to frame {stage.Object.Name} with");
            return;
        }
        var screen = camera.ScreenSize;
        foreach (var c in stage.Enemies)
        {
            string who = $"{level} {c.Object.Name} at {screen.X:0}x{screen.Y:0}";
            if (!ScreenBox(camera, c, out var min, out var max, out float top, out float soles))
            {
                faults.Add($"{who}: partly behind the camera");
                continue;
            }
            if (min.X < 0 || min.Y < 0 || max.X > screen.X || max.Y > screen.Y) faults.Add($"{who}: drawn from {min} to {max}, outside the screen");
            else if (min.X < reach.Min.X || max.X > reach.Max.X || min.Y < reach.Min.Y || max.Y > reach.Max.Y)
                faults.Add($"{who}: drawn from {min} to {max}, outside the reticle's reach {reach.Min}..{reach.Max}");
            // How tall it is drawn: from the soles to the top of the head, up its own middle.
            var at = c.Transform.Position;
            float tall = MathF.Abs(camera.WorldToScreenPoint(at with { Y = soles }).Y - camera.WorldToScreenPoint(at with { Y = top }).Y);
            if (tall < minimumHeight) faults.Add($"{who}: only {tall:0} px tall, {minimumHeight:0} wanted");
        }
    }

    /// <summary>
    /// In a window wider than tall, where the view narrows on the group: every character of
    /// <paramref name="stage"/> is drawn wholly in the frame under the top bar, inside the reticle's
    /// reach from the hips up (its body, arms and head can be aimed at), and at least
    /// <paramref name="minimumHeight"/> pixels tall from the soles to the top of the head.
    /// </summary>
    public static void WideFraming(string level, BattleStage stage, float minimumHeight, List<string> faults) =>
        WideFraming(level, stage, minimumHeight, faults, out _, out _);

    /// <summary>As <see cref="WideFraming(string, BattleStage, float, List{string})"/>, and the screen box around the whole group (min, max).</summary>
    public static void WideFraming(string level, BattleStage stage, float minimumHeight, List<string> faults, out Vector2 groupMin, out Vector2 groupMax)
    {
        groupMin = new Vector2(float.MaxValue);
        groupMax = new Vector2(float.MinValue);
        var camera = Camera.MainOf(stage.Runner);
        if (camera == null) { faults.Add($"{level}: no camera to frame {stage.Object.Name} with"); return; }
        var screen = camera.ScreenSize;
        float topBar = screen.Y * UnderTopBar;
        var display = LevelUI.Instance;
        ScreenRect reach = default;
        bool reachable = display != null && AutoplayAim.ReachableArea(display, out reach);
        foreach (var c in stage.Enemies)
        {
            string who = $"{level} {stage.Object.Name} {c.Object.Name} at {screen.X:0}x{screen.Y:0}";
            if (!ScreenBox(camera, c, out var min, out var max, out float top, out float soles))
            {
                faults.Add($"{who}: behind the camera");
                continue;
            }
            groupMin = Vector2.Min(groupMin, min);
            groupMax = Vector2.Max(groupMax, max);
            if (min.X < 0 || min.Y < 0 || max.X > screen.X || max.Y > topBar) faults.Add($"{who}: drawn from {min} to {max}, outside the frame under the top bar");
            else if (reachable && (min.X < reach.Min.X || max.X > reach.Max.X || max.Y > reach.Max.Y || HipsOnScreen(camera, c) < reach.Min.Y))
                faults.Add($"{who}: drawn from {min} to {max} with the hips at {HipsOnScreen(camera, c):0} px up, not inside the reticle's reach {reach.Min}..{reach.Max} from the hips up");
            var at = c.Transform.Position;
            float tall = MathF.Abs(camera.WorldToScreenPoint(at with { Y = soles }).Y - camera.WorldToScreenPoint(at with { Y = top }).Y);
            if (tall < minimumHeight) faults.Add($"{who}: only {tall:0} px tall, {minimumHeight:0} wanted");
        }
    }

    private static float HipsOnScreen(Camera camera, Character c)
    {
        var hips = c.Object.Find(CharacterRig.Hips);
        return camera.WorldToScreenPoint(hips != null ? hips.Transform.Position : c.Transform.Position + Vector3.UnitY * CharacterRig.HipHeight).Y;
    }

    /// <summary>
    /// The screen box of a character's visible shapes (each taken as the box around it), and the
    /// world heights of its top and its soles (each shape as the ellipsoid or box it is).
    /// </summary>
    public static bool ScreenBox(Camera camera, Character c, out Vector2 min, out Vector2 max, out float top, out float soles)
    {
        var renderers = new List<MeshRenderer>();
        c.Object.GetComponentsInChildren(renderers);
        min = new(float.MaxValue); max = new(float.MinValue);
        top = float.MinValue; soles = float.MaxValue;
        foreach (var r in renderers)
        {
            if (!r.Visible || !r.Object.ActiveInHierarchy || r.Mesh == MeshKind.Custom) continue;
            var m = r.ShapeToWorld();
            // Half the shape's height in the world: a unit shape's vertical reach through the matrix.
            var column = new Vector3(m.M12, m.M22, m.M32);
            float half = r.Mesh == MeshKind.Box ? 0.5f * (MathF.Abs(column.X) + MathF.Abs(column.Y) + MathF.Abs(column.Z)) : 0.5f * column.Length();
            var centre = Vector3.Transform(Vector3.Zero, m);
            top = MathF.Max(top, centre.Y + half);
            soles = MathF.Min(soles, centre.Y - half);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                if (p.Z <= 0) return false;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return top > soles;
    }

    /// <summary>Each colour slot of each character of <paramref name="stage"/> is at least <see cref="MinimumSlotSight"/> in sight from the eye.</summary>
    public static void SlotsInSight(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        var camera = Camera.MainOf(runner);
        if (camera == null) return;
        var eye = camera.Transform.Position;
        var scene = SlotSight.Occluders(runner);
        foreach (var c in stage.Enemies)
            for (int slot = 0; slot < PlanRules.Slots; slot++)
            {
                float seen = SlotSight.Seen(eye, c, slot, scene);
                if (seen < MinimumSlotSight) faults.Add($"{level} {c.Object.Name}: only {seen:P0} of colour slot {slot} in sight");
            }
    }

    /// <summary>No scenery prop (a top object of the level made of shapes only) covers the line from the eye to a character of <paramref name="stage"/>.</summary>
    public static void LineOfFire(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        var root = runner.FindFirst<LevelRoot>();
        var camera = Camera.MainOf(runner);
        if (root == null || camera == null) return;
        var eye = camera.Transform.Position;
        var a = new Vector2(eye.X, eye.Z);
        var all = new List<Component>();
        var shapes = new List<MeshRenderer>();
        var top = root.Object.Transform;
        for (int i = 0; i < top.ChildCount; i++)
        {
            var prop = top.GetChild(i).Object;
            if (!IsProp(prop, all, shapes)) continue;
            var at = prop.Transform.Position;
            var p = new Vector2(at.X, at.Z);
            float reach = 0f;
            foreach (var r in shapes)
            {
                var c = r.WorldCentre;
                reach = MathF.Max(reach, Vector2.Distance(new(c.X, c.Z), p) + MathF.Max(r.Size.X, r.Size.Z) * 0.5f * prop.Transform.LossyScale.X);
            }
            foreach (var character in stage.Enemies)
            {
                var to = character.Transform.Position;
                var b = new Vector2(to.X, to.Z);
                float along = Vector2.Dot(p - a, b - a) / (b - a).LengthSquared();
                if (along <= 0f || along >= 1f) continue;
                float off = Vector2.Distance(p, a + (b - a) * along);
                if (off < reach + PlanRules.CharacterHalfWidth)
                    faults.Add($"{level} {stage.Object.Name}: the prop '{prop.Name}' at {at} stands between the rig and '{character.Object.Name}'");
            }
        }
    }

    /// <summary>No prop of the level template <paramref name="level"/> reaches onto its track ("Path").</summary>
    public static void PropsOffTrack(string name, SceneObject level, List<string> faults)
    {
        var holder = level.FindDeep("Path");
        var path = holder != null ? holder.GetComponent<SplinePath>() : null;
        if (path == null) { faults.Add($"{name}: no path"); return; }
        var spline = path.Spline;
        var track = new List<Vector2>();
        for (float d = 0; d <= spline.Length; d += 2f) { var p = spline.PointAt(d); track.Add(new(p.X, p.Z)); }
        var all = new List<Component>();
        var shapes = new List<MeshRenderer>();
        for (int i = 0; i < level.Transform.ChildCount; i++)
        {
            var prop = level.Transform.GetChild(i).Object;
            if (!IsProp(prop, all, shapes)) continue;
            foreach (var r in shapes)
            {
                var c = r.WorldCentre;
                float reach = MathF.Max(r.Size.X, r.Size.Z) * 0.5f * prop.Transform.LossyScale.X;
                float near = float.MaxValue;
                foreach (var t in track) near = MathF.Min(near, Vector2.Distance(t, new(c.X, c.Z)));
                near -= reach;
                if (near < PlanRules.PathHalfWidth) { faults.Add($"{name}: '{prop.Name}' at {prop.Transform.Position} reaches {PlanRules.PathHalfWidth - near:0.0} onto the track"); break; }
            }
        }
    }

    /// <summary>Whether every character of <paramref name="free"/> can be tied to another into perfect pairs, each pair judged by the characters' own rule either way round.</summary>
    public static bool PerfectlyPaired(List<Character> free)
    {
        if (free.Count == 0) return true;
        var first = free[0];
        for (int i = 1; i < free.Count; i++)
        {
            var partner = free[i];
            if (first.CheckCharacterMatchResult(partner) != MatchResult.PERFECT && partner.CheckCharacterMatchResult(first) != MatchResult.PERFECT) continue;
            var rest = free.Where((_, k) => k != 0 && k != i).ToList();
            if (PerfectlyPaired(rest)) return true;
        }
        return false;
    }

    // A prop is a top object of shapes only, with no children (the track, triggers and characters have other parts).
    private static bool IsProp(SceneObject o, List<Component> all, List<MeshRenderer> shapes)
    {
        all.Clear();
        o.GetComponents(all);
        if (all.Count == 0 || all.Any(c => c is not MeshRenderer) || o.Transform.ChildCount > 0) return false;
        shapes.Clear();
        o.GetComponents(shapes);
        return true;
    }
}
