/*
 * Builds the scene pieces the physics tests share and steps the world at one fixed frame length. A
 * test takes a runner from NewRunner, which it disposes itself, adds Ground and Box objects, then
 * advances with Steps or StepUntil. HookRecorder is attached to an object whose trigger and
 * contact hooks a test wants to count afterwards.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: ground, boxes, capsules, and a stepping helper.</summary>
internal static class PhysicsFixture
{
    public const float Frame = 0.02f;

    public static Runner NewRunner() => TestWorld.New();

    public static SceneObject Ground(Runner r, float top = 0f, int layer = PhysicsSettings.GroundLayer)
    {
        var g = r.Create("Ground");
        g.Layer = layer;
        // The box is 2 high, so a centre 1 below top puts its upper face exactly at top.
        g.Transform.Position = new Vector3(0, top - 1f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        return g;
    }

    public static SceneObject Box(Runner r, string name, Vector3 at, Vector3 size, bool kinematic = false, SceneObject? parent = null)
    {
        var o = r.Create(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<RigidBody>().IsKinematic = kinematic;
        return o;
    }

    /// <summary>Steps frames until the condition holds; fails naming it after the cap.</summary>
    public static int StepUntil(Runner r, Func<bool> condition, string what, int maxFrames = 500)
    {
        // The condition is tested before stepping, so the result is the number of frames stepped,
        // 0 if it already held.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            r.Step(Frame);
        }
        // Looks once more, since the last step of the loop has not been judged yet.
        if (condition()) return maxFrames;
        Assert.Fail($"Gave up after {maxFrames} frames waiting for: {what}");
        return -1;
    }

    public static void Steps(Runner r, int frames)
    {
        for (int i = 0; i < frames; i++) r.Step(Frame);
    }
}

/// <summary>Records the physics hooks an object receives.</summary>
internal sealed class HookRecorder : Component
{
    /// <summary>
    /// Entries are kept in order of arrival and not cleared, so counts cover the whole run.
    /// </summary>
    public readonly List<Collider> Triggers = new();
    public readonly List<Contact> Contacts = new();

    protected internal override void OnTriggerEntry(Collider other) => Triggers.Add(other);
    protected internal override void OnCollision(Contact contact) => Contacts.Add(contact);
}
