using System.Numerics;
using Heartstring.Engine;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Motion;

/// <summary>
/// Every couple of the shipped levels' autoplay, followed frame by frame in the design window
/// (450 × 800) from its judgement on: outside an arrow's flight no bone of either character moves
/// more than 8 px between two frames relative to its own hips, and once a character stands on its
/// own (not limp) its hips move at most 12 px a frame, so nothing carries the whole body across
/// the gap in a few frames. Both frames are seen through this frame's camera, so the camera's
/// own ride and turn (close past a couple, say) are not taken for the body's motion.
/// </summary>
public class CoupleMotionTests(ITestOutputHelper output)
{
    internal const float MaxBoneStep = 8f, MaxBodyStep = 12f;

    [Fact]
    public void No_bone_of_a_couple_jumps_and_no_standing_body_is_carried_across_in_a_few_frames()
    {
        int levels = Playthrough.AutoplayPlaythroughTests.ShippedLevelCount();
        var watches = new List<CoupleWatch>();
        Playthrough.LevelChunks.InParallel(levels, (first, count) =>
        {
            var watch = Play(first, count);
            lock (watches) watches.Add(watch);
        });
        var faults = watches.SelectMany(w => w.Faults).ToList();
        output.WriteLine($"{watches.Sum(w => w.Frames)} character frames watched; worst bone step {watches.Max(w => w.WorstBone):0.0} px, worst body step {watches.Max(w => w.WorstBody):0.0} px");
        Assert.True(watches.Sum(w => w.Frames) > 1000 * levels, "too few couples watched");
        Assert.True(faults.Count == 0, $"{faults.Count} jumps, the worst:\n" + string.Join("\n", faults.OrderByDescending(f => f.Pixels).Take(12).Select(f => f.Text)));
    }

    private static CoupleWatch Play(int first, int count)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(450, 800);
        GameBoot.BuildMainScene(runner);
        SLS.Data.Game.Level.Value = first;
        AutoplayQuit.Attach(runner, new LaunchOptions { Autoplay = true, QuitAfterLevels = count });
        var watch = new CoupleWatch(runner);
        for (int frame = 0; frame < count * Playthrough.AutoplayPlaythroughTests.FramesPerLevel && !runner.IsQuitRequested; frame++)
        {
            runner.Step(LaunchOptions.HeadlessFrameTime);
            watch.Frame();
        }
        Assert.True(runner.IsQuitRequested, $"the run from level {first + 1} did not win {count} levels");
        return watch;
    }
}

/// <summary>Follows the bones of every tied character, frame after frame, and notes each step past the limits.</summary>
internal sealed class CoupleWatch
{
    private static readonly HumanBone[] Bones = Enum.GetValues<HumanBone>();
    private readonly Runner _runner;
    private readonly Dictionary<Character, Vector3[]> _last = new();
    private readonly List<Character> _characters = new();
    private readonly List<Arrow> _arrows = new();
    private int _level;

    public readonly List<(float Pixels, string Text)> Faults = new();
    public int Frames;
    public float WorstBone, WorstBody;

    public CoupleWatch(Runner runner)
    {
        _runner = runner;
        _level = SLS.Data.Game.Level.Value;
        GameC.Instance!.OnLevelStart += level => _level = level;
    }

    public void Frame()
    {
        var camera = Camera.MainOf(_runner);
        if (camera == null) return;
        _arrows.Clear();
        _runner.FindAll(_arrows);
        bool flying = _arrows.Any(a => a.IsOnAir && !a.IsAttached);
        _characters.Clear();
        _runner.FindAll(_characters);
        foreach (var c in _characters)
        {
            if (c.Object.Layer != CharacterLayers.Tied) continue;
            var animator = c.GetComponent<Animator>()!;
            var now = new Vector3[Bones.Length];
            for (int i = 0; i < Bones.Length; i++) now[i] = (animator.GetBone(Bones[i]) ?? animator.GetBone(HumanBone.Hips)!).Position;
            bool inView = InView(camera, now);
            if (inView && !flying && _last.TryGetValue(c, out var before)) Compare(camera, c, before, now);
            if (inView) _last[c] = now;
            else _last.Remove(c);
        }
    }

    private static bool InView(Camera camera, Vector3[] bones)
    {
        var size = camera.ScreenSize;
        var hips = camera.WorldToScreenPoint(bones[0]);
        if (hips.X < 0 || hips.Y < 0 || hips.X > size.X || hips.Y > size.Y) return false;
        foreach (var b in bones) if (camera.WorldToScreenPoint(b).Z < camera.NearClip + 1f) return false;
        return true;
    }

    private void Compare(Camera camera, Character c, Vector3[] before, Vector3[] now)
    {
        Frames++;
        var hipsNow = camera.WorldToScreenPoint(now[0]);
        var hipsBefore = camera.WorldToScreenPoint(before[0]);
        float worst = 0f;
        int worstBone = 0;
        for (int i = 1; i < Bones.Length; i++)
        {
            var step = camera.WorldToScreenPoint(now[i]) - hipsNow - (camera.WorldToScreenPoint(before[i]) - hipsBefore);
            float px = new Vector2(step.X, step.Y).Length();
            if (px > worst) { worst = px; worstBone = i; }
        }
        var helper = c.RagdollAnimationHelper!;
        var animator = c.GetComponent<Animator>()!;
        string where = $"level {_level + 1} {c.Object.Name} ({helper.CurrentState}, {animator.CurrentState.Name} at {animator.CurrentState.NormalizedTime:0.00}{(animator.IsInTransition ? " into " + animator.NextState.Name : "")})";
        WorstBone = MathF.Max(WorstBone, worst);
        if (worst > CoupleMotionTests.MaxBoneStep) Faults.Add((worst, $"{where}: {Bones[worstBone]} moved {worst:0.0} px relative to the hips"));
        if (helper.CurrentState == RagdollAnimationHelper.RagdollState.ragdolled) return;
        float body = new Vector2(hipsNow.X - hipsBefore.X, hipsNow.Y - hipsBefore.Y).Length();
        WorstBody = MathF.Max(WorstBody, body);
        if (body > CoupleMotionTests.MaxBodyStep) Faults.Add((body, $"{where}: the hips moved {body:0.0} px"));
    }
}
