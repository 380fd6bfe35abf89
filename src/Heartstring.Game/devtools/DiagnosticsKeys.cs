using Heartstring.Engine;

/// <summary>F3 shows and hides the frame counter, in any mode.</summary>
public class DiagnosticsKeys : Component
{
    public SceneObject? frameCounter;

    protected override void OnFrame()
    {
        if (frameCounter != null && Runner.Input.WasPressed(Key.F3)) frameCounter.SetActive(!frameCounter.ActiveSelf);
    }
}
