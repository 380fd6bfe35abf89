using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Physics;

/// <summary>
/// The contacts that begin in one step reach their hooks in the order their colliders joined the
/// world, whatever order the physics library found them in (its table of contact records is hashed
/// afresh in every process), so a world plays out the same in every run.
/// </summary>
public class ContactOrderTests
{
    private sealed class Landing : Component
    {
        public List<string>? Log;
        protected internal override void OnCollision(Contact contact) => Log!.Add(Object.Name);
    }

    [Fact]
    public void Boxes_landing_in_one_step_are_reported_in_the_order_they_joined()
    {
        using var r = PhysicsFixture.NewRunner();
        PhysicsFixture.Ground(r);
        var log = new List<string>();
        var names = new List<string>();
        // Far enough apart to touch nothing but the ground, all landing in the same step.
        for (int i = 0; i < 16; i++)
        {
            var name = $"Box{i:00}";
            names.Add(name);
            var box = PhysicsFixture.Box(r, name, new Vector3((i * 7) % 16 * 3f - 24f, 2f, (i * 5) % 16 * 3f - 24f), Vector3.One);
            box.AddComponent<Landing>().Log = log;
        }
        PhysicsFixture.StepUntil(r, () => log.Count > 0, "the first landing");
        Assert.Equal(names, log);
    }
}
