namespace Heartstring.Engine;

/// <summary>Additive scene loading and unloading that completes over later frames.</summary>
public sealed class SceneLoader
{
    private readonly Runner _runner;

    internal SceneLoader(Runner runner) => _runner = runner;

    internal void Update() { _ = _runner; }
}
