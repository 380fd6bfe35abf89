namespace Heartstring.Engine;

/// <summary>
/// Base of everything the scene can destroy. A destroyed object compares equal to null,
/// so "is the registered instance still there?" reads as <c>Instance == null</c>.
/// Sharp edge: <c>?.</c>, <c>??</c> and <c>is null</c> bypass the operator and see the
/// managed reference; the game's build refuses them on engine objects. Use <c>==</c> when
/// destruction matters and <see cref="HasReference"/> when only the reference does.
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once the engine has destroyed this object.</summary>
    public bool IsAlive { get; private protected set; } = true;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || !a.IsAlive;
        bool bGone = b is null || !b.IsAlive;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>
    /// True when the reference is set, destroyed or not: the one spelling of a deliberate reference
    /// check (unsubscribing from an object that may already be gone).
    /// </summary>
    public static bool HasReference([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null;

    /// <summary>The same deliberate reference check of a reference held through an interface.</summary>
    public static bool HasReference([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? reference) => reference is not null;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && o.IsAlive;

    /// <summary>
    /// "Still there?" of a reference held through an interface, which has no == of its own: set,
    /// and not destroyed when it is an engine object.
    /// </summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? reference) => reference is EngineObject o ? o.IsAlive : reference is not null;
}
