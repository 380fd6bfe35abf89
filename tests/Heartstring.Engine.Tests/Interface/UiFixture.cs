using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

/// <summary>A runner with one overlay at the design size (720 x 1280 window, scale 1) and helpers to build elements.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly Runner Runner = new(new RunnerOptions { RethrowHookErrors = true, EchoToStandardError = false });
    public readonly Overlay Overlay;

    public UiFixture(Vector2? screen = null)
    {
        Runner.Interface.ScreenSize = screen ?? new Vector2(720, 1280);
        Overlay = Runner.Create("Overlay").AddComponent<Overlay>();
    }

    public InputState Input => Runner.Input;

    /// <summary>An element with a point anchor at the parent's centre, its centre at <paramref name="pos"/> from there.</summary>
    public SceneObject Element(string name, Vector2 pos, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var o = Runner.Create(name, parent ?? Overlay.Object);
        var r = o.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Screen point of the centre of the design-pixel offset from the screen centre (scale 1 fixture).</summary>
    public static Vector2 Screen(float x, float y) => new(360 + x, 640 + y);

    public void Frame() => Runner.Step(1 / 60f);

    public void Tap(Vector2 p) { Input.PointerDown(p); Input.PointerUp(p); Frame(); }

    public void Dispose() => Runner.Dispose();
}

/// <summary>Records what a receiver got.</summary>
internal sealed class Surface : Component, IPointerReceiver
{
    public readonly List<string> Calls = new();
    public Vector2 DragSum;
    public readonly List<Vector2> Drags = new();

    public void ReceivePointerDown(in PointerEvent e) => Calls.Add($"down {Object.Name}");
    public void ReceivePointerUp(in PointerEvent e) => Calls.Add($"up {Object.Name}");
    public void ReceivePointerDrag(in PointerEvent e) { DragSum += e.Delta; Drags.Add(e.Delta); Calls.Add("drag"); }
}
