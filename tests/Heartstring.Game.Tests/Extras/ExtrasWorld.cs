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

    private ExtrasWorld(GameWorld world, bool mainScene, LaunchOptions? startOptions = null)
    {
        World = world;
        Runner.Interface.ScreenSize = Engine.Overlay.DefaultDesignSize;
        if (mainScene)
        {
            if (startOptions != null) GameBoot.Start(Runner, startOptions);
            else GameBoot.BuildMainScene(Runner);
            Overlay = Runner.FindByName("UI") ?? throw new InvalidOperationException("The main scene has no UI overlay");
        }
        else
        {
            Overlay = Runner.Create("Interface");
            Overlay.AddComponent<Overlay>();
        }
    }

    /// <summary>With <paramref name="startOptions"/> the game starts as the program starts it (developer mode and so on).</summary>
    public static ExtrasWorld InMemory(bool mainScene = true, LaunchOptions? startOptions = null) => new(GameWorld.InMemory(), mainScene, startOptions);

    public static ExtrasWorld OnDisk(string? folder = null) => new(GameWorld.OnDisk(folder), true);

    /// <summary>
    /// An interface document under the overlay: the one the main scene placed, or (in a world
    /// without the main scene, or for a document it does not place) a fresh copy.
    /// </summary>
    public SceneObject Place(string document)
    {
        var placed = Overlay.Find(document);
        if (placed != null) return placed;
        var o = Runner.Instantiate(GameContent.Library.GetTemplate(document));
        o.SetParent(Overlay, keepWorld: false);
        return o;
    }

    /// <summary>Steps until a tap at the element's centre would reach it (the loading cover has lifted).</summary>
    public void UntilTappable(SceneObject element) =>
        World.StepUntil(() => Hits(element), $"a tap on {element.Name} to reach it", 120);

    private bool Hits(SceneObject element)
    {
        Runner.Interface.RefreshLayout();
        var hit = Runner.Interface.HitTest(element.GetComponent<UiRect>()!.WorldRect.Center);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.Object == element) return true;
        return false;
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
