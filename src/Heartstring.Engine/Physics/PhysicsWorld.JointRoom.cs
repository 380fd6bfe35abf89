using System.Runtime.CompilerServices;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

// Room for one weld more than a body's joints, made as the body joins: a weld made in play (a
// shattered obstacle's hold on its arrow) then adds its two constraints to both bodies' sets
// without growing either. A stuck arrow rides its part and needs none.
public sealed partial class PhysicsWorld
{
    // A weld is two constraints (an angle and a point).
    private const int WeldConstraints = 2;

    // Counts the passes that apply changes: a body's joints are built in the first pass after it joins.
    private int _changePasses;
    private bool _constraintSetReachable = true;

    // Jitter grows a body's set of constraints as they are added; nothing public sizes it.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> ConstraintsOf(JBody body);

    private void JoinRoom(RigidBody rb, JBody jb)
    {
        rb.JoinedInPass = _changePasses;
        ConstraintRoom(jb, WeldConstraints);
    }

    /// <summary>After a joint is built for a body that has just joined, room for a weld beyond it.</summary>
    private void RoomBeyondJoints(JBody jb)
    {
        if (jb.Tag is RigidBody rb && rb.JoinedInPass == _changePasses) ConstraintRoom(jb, jb.Constraints.Count + WeldConstraints);
    }

    private void EndChangePass() => _changePasses++;

    private void ConstraintRoom(JBody jb, int constraints)
    {
        if (!_constraintSetReachable) return;
        try { ConstraintsOf(jb).EnsureCapacity(constraints); }
        catch (MissingFieldException) { _constraintSetReachable = false; }
    }
}
