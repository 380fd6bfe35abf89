/*
 * Builds the runner's subsystems once at the end of its constructor, gives Step a one-line call
 * into those that run per frame, and releases two of them in Dispose.
 */
namespace Heartstring.Engine;

// The runner's subsystems, each in its own folder; the frame calls them at fixed stages.
public sealed partial class Runner
{
    public PhysicsWorld Physics { get; private set; } = null!;
    public TweenScheduler Tweens { get; private set; } = null!;
    public AnimationSystem Animation { get; private set; } = null!;
    public InputState Input { get; private set; } = null!;
    public InterfaceSystem Interface { get; private set; } = null!;
    public SceneLoader SceneLoading { get; private set; } = null!;
    public Services Services { get; private set; } = null!;
    public RenderWorld Render { get; private set; } = null!;
    public AnimationLibrary AnimationLibrary { get; private set; } = null!;

    /// <summary>
    /// Runs last in the constructor, so a subsystem handed this runner can already reach its log,
    /// clock, store and active scene; subsystems assigned further down are still null.
    /// </summary>
    private void CreateSubsystems()
    {
        Services = new Services(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenScheduler(this);
        Animation = new AnimationSystem(this);
        Input = new InputState();
        Interface = new InterfaceSystem(this);
        SceneLoading = new SceneLoader(this);
        Render = new RenderWorld();
        AnimationLibrary = new AnimationLibrary();
    }

    private void DispatchInput() => Interface.Dispatch();
    /// <summary>
    /// Runs once per fixed step, not per frame: with h 0.02 and a backlog of 0.05 it runs twice,
    /// step cap permitting, leaving 0.01.
    /// </summary>
    private void StepPhysicsWorld(float h) => Physics.Step(h);
    private void AdvanceTweens() => Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
    private void EvaluateAnimation() => Animation.Evaluate(Clock.DeltaTime);
    private void AdvanceSceneLoading() => SceneLoading.Update();

    /// <summary>
    /// Dispose calls this after destroying all scene objects, so their destruction hooks still find
    /// physics and analytics undisposed, and before closing the log.
    /// </summary>
    private void DisposeSubsystems()
    {
        Physics.Dispose();
        Services.Analytics.Dispose();
    }
}
