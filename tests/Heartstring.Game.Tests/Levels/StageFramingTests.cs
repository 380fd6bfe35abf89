using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using Marlo.UI;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Levels;

/// <summary>
/// Every shipped level ridden for real in the design window (450 × 800): at each battle stop,
/// once the rig has braked and turned, every character of the stage must be drawn inside the
/// screen and inside the area the reticle reaches, and at least 90 px tall from the soles to the top of the head with at least 60 % of
/// each colour slot in sight, so a player can read its colours and aim at it, and no prop of the scenery may stand in the way. The test then
/// ties the stage's characters itself and rides on. Played at three times the speed too (long
/// frames): the rig must stand at the same stop pose.
/// </summary>
public class StageFramingTests(ITestOutputHelper output)
{
    private const float MinimumHeightPixels = 90f;
    /// <summary>Braking and the turn take 0.6 s; a little more and the rig stands at its stop pose.</summary>
    private const int SettleFrames = 60;
    private const int FramesPerLevel = 60 * 60;

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Every_battle_stop_shows_its_characters_tall_and_within_the_reticles_reach(float timeScale)
    {
        EventAggregator.UseOwnHubInThisFlow();
        var names = GameContent.Library.LevelNames;
        var faults = new List<string>();
        int stops = 0;
        for (int level = 0; level < names.Count; level++)
            stops += RideAndFrame(level, names[level], timeScale, faults);
        output.WriteLine($"{stops} stops framed over {names.Count} levels");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private int RideAndFrame(int level, string name, float timeScale, List<string> faults)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.BuildMainScene(runner);
        SLS.Data.Game.Level.Value = level;
        runner.Clock.TimeScale = timeScale;
        bool won = false;
        GameC.Instance!.OnLevelEnd += w => won |= w;
        int arrived = -1, stops = 0;
        Action<object, BattleTriggerEnteredEvent> onStop = (_, _) => arrived = 0;
        EventAggregator.Subscribe(onStop);
        try
        {
            for (int frame = 0; frame < FramesPerLevel && !won; frame++)
            {
                runner.Step(1f / 60f);
                if (arrived < 0 || ++arrived < SettleFrames) continue;
                arrived = -1;
                var stage = NearestStage(runner);
                if (stage == null) { faults.Add($"{name}: a battle stop with no stage left"); break; }
                stops++;
                Frame(name, stage, faults);
                Seen(name, runner, stage, faults);
                if (timeScale == 1f) Breathing(name, runner, stage, faults);
                Unblocked(name, runner, stage, faults);
                var characters = stage.Enemies.ToList();
                foreach (var c in characters) EventAggregator.Post(c, new CharacterTightEvent());
            }
            if (!won) faults.Add($"{name}: not won after {FramesPerLevel} frames of riding and tying ({stops} stops)");
        }
        finally
        {
            EventAggregator.UnSubscribe(onStop);
            EventAggregator.UseOwnHubInThisFlow();
        }
        return stops;
    }

    private static BattleStage? NearestStage(Runner runner)
    {
        var stages = new List<BattleStage>();
        runner.FindAll(stages);
        var eye = Camera.MainOf(runner)!.Transform.Position;
        return stages.Where(s => s.Enemies.Count > 0 && !s.Object.IsDestroying)
            .OrderBy(s => Vector3.DistanceSquared(s.Transform.Position, eye)).FirstOrDefault();
    }

    /// <summary>No scenery prop (a top object of the level made of shapes only) covers the line from the eye to a character.</summary>
    private static void Unblocked(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        var root = runner.FindFirst<LevelRoot>()!.Object.Transform;
        var eye = Camera.MainOf(runner)!.Transform.Position;
        var shapes = new List<MeshRenderer>();
        var all = new List<Component>();
        for (int i = 0; i < root.ChildCount; i++)
        {
            var prop = root.GetChild(i).Object;
            all.Clear();
            prop.GetComponents(all);
            if (all.Count == 0 || all.Any(c => c is not MeshRenderer) || prop.Transform.ChildCount > 0) continue;
            shapes.Clear();
            prop.GetComponents(shapes);
            float reach = 0f;
            var at = prop.Transform.Position;
            foreach (var r in shapes)
            {
                var c = r.WorldCentre;
                reach = MathF.Max(reach, Vector2.Distance(new(c.X, c.Z), new(at.X, at.Z)) + MathF.Max(r.Size.X, r.Size.Z) * 0.5f * prop.Transform.LossyScale.X);
            }
            foreach (var character in stage.Enemies)
            {
                var to = character.Transform.Position;
                var a = new Vector2(eye.X, eye.Z);
                var b = new Vector2(to.X, to.Z);
                var p = new Vector2(at.X, at.Z);
                float along = Vector2.Dot(p - a, b - a) / (b - a).LengthSquared();
                if (along <= 0f || along >= 1f) continue;
                float off = Vector2.Distance(p, a + (b - a) * along);
                if (off < reach + PlanRules.CharacterHalfWidth)
                    faults.Add($"{level} {stage.Object.Name}: the prop '{prop.Name}' at {at} stands between the rig and '{character.Object.Name}'");
            }
        }
    }

