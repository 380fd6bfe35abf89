/*
 * Checks how references read after destruction: a Transform compares equal to null although the
 * reference is still held, while an object held through an interface is asked through
 * EngineObject.Exists.
 */
namespace Heartstring.Engine.Tests.Core;

public class DestroyedReadsTests
{
    private interface IMarked { }
    private sealed class Marked : Component, IMarked { }
    private sealed class Plain : IMarked { }

    [Fact]
    public void A_transform_goes_with_its_object_and_an_interface_is_asked_through_Exists()
    {
        using var r = TestWorld.New();
        var parent = r.Create("parent");
        var child = r.Create("child", parent);
        Transform? kept = child.Transform;
        IMarked held = child.AddComponent<Marked>();
        Assert.True(kept != null);
        Assert.True(EngineObject.Exists(held));

        parent.Destroy();
        Assert.True(kept != null); // destruction lands at the end of the frame
        r.Step(1 / 60f);
        Assert.True(kept == null);
        Assert.True(EngineObject.HasReference(kept));
        Assert.False(EngineObject.Exists(held));
        Assert.True(EngineObject.HasReference(held));
        // Plain is no engine object and cannot be destroyed, so for it a non-null reference is
        // enough.
        Assert.True(EngineObject.Exists(new Plain()));
        Assert.False(EngineObject.Exists((IMarked?)null));
    }
}
