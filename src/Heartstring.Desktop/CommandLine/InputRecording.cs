using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// --record-input FILE: the recorder on the world, writing through <see cref="OutputFile"/>
/// (beside the target until the run ends, then moved over it), so an unfinished file never
/// stands where the recording should be.
/// </summary>
internal sealed class InputRecording
{
    private readonly OutputFile.Writing _file;
    private readonly InputRecorder _recorder;
    private readonly string _path;

    private InputRecording(string path, OutputFile.Writing file, InputRecorder recorder)
    {
        _path = path;
        _file = file;
        _recorder = recorder;
    }

    /// <summary>Starts recording <paramref name="runner"/>; call before the game is built.</summary>
    public static InputRecording Start(Runner runner, LaunchOptions options, string contentFolder)
    {
        var file = OutputFile.Begin(options.RecordInput!);
        var recorder = new InputRecorder(runner, file.Stream, contentFolder, options);
        runner.Tap = recorder;
        return new InputRecording(options.RecordInput!, file, recorder);
    }

    /// <summary>Ends the file and moves it into place; a failure is one line on <paramref name="error"/>.</summary>
    public void Complete(TextWriter error)
    {
        try
        {
            _recorder.Dispose();
            _file.Complete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Heartstring: could not finish the input recording '{_path}': {e.Message}");
            _file.Dispose();
        }
    }
}
