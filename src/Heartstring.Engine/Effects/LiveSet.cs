using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

/// <summary>
/// The effective components of one kind per runner, in the order they became effective, so the
/// renderer and lookups walk a short list instead of the scene. Components add themselves when
/// enabled and leave when disabled (destruction disables first). Each remembers the runner it
/// was listed in, since a component can be disabled by moving under a detached parent.
/// </summary>
internal static class LiveSet<T> where T : Component
{
    private static readonly ConditionalWeakTable<Runner, List<T>> Sets = new();
    private static readonly ConditionalWeakTable<T, Runner> ListedIn = new();

    public static List<T> Of(Runner runner) => Sets.GetValue(runner, static _ => new List<T>());

    public static void Add(T c)
    {
        var runner = c.Runner;
        var list = Of(runner);
        if (list.Contains(c)) return;
        list.Add(c);
        ListedIn.AddOrUpdate(c, runner);
    }

    public static void Remove(T c)
    {
        if (!ListedIn.TryGetValue(c, out var runner)) return;
        Of(runner).Remove(c);
        ListedIn.Remove(c);
    }
}
