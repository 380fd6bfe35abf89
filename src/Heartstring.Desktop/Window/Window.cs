using System.Numerics;
using Heartstring.Desktop.Audio;
using Heartstring.Desktop.CommandLine;
using Heartstring.Desktop.Input;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop;

/// <summary>One open window and everything that draws into it; lives inside <see cref="WindowHost.Run"/>.</summary>
internal sealed class Window : IDisposable
{
    private readonly Runner _runner;
    private readonly WindowOptions _options;
    private readonly WorldRenderer _world;
    private readonly FramePass _pass;
    private readonly QualityChooser _quality;
    private readonly InputPump _input;
    private readonly PauseMenuKeys _pauseKeys = new();
    private readonly MapKeys _mapKeys = new();
    private readonly SoundDevice _device;
    private readonly GameSound? _sound;
    private readonly AudioRecorder? _recorder;
    private readonly Action<float> _onPulse;
    private readonly WindowPlace _place;
    private readonly LastWinShot _lastWin;
    private readonly FramePace _pace = new();
    private readonly CoverFrameWatch _coverFrames;
    private readonly PlayFrameWatch _playFrames;
    private readonly InputReplay? _replay;
    private readonly Action<bool>? _onReplayPause;
    private bool _held;
    private float _shakeLeft;
    private float _shakeStrength;
    private bool _open;
    private bool _shown;
    private long _frames;
    private int _targetFps = int.MinValue;
    private bool _paused;
    private float _scaleBeforePause = 1f;
    private string? _screenshotError;

    public Window(Runner runner, WindowOptions options, Action? boot = null)
    {
        _runner = runner;
        _options = options;
        _lastWin = new LastWinShot(runner);
        _coverFrames = new CoverFrameWatch(runner);
        _playFrames = new PlayFrameWatch(runner);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it is placed, so it never flashes up at the wrong size.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        WindowStartGuard.Run(() => Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, options.Title));
        _open = true;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not start (no OpenGL 3.3 context?)");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        _place = new WindowPlace(runner);
        _place.Open(options.Size);
        var renderer = GpuInfo.Renderer();
        bool software = GpuInfo.IsSoftware(renderer);
        if (software)
        {
            // A software rasterizer pays for every sample on the CPU: there the post pass
            // smooths the edges instead, for a fraction of the cost.
            GpuInfo.DisableMultisample();
            runner.Log.Info($"Software renderer ({renderer}): multisampling off, edges smoothed in the post pass.");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        runner.Clock.TimeScale = options.TimeScale;
        // The world is built now: the renderer, the sprites and the sounds below take what it registered.
        boot?.Invoke();
        _world = new WorldRenderer();
        // A GPU keeps its smooth edges in a multisampled target and still gets the grade; where its
        // entry points cannot be found, the 3D image goes straight to the multisampled screen.
        var multisample = software ? null : MultisampleTarget.TryCreate(4);
        if (!software && multisample == null) runner.Log.Info("No multisampled target on this driver: the 3D image is drawn straight, without the world's grade.");
        _pass = new FramePass(runner, _world, options.Dev, post: software || multisample != null, smoothEdges: software, multisample: multisample);
        _quality = new QualityChooser(runner);
        _input = new InputPump(runner);
        _device = new SoundDevice(runner);
        // One mix for the speakers and the recording, so both get the same samples.
        if (_device.HasDevice || options.RecordAudio != null)
        {
            _sound = new GameSound(runner);
            if (_device.HasDevice) _sound.Add(_device);
            if (options.RecordAudio != null) _recorder = new AudioRecorder(runner, _sound, options.RecordAudio);
        }
        _onPulse = strength => { _shakeLeft = 0.18f; _shakeStrength = 0.12f * Math.Clamp(strength, 0f, 3f); };
        runner.Services.Haptics.Pulsed += _onPulse;
        _replay = runner.Tap as InputReplay;
        if (_replay != null)
        {
            _onReplayPause = on => { _paused = on; _pass.Paused = on; };
            _replay.PauseChanged += _onReplayPause;
        }
        ApplyFrameRate();
    }

    public bool Paused => MapUI.Instance is { IsOpen: true } || (PauseUI.Instance is { } screen ? screen.IsPaused : _paused);

