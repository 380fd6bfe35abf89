using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Extras;

/// <summary>
/// The main scene built in code with an overlay at the design size (one screen pixel per
/// design pixel), for placing the interface documents under test and pressing their buttons
/// through pointer events.
/// </summary>
public sealed class ExtrasWorld : IDisposable
{
    public GameWorld World { get; }
    public Runner Runner => World.Runner;
    public SceneObject Overlay { get; }

    private ExtrasWorld(GameWorld world, bool mainScene)
    {
        World = world;
        Runner.Interface.ScreenSize = Engine.Overlay.DefaultDesignSize;
        if (mainScene) GameBoot.BuildMainScene(Runner);
        Overlay = Runner.Create("Interface");
        Overlay.AddComponent<Overlay>();
    }

    public static ExtrasWorld InMemory(bool mainScene = true) => new(GameWorld.InMemory(), mainScene);

    public static ExtrasWorld OnDisk(string? folder = null) => new(GameWorld.OnDisk(folder), true);

    /// <summary>Places a shipped interface document under the overlay.</summary>
    public SceneObject Place(string document)
    {
        var o = Runner.Instantiate(GameContent.Library.GetTemplate(document));
        o.SetParent(Overlay, keepWorld: false);
        return o;
    }

    public void Steps(int frames) => World.Steps(frames);

    /// <summary>A tap (down, then up a frame later) at the centre of an element, as a finger would.</summary>
    public void Tap(SceneObject element)
    {
        var rect = element.GetComponent<UiRect>() ?? throw new InvalidOperationException($"{element.Name} has no rect");
        Runner.Interface.RefreshLayout();
        var r = rect.WorldRect;
        var centre = r.Center;
        Runner.Input.PointerDown(centre);
        Runner.Step(GameWorld.Frame);
        Runner.Input.PointerUp(centre);
        Runner.Step(GameWorld.Frame);
    }

    public void Dispose() => World.Dispose();
}
