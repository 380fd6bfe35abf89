using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using Heartstring.Game.Tests;

/// <summary>
/// A small world for the shooting tests: a main camera at the origin looking down -Z, the bow
/// with its shooting kit mounted in front of it as the player rig mounts it, a player that holds
/// the bow, and counters of the shooting events. Body parts are plain boxes unless a test asks
/// for real characters.
/// </summary>
internal sealed class ShootingWorld : IDisposable
{
    public const float Frame = RunnerSteps.Frame;
    public static readonly Vector3 MountPosition = new(0.55f, -0.75f, -1.9f);

    public readonly GameWorld World;
    public readonly Runner Runner;
    public readonly List<string> Log = new();
    public readonly List<string> Captions = new();
    public readonly List<object> Tied = new();
    public readonly List<string> Sounds = new();
    public int Reloads;
    public readonly Camera Camera;
    public readonly Player Player;
    public readonly BowController Bow;
    public readonly ShootingControll Shooting;
    public readonly SceneObject BowRoot;

    private readonly Action<object, StartBowReload> _onReload;
    private readonly Action<object, TwoArrowsShooted> _onPair;
    private readonly Action<object, CharacterTightEvent> _onTie;

    public ShootingWorld()
    {
        World = GameWorld.InMemory(seed: 3);
        Runner = World.Runner;
        Runner.Log.LineWritten += line => Log.Add(line.Value);
        Runner.Services.Audio.Played += (name, _, _) => Sounds.Add(name);
        _onReload = (_, _) => Reloads++;
        _onPair = (_, e) => Captions.Add(e.MatchResult);
        _onTie = (sender, _) => Tied.Add(sender);
        EventAggregator.Subscribe(_onReload);
        EventAggregator.Subscribe(_onPair);
        EventAggregator.Subscribe(_onTie);

        var cameraObject = Runner.Create("Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.NearClip = 0.1f;
        var mount = Runner.Create("BowMount", cameraObject);
        mount.Transform.LocalPosition = MountPosition;
        BowRoot = ShootingTemplates.BuildBow();
        BowRoot.SetParent(mount, keepWorld: false);
        Bow = BowRoot.GetComponentInChildren<BowController>()!;
        Shooting = BowRoot.GetComponentInChildren<ShootingControll>()!;
        Player = Runner.Create("Player").AddComponent<Player>();
        Player._bowController = Bow;
    }

    public Vector2 ScreenCentre => Runner.Interface.ScreenSize * 0.5f;

    /// <summary>A body part: a box with a rigid body (kinematic, or free without gravity) and a <see cref="RagdollPart"/>.</summary>
    public SceneObject Part(Vector3 at, string name = "Part", bool kinematic = true, int layer = PhysicsSettings.BodyPartLayer, float size = 2f)
    {
        var o = Runner.Create(name);
        o.Layer = layer;
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        o.AddComponent<RagdollPart>();
        return o;
    }

    /// <summary>
    /// A real character (the shipped template) standing with its root at <paramref name="at"/>,
    /// inside a stage inside a level as levels place them.
    /// </summary>
    public Character Character(Vector3 at, Sex sex, params CharacterColor[] colours)
    {
        var stage = Runner.FindByName("Stage") ?? Runner.Create("Stage", Runner.Create("Level"));
        var o = Runner.Instantiate(new Template("character", CharacterTemplate.Build()), at, Quaternion.Identity, stage);
        var c = o.GetComponent<Character>()!;
        c.Sex = sex;
        c.CharacterColor.Clear();
        c.CharacterColor.AddRange(colours);
        return c;
    }

    /// <summary>The screen point of a world point, as the reticle would give it.</summary>
    public Vector3 ScreenOf(Vector3 world) => Camera.WorldToScreenPoint(world) with { Z = 0f };

    public void Step(int frames = 1) => Runner.Steps(frames);

    public void StepSeconds(float seconds) => Runner.StepSeconds(seconds);

    public int StepUntil(Func<bool> condition, string what, int cap = 300) => Runner.StepUntil(condition, what, cap);

    public void Dispose()
    {
        World.Dispose();
    }
}
