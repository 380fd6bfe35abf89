using Heartstring.Engine;

/// <summary>
/// Base of the progress widgets that screen code sets up and shows: <see cref="Init"/> and
/// <see cref="Show"/> are the entry points, each widget fills in what they mean for it.
/// </summary>
public abstract class WidgetForm : Component
{
    public void Init() => InitInternal();

    public void Show() => ShowInternal();

    protected virtual void InitInternal() { }

    protected virtual void ShowInternal() { }
}
