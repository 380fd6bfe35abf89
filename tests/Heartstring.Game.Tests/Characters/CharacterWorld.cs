using System.Numerics;
using Heartstring.Engine;
using Heartstring.Game.Tests;

/// <summary>
/// A small world for the character tests: a runner with a fixed seed, the character and
/// obstacle templates built in code, ground on the ground layer, and frame stepping with caps.
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    public const float Frame = RunnerSteps.Frame;

    public readonly GameWorld World;
    public readonly Runner Runner;
    public readonly Template Character;
    public readonly List<string> LogLines = new();
    public readonly List<int> Coins = new();
    /// <summary>The coin counter couples ask for their coins; it has no coin template, so bursts show nothing.</summary>
    public readonly CoinsForm Counter;

    public CharacterWorld(int seed = 11)
    {
        World = GameWorld.InMemory(seed);
        Runner = World.Runner;
        Runner.Log.LineWritten += line => LogLines.Add(line.Value);
        Counter = Runner.Create("Coins").AddComponent<CoinsForm>();
        Counter.OnBurst += OnCoins;
        Character = new Template(CharacterTemplates.Character, CharacterTemplate.Build());
    }

    private void OnCoins(Vector3 position, int coins, float offset) => Coins.Add(coins);

    public Character Spawn(Vector3 position, Sex sex, params CharacterColor[] colours) => Spawn(position, Quaternion.Identity, sex, colours);

    public Character Spawn(Vector3 position, Quaternion rotation, Sex sex, params CharacterColor[] colours)
    {
        var o = Runner.Instantiate(Character, position, rotation);
        var c = o.GetComponent<Character>()!;
        c.Sex = sex;
        c.CharacterColor.Clear();
        c.CharacterColor.AddRange(colours);
        return c;
    }

    /// <summary>A static slab whose top is at <paramref name="top"/>, on the ground layer.</summary>
    public SceneObject Ground(float top, Vector3 centre = default, float size = 200f)
    {
        var g = Runner.Create("Ground");
        g.Layer = PhysicsSettings.GroundLayer;
        g.Transform.Position = new Vector3(centre.X, top - 0.5f, centre.Z);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public void Step(int frames = 1) => Runner.Steps(frames);

    public void StepSeconds(float seconds) => Runner.StepSeconds(seconds);

    public int StepUntil(Func<bool> condition, string what, int cap = 300) => Runner.StepUntil(condition, what, cap);

    public void Dispose()
    {
        World.Dispose();
    }
}

/// <summary>Stands in for the shooting code's arrow: body parts know arrows by the marker.</summary>
internal sealed class TestArrow : Component, IArrow
{
    public int Steps;

    public async Routine Pull()
    {
        while (true) { Steps++; await Wait.NextFrame; }
    }
}
