using Heartstring.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Heartstring.Desktop;

/// <summary>
/// With --screenshot and --quit-after-levels the picture asked for is the last win screen, but
/// the run quits only once its button has started the next level (so the save holds it) and
/// the cover is up. So while that win is on screen each drawn frame is kept, and the one drawn
/// just before the button was pressed is what the screenshot writes.
/// </summary>
internal sealed class LastWinShot : IDisposable
{
    private readonly Runner _runner;
    private AutoplayQuit? _tally;
    private Image _kept;
    private bool _holding;

    public LastWinShot(Runner runner) => _runner = runner;

    /// <summary>Call after drawing a frame, before it is shown.</summary>
    public void AfterDraw()
    {
        if (_tally == null || !_tally.IsAlive) _tally = _runner.FindFirst<AutoplayQuit>();
        if (_tally == null || !_tally.ShowingLastWin) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Forget();
        _kept = image;
        _holding = true;
    }

    /// <summary>The kept win screen when the run ends by its level count, or false.</summary>
    public bool TryTake(out Image image)
    {
        image = _kept;
        if (!_holding || _tally == null || !_runner.IsQuitRequested) return false;
        _holding = false;
        return true;
    }

    private void Forget()
    {
        if (_holding) Raylib.UnloadImage(_kept);
        _holding = false;
    }

    public void Dispose() => Forget();
}