    public void Loop()
    {
        while (!Raylib.WindowShouldClose() && !_runner.IsQuitRequested)
        {
            ApplyFrameRate();
            _place.Track();
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            // A replay's screen and input are the recording's, whatever this window does.
            if (width >= 1 && height >= 1 && _replay == null) _runner.Interface.ScreenSize = new Vector2(width, height);
            float real = Raylib.GetFrameTime();
            // The simulation always takes fixed frames; a run of a set number of frames takes one
            // per drawn frame, so it lasts as many frames however slowly it draws. Under the opaque
            // loading cover nobody sees the motion, so a slow frame there is not caught up: a load
            // and what follows it each get a frame of their own.
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            int steps = _frames == 0 || _options.Frames != null ? 1
                : HoldingForHeadStart(real) || HoldingForWarmUp(real) ? 0
                : _pass.Covered ? _pace.OneStep() : _pace.StepsFor(real);
            // The viewer's own Esc holds a replay where it stands, which changes nothing in it.
            if (_replay != null && Raylib.IsKeyPressed(KeyboardKey.Escape)) _held = !_held;
            // The game's pause screen takes taps itself; without one (a scene) pausing holds the finger back.
            var pauseScreen = PauseUI.Instance;
            if (_replay != null) steps = _held ? 0 : steps;
            else if (_input.Pump(height, steps * FramePace.Step, pointer: !Paused || pauseScreen != null, controller: !Paused)) TogglePause();
            if (_replay == null && pauseScreen != null && pauseScreen.IsPaused) _pauseKeys.Update(pauseScreen, Raylib.IsWindowFocused());
            var map = MapUI.Instance;
            if (_replay == null && map is { IsOpen: true } && !(pauseScreen is { IsPaused: true })) _mapKeys.Update(map, Raylib.IsWindowFocused());
            else _mapKeys.Reset();
            bool screenshot = false;
            for (int i = 0; i < steps; i++)
            {
                _runner.Step(FramePace.Step);
                HandleKeys();
                _sound?.Advance(_runner.Clock.UnscaledDeltaTime);
                screenshot |= _runner.Input.WasPressed(Key.F12);
                _frames++;
                if (_runner.IsQuitRequested || (_options.Frames is { } cap && _frames >= cap)) break;
            }
            UpdateShake(real);
            // A run also ends when the game asks to quit (the built-in player's level count), and
            // its screenshot is of that last frame.
            bool last = (_options.Frames is { } n && _frames >= n) || _runner.IsQuitRequested;
            _world.Quality = _quality.Update(real);
            Raylib.BeginDrawing();
            _pass.Draw(width, height, frameStart + (long)(WarmUpShare * System.Diagnostics.Stopwatch.Frequency));
            if (screenshot) SaveScreenshot(NextScreenshotPath(), required: false);
            if (_options.ScreenshotPath != null) _lastWin.AfterDraw();
            if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath, required: true);
            BuiltInCaptureGuard.BeforeEndDrawing();
            Raylib.EndDrawing();
            _coverFrames.FrameShown();
            _playFrames.FrameShown(steps);
            if (!_shown) _runner.Log.Info(FirstFrameNote());
            _shown = true;
            if (last) break;
        }
    }

    /// <summary>The longest the simulation waits for the head start; past it the level's frames pay for what is left.</summary>
    private const float HeadStartWait = 3f;

    private float _heldForHeadStart;

    // Held frames draw only the opaque loading cover, and nothing is owed for them: the
    // simulation then takes up where it stood, one frame at a time.
    private bool HoldingForHeadStart(float real)
    {
        if (_options.HeadStart is not { IsCompleted: false } || _heldForHeadStart >= HeadStartWait) return false;
        _heldForHeadStart += real;
        return true;
    }

    /// <summary>Seconds of a frame under the loading cover, from its start, that may go to making the level's meshes.</summary>
    private const double WarmUpShare = 0.012;

    /// <summary>The longest the simulation waits under one cover for the renderer's warm-up.</summary>
    private const float WarmUpWait = 1f;

    private float _heldForWarmUp;

    // While the opaque cover is up and the renderer still meets things for the first time, the
    // simulation waits (owing nothing), so the cover does not lift on a level whose first frame
    // would pay for them all at once.
    private bool HoldingForWarmUp(float real)
    {
        if (!_pass.WarmingUp)
        {
            _heldForWarmUp = 0f;
            return false;
        }
        if (_heldForWarmUp >= WarmUpWait) return false;
        _heldForWarmUp += real;
        return true;
    }

    /// <summary>The start of the log line that tells how long the first frame took to show.</summary>
    public const string FirstFramePrefix = "First frame shown";

    private static string FirstFrameNote()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        return $"{FirstFramePrefix} {seconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)} s after start";
    }

    /// <summary>Ends the run: the runner saves what is pending. Returns the exit code.</summary>
    public int Finish()
    {
        _place.Remember();
        _coverFrames.Report();
        _playFrames.Report();
        _recorder?.Dispose();
        _runner.Shutdown();
        if (_screenshotError != null)
        {
            Console.Error.WriteLine($"Heartstring: {_screenshotError}");
            return 1;
        }
        return 0;
    }

    /// <summary>Ends the run when the display is gone: the recording and the save are written; nothing asks the display.</summary>
    public void FinishWithoutDisplay()
    {
        _recorder?.Dispose();
        _runner.Shutdown();
    }

    private void ApplyFrameRate()
    {
        int want = _runner.Clock.TargetFrameRate;
        if (want < 0) want = _options.DefaultFrameRate;
        if (want == _targetFps) return;
        _targetFps = want;
        Raylib.SetTargetFPS(want);
    }

    // Read from the frame's input, where a tap shorter than a frame still shows as a press
    // (the window library's own pressed flag misses those).
    private void HandleKeys()
    {
        var keys = _runner.Input;
        if (keys.WasPressed(Key.F11)) WindowPlace.ToggleFullScreen();
        // A replay's keys are the recording's and its pauses come with it (see Loop).
        if (_replay == null && keys.WasPressed(Key.Escape)) TogglePause();
        if (keys.WasPressed(Key.Backquote)) _pass.LogWindow.Visible = !_pass.LogWindow.Visible;
        if (_pass.LogWindow.Visible)
        {
            if (keys.WasPressed(Key.Tab)) _pass.LogWindow.NextFilter();
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) _pass.LogWindow.Scroll(wheel * 3f);
        }
    }

    private void UpdateShake(float dt)
    {
        if (_shakeLeft <= 0f) { _pass.Shake = Vector3.Zero; return; }
        _shakeLeft -= dt;
        float s = _shakeStrength * Math.Clamp(_shakeLeft / 0.18f, 0f, 1f);
        float t = _runner.Clock.UnscaledTime * 90f;
        _pass.Shake = new Vector3(MathF.Sin(t) * s, MathF.Cos(t * 1.3f) * s, 0f);
    }

    private void TogglePause()
    {
        // Esc, B and Start close the map first.
        if (MapUI.Instance is { IsOpen: true } map && !(PauseUI.Instance is { IsPaused: true }))
        {
            map.Close();
            return;
        }
        if (PauseUI.Instance is { } screen)
        {
            _pauseKeys.Reset();
            screen.Toggle();
            return;
        }
        _paused = !_paused;
        if (_paused)
        {
            _scaleBeforePause = _runner.Clock.TimeScale;
            _runner.Clock.TimeScale = 0f;
        }
        else _runner.Clock.TimeScale = _scaleBeforePause;
        _pass.Paused = _paused;
        (_runner.Tap as InputRecorder)?.NotePause(_paused);
        _runner.Log.Info(_paused ? "Paused" : "Resumed");
    }

    private string NextScreenshotPath()
    {
        var folder = _options.ScreenshotFolder ?? _runner.DataFolder ?? Directory.GetCurrentDirectory();
        return ScreenshotNames.Next(folder, DateTime.Now);
    }

    // Raylib's own screenshot drops folders from the name, so read the screen back ourselves.
    private void SaveScreenshot(string path, bool required)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"cannot make the folder for screenshot {full}: {e.Message}", required);
            return;
        }
        Raylib_cs.Image image;
        if (!required || !_lastWin.TryTake(out image))
        {
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        // Blending leaves the framebuffer's alpha below 1 where translucent things were drawn;
        // a screenshot is what the player saw, so it is opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        // Written beside the target and moved over it, so a failed write leaves the old file.
        bool ok;
        try { ok = OutputFile.WriteBy(full, temporary => Raylib.ExportImage(image, temporary)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
        Raylib.UnloadImage(image);
        if (ok) _runner.Log.Info($"Screenshot saved to {full}");
        else Report($"could not write screenshot {full}", required);
    }

    private void Report(string problem, bool required)
    {
        _runner.Log.Warning(problem);
        if (required) _screenshotError = problem;
    }

    private static unsafe void SetIcon()
    {
        const int size = 64;
        var rgba = IconArt.Paint(size).ToRgba();
        fixed (byte* p = rgba)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _lastWin.Dispose();
        _input?.Dispose();
        _runner.Services.Haptics.Pulsed -= _onPulse;
        if (_replay != null) _replay.PauseChanged -= _onReplayPause;
        _recorder?.Dispose();
        _sound?.Dispose();
        _device?.Dispose();
        _pass?.Dispose();
        _world?.Dispose();
        Raylib.CloseWindow();
    }
}
