using Heartstring.Engine;

/// <summary>
/// Writes the world's <see cref="StateDigest"/> to the log once a second of frames (with --dev),
/// so two runs' logs can be laid side by side to see whether, and from when, they parted.
/// </summary>
public sealed class DigestLog : IFrameTap
{
    /// <summary>Frames between digests in the log: one second of simulated frames.</summary>
    public const int Every = 60;

    private readonly Runner _runner;
    private readonly StateDigest _digest;

    private DigestLog(Runner runner)
    {
        _runner = runner;
        _digest = new StateDigest(runner);
        runner.Quitting += _digest.Dispose;
    }

    /// <summary>Starts logging <paramref name="runner"/>'s digest.</summary>
    public static void Attach(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Tap = new DigestLog(runner);
    }

    public void BeforeFrame(long frame) { }

    public void AfterFrame(long frame)
    {
        if (frame % Every != 0) return;
        _digest.Take();
        _runner.Log.Info(_digest.Describe(frame));
    }
}