    /// <summary>Each colour slot of each character at least this much in sight past the other bodies, crates and props.</summary>
    private const float MinimumSlotSight = 0.6f;

    private static void Seen(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        var eye = Camera.MainOf(runner)!.Transform.Position;
        var scene = SlotSight.Occluders(runner);
        foreach (var c in stage.Enemies)
            for (int slot = 0; slot < PlanRules.Slots; slot++)
            {
                float seen = SlotSight.Seen(eye, c, slot, scene);
                if (seen < MinimumSlotSight) faults.Add($"{level} {c.Object.Name}: only {seen:P0} of colour slot {slot} in sight");
            }
    }

    /// <summary>Over four seconds of waiting each head moves at least this far on screen, peak to peak.</summary>
    private const float MinimumHeadTravelPixels = 3f;

    /// <summary>Waits four seconds at the stop, following each head on screen: each must move.</summary>
    private static void Breathing(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        // Seen through the camera as it stands at the start, so its own sway moves no head.
        var camera = Camera.MainOf(runner)!;
        Matrix4x4.Invert(camera.Transform.LocalToWorld, out var view);
        float focal = camera.ScreenSize.Y * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var characters = stage.Enemies.ToList();
        var paths = characters.Select(_ => new List<Vector2>()).ToList();
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            runner.Step(1f / 60f);
            for (int i = 0; i < characters.Count; i++)
            {
                var v = Vector3.Transform(characters[i].Object.Find(CharacterRig.Head)!.Transform.Position, view);
                paths[i].Add(new Vector2(v.X, v.Y) * (focal / MathF.Max(-v.Z, 0.1f)));
            }
        }
        for (int i = 0; i < paths.Count; i++)
        {
            float travel = IdleMotion.PeakToPeak(paths[i]);
            if (travel < MinimumHeadTravelPixels) faults.Add($"{level} {characters[i].Object.Name}: its head moved only {travel:0.0} px in four seconds of waiting");
        }
    }

    private static void Frame(string level, BattleStage stage, List<string> faults)
    {
        var camera = Camera.MainOf(stage.Runner)!;
        var screen = camera.ScreenSize;
        Assert.Equal(new Vector2(450, 800), screen);
        Assert.True(AutoplayAim.ReachableArea(LevelUI.Instance!, out var reach), "no reticle area");
        foreach (var c in stage.Enemies)
        {
            string who = $"{level} {c.Object.Name}";
            if (!ScreenBox(camera, c, out var min, out var max, out float top, out float soles))
            {
                faults.Add($"{who}: partly behind the camera");
                continue;
            }
            if (min.X < 0 || min.Y < 0 || max.X > screen.X || max.Y > screen.Y) faults.Add($"{who}: drawn from {min} to {max}, outside the {screen} screen");
            else if (min.X < reach.Min.X || max.X > reach.Max.X || min.Y < reach.Min.Y || max.Y > reach.Max.Y)
                faults.Add($"{who}: drawn from {min} to {max}, outside the reticle's reach {reach.Min}..{reach.Max}");
            // How tall it is drawn: from the soles to the top of the head, up its own middle.
            var at = c.Transform.Position;
            float tall = MathF.Abs(camera.WorldToScreenPoint(at with { Y = soles }).Y - camera.WorldToScreenPoint(at with { Y = top }).Y);
            if (tall < MinimumHeightPixels) faults.Add($"{who}: only {tall:0} px tall");
        }
    }

    /// <summary>
    /// The screen box of a character's visible shapes (each taken as the box around it), and the
    /// world heights of its top and its soles (each shape as the ellipsoid or box it is).
    /// </summary>
    internal static bool ScreenBox(Camera camera, Character c, out Vector2 min, out Vector2 max, out float top, out float soles)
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
}
