using System.Diagnostics;
using Quadrun.Desktop.Audio;
using Quadrun.Desktop.Input;
using Quadrun.Desktop.Rendering;
using Quadrun.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// One windowed run of the game, in three steps: <see cref="Open"/> makes the window, sound, renderers
/// and input; each <see cref="Tick"/> is one frame (input, engine update, audio, scene and interface
/// drawing, end of frame); <see cref="Dispose"/> flushes the store and lets everything go.
/// </summary>
public sealed class WindowedSession : IDisposable
{
    private readonly DesktopOptions _o;
    private readonly Engine _engine;
    private readonly RuntimeLog _log;
    private readonly DateTime _startedAt;
    private readonly int _width, _height;
    private readonly SoftwareMixer _mixer;
    private readonly AudioOutput? _audio;
    private readonly AudioEventLog? _audioLog;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly InputMapper _mapper = new();
    private readonly RawInputFrame _raw = new();
    private readonly X11ButtonEvents? _buttons = TakeButtonEvents();
    private readonly ScriptedKeys _scripted;
    private readonly BenchmarkCounters _counters = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<Engine>? _beforeFrame;
    private readonly FrameReadback _readback;
    private int _fw, _fh;
    private bool _focused = true;
    private bool _preloading = true;
    private double _lastTick;
    private int _displayVersion;
    private double? _replayEnd;
    // WATCH REPLAY from inside the game (none in a --replay window, which is a replay as a whole).
    private readonly ReplayTheatre? _theatre;
    private bool _swallowEscape, _padBackWas;

    // A level's whole run record is some 100 to 250 KB; an endless run's grows with its length.
    private const int SaveRoomBytes = 512 * 1024;

    /// <summary>How long the last picture of a replay stays before the window closes.</summary>
    private const double ReplayHoldSeconds = 3.0;

    private WindowedSession(DesktopOptions o, Engine engine, Action<Engine>? beforeFrame, DateTime startedAt, int width, int height)
    {
        _o = o;
        _engine = engine;
        _log = engine.Log;
        _beforeFrame = beforeFrame;
        _startedAt = startedAt;
        _width = width;
        _height = height;

        var setup = Stopwatch.StartNew();
        if (s_soundOpening is { } opening)
        {
            // The sound device opened beside the window; what it had to say goes to the game's log now.
            s_soundOpening = null;
            (_mixer, _audio, var said) = opening.GetAwaiter().GetResult();
            foreach (var line in said.Lines) _log.Write(line.Level, line.Text);
            said.Dispose();
        }
        else
        {
            _mixer = new SoftwareMixer();
            _audio = AudioOutput.TryOpen(_mixer, _log);
        }
        _mixer.Silent = _audio is null;
        _audioLog = AudioEventLog.Open(o.AudioEventLog, _mixer, _log);

        double soundMs = setup.Elapsed.TotalMilliseconds;
        _fonts = new FontSet(o.Fonts?.GetAwaiter().GetResult() ?? FontSet.Rasterize(), _log);
        double fontsMs = setup.Elapsed.TotalMilliseconds;
        _scene = new SceneRenderer(_log);
        _ui = new UiRenderer(_fonts, _log);
        double shadersMs = setup.Elapsed.TotalMilliseconds;
        // Textures and sprites are made as the first frame draws them; the rest follow one a frame (PreloadStep).
        // While the scene is still building, the drawing context makes what the first frame would make, what
        // any first frame draws first: the smaller faces, the parts every scene is drawn with, the scene's
        // textures, then the title faces (a first frame seldom shows a title), the scene's programs, the sprites.
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        while (o.SceneBuilt is { } built && !built() && (_fonts.UploadNext(belowLargest: true) || _scene.PrepareFrameParts(w, h, engine.Quality)
            || _scene.PrepareTextureNext() || _fonts.UploadNext() || _scene.PrepareNext(w, h, engine.Quality) || _ui.PreloadNext())) { }
        o.AwaitScene?.Invoke();
        // The game learns about the sound device after its first build, as it always did.
        engine.Audio.DeviceAvailable = _audio is not null;
        _log.Info(FormattableString.Invariant(
            $"Start-up: window {s_windowMs:0} ms (open {s_windowOpenedAt:0} ms after start-up), sound {soundMs:0} ms, fonts {fontsMs - soundMs:0} ms, shaders {shadersMs - fontsMs:0} ms, then {setup.Elapsed.TotalMilliseconds - shadersMs:0} ms waiting for the scene."));
        engine.App.UrlOpener ??= new SystemUrlOpener();
        _readback = new FrameReadback(_log);
        engine.Capture.Provider = _readback.Request;
        _scripted = new ScriptedKeys(o.ScriptedKeys);
        if (o.Replay is null) _theatre = new ReplayTheatre(engine);
        _lastTick = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Opens the window and everything drawn or heard in it; null (with a log line) when no window can be made.</summary>
    /// <remarks>The window itself may have been opened ahead with <see cref="OpenWindow"/>.</remarks>
    public static WindowedSession? Open(DesktopOptions o, Engine engine, Action<Engine>? beforeFrame)
    {
        var startedAt = Cli.StartupClock.ProcessStart;
        if (!Raylib.IsWindowReady() && !OpenWindow(o))
        {
            engine.Log.Error(NoWindow);
            return null;
        }
        Raylib.SetTargetFPS(o.Benchmark ? 0 : Math.Max(0, engine.Clock.TargetFrameRate));
        try
        {
            return new WindowedSession(o, engine, beforeFrame, startedAt, WindowWidth(o), WindowHeight(o));
        }
        catch
        {
            // A scene build that failed on its worker comes out here: the window goes before the error does.
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>The line logged when no window can be opened.</summary>
    public const string NoWindow = "Could not open a window (no display?). Use --headless to run without one.";

    // How long the window took to open, and when it was open: for the start-up line.
    private static double s_windowMs, s_windowOpenedAt;

    // The sound device, opened on a worker while the window opens (its own log until the engine's is there).
    private static Task<(SoftwareMixer Mixer, AudioOutput? Output, RuntimeLog Said)>? s_soundOpening;

    // The pointer-button listener's own connection to the display, opened on a worker once the window is open
    // (the window library has made the X client library safe for threads by then), beside the session's set-up.
    private static Task<X11ButtonEvents?>? s_buttonsOpening;

    private static X11ButtonEvents? TakeButtonEvents() =>
        Interlocked.Exchange(ref s_buttonsOpening, null) is { } opening ? opening.GetAwaiter().GetResult() : X11ButtonEvents.TryOpen();

    /// <summary>
    /// Opens the window alone, before the engine is there (its drawing context belongs to this thread
    /// from now on); false when it cannot be made.
    /// </summary>
    public static bool OpenWindow(DesktopOptions o)
    {
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device has nothing to do with the window's drawing context: it opens at the same time.
        s_soundOpening = Task.Run(() =>
        {
            var mixer = new SoftwareMixer();
            var said = new RuntimeLog();
            return (mixer, AudioOutput.TryOpen(mixer, said), said);
        });
        var flags = ConfigFlags.ResizableWindow;
        if (!o.Benchmark) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(WindowWidth(o), WindowHeight(o), "Quadrun");
        // The window has its own connection to the display now (or none): the one that checked it can go.
        DisplayProbe.LetGo();
        if (!Raylib.IsWindowReady()) return false;
        s_windowMs = clock.Elapsed.TotalMilliseconds;
        s_windowOpenedAt = Cli.StartupClock.Elapsed;
        s_buttonsOpening = Task.Run(X11ButtonEvents.TryOpen);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen) ToggleFullscreen(WindowWidth(o), WindowHeight(o));
        return true;
    }

    /// <summary>Closes a window opened by <see cref="OpenWindow"/> when no session follows.</summary>
    public static void CloseWindowAlone()
    {
        Interlocked.Exchange(ref s_buttonsOpening, null)?.GetAwaiter().GetResult()?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static int WindowWidth(DesktopOptions o) => Math.Clamp(o.Width <= 0 ? 1280 : o.Width, 160, 7680);
    private static int WindowHeight(DesktopOptions o) => Math.Clamp(o.Height <= 0 ? 720 : o.Height, 120, 4320);

    /// <summary>Runs one frame; false once the run should end (window closed, quit asked, time or frame limit).</summary>
    public bool Tick()
    {
        if (Raylib.WindowShouldClose()) return false;
        double frameStart = _clock.Elapsed.TotalSeconds;
        ReadInput();
        ApplyDisplay();

        double now = _clock.Elapsed.TotalSeconds;
        // The wall time this frame's clock stands for: game-time music is held to it.
        double frameWall = SoftwareMixer.StopwatchSeconds();
        double frameUnix = _audioLog is null ? 0 : AudioEventLog.UnixNow();
        // With a fixed step every frame stands for 1/60 s, however long it took to draw (scripted pictures).
        float dt = Frames == 0 || _o.FixedStep ? 1f / 60f : (float)(now - _lastTick);
        _lastTick = now;
        if (_o.Replay is { } replay)
        {
            // A replay plays each frame with its recorded time; once it is over the picture stays a moment.
            if (replay.Next(_engine.Input, _raw.ScreenWidth, _raw.ScreenHeight, out float recorded)) dt = recorded;
            else if ((_replayEnd ??= now) < now - ReplayHoldSeconds) return false;
        }
        // While a replay is watched, its game has the frame and the player's waits as it was.
        bool watching = _theatre is not null && _theatre.Frame(_raw.ScreenWidth, _raw.ScreenHeight, dt);
        if (!watching) _engine.Update(dt);
        var shown = _theatre?.Current ?? _engine;
        _mixer.Sync(shown.Audio, shown.Clock.RealTimeD, frameWall);
        _audioLog?.Frame(frameUnix, _engine.Clock.FrameCount, _engine.Clock.TimeD, _engine.Clock.TimeScale);

        Draw(shown);
        if (Frames == 0)
        {
            _log.Info(FormattableString.Invariant(
                $"First frame drawn {(DateTime.Now - _startedAt).TotalMilliseconds:0} ms after start-up (on this thread, {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods compiled at run time so far, in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms)."));
            Cli.StartupHeap.Release();
            _o.FirstFrameDrawn?.Invoke();
        }
        // The frame thread's room for saves, with the size of a long run's record: a game's first save in
        // play (the attempt counted as a run starts, the best run at its end) makes nothing.
        else if (Frames == 1) Runtime.Storage.JsonFileWriter.Prepare(SaveRoomBytes);
        // The drawing entry points that only some frames reach, bound now rather than at their first use in play.
        else if (Frames == 2) EntryPointsAhead.Bind();
        // The frames after the first carry what it left for later (faces first drawn then): the tenth tells.
        else if (Frames == 9)
            _log.Info(FormattableString.Invariant($"Tenth frame drawn {(DateTime.Now - _startedAt).TotalMilliseconds:0} ms after start-up."));
        if (watching) _theatre!.EndFrame();
        else _engine.EndFrame();

        if (_preloading && Frames > 0) PreloadStep();
        Frames++;
        _counters.FrameDone(Frames, (_clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
        if (_engine.App.QuitRequested) return false;
        if (_o.Seconds > 0 && _clock.Elapsed.TotalSeconds >= _o.Seconds) return false;
        if (_o.Frames > 0 && Frames >= _o.Frames) return false;
        return true;
    }

    // One texture and one sprite the first frame did not draw, each frame after it, until all are made;
    // the pictures made ahead for them are let go of then (any left were for a quality no longer asked for).
    private void PreloadStep()
    {
        _preloading = _scene.PreloadNext() | _ui.PreloadNext();
        if (!_preloading) SpriteFactory.ForgetAhead();
    }

    /// <summary>After the last frame: the --screenshot picture and the benchmark line.</summary>
    public void Finish(TextWriter stdout)
    {
        if (!string.IsNullOrEmpty(_o.ScreenshotPath) && _fw > 0)
        {
            // The last frame is on screen and its back buffer gone: draw it once more and read that.
            Raylib.BeginDrawing();
            DrawFrame(_theatre?.Current ?? _engine, _fw, _fh);
            FrameGrabber.Save(_fw, _fh, _o.ScreenshotPath!, _log);
            Raylib.EndDrawing();
        }
        if (!_o.Benchmark) return;
        string line = _counters.Report(FormattableString.Invariant($"Windowed benchmark {_fw}x{_fh}, bloom {(_scene.BloomActive ? "on" : "off")}, glitch {(_scene.GlitchActive ? "on" : "off")}"), Frames);
        stdout.WriteLine(line);
        _log.Info(line);
    }

    private void ReadInput()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen(_width, _height);

        if (_o.Replay is not null)
        {
            // Watching: the devices steer nothing and the focus pauses nothing; Escape ends the replay.
            RaylibInput.Read(_raw);
            foreach (var (key, down) in _raw.KeyEvents)
                if (down && key == Key.Escape) _engine.App.Quit();
            return;
        }
        if (_theatre?.Replay is not null)
        {
            // Watching from inside the game: the devices steer nothing; Escape, Backspace or the pad's
            // back (east or Start) ends the replay.
            RaylibInput.Read(_raw);
            bool padBack = _raw.Pad.East || _raw.Pad.Start;
            bool end = padBack && !_padBackWas;
            _padBackWas = padBack;
            foreach (var (key, down) in _raw.KeyEvents)
                if (down && key is Key.Escape or Key.Backspace) end = true;
            if (end) { _theatre.End(); _swallowEscape = true; }
            return;
        }

        bool nowFocused = Raylib.IsWindowFocused();
        if (_focused && !nowFocused) _mapper.ReleaseAll(_engine.Input);
        _focused = nowFocused;
        _engine.SetFocus(_focused);

        RaylibInput.Read(_raw, _buttons);
        if (_swallowEscape) SwallowReplayEnd();
        _padBackWas = _raw.Pad.East || _raw.Pad.Start;
        _scripted.Apply(_raw, _clock.Elapsed.TotalSeconds, _engine.Scenes.ActiveName);
        if (alt)
        {
            // Alt+Enter is the window's.
            _raw.Held[(int)Key.Enter] = false;
            _raw.KeyEvents.RemoveAll(e => e.Key == Key.Enter);
        }
        _beforeFrame?.Invoke(_engine);
        if (_focused) _mapper.Apply(_raw, _engine);
        else
        {
            _engine.Input.ScreenWidth = Math.Max(1, _raw.ScreenWidth);
            _engine.Input.ScreenHeight = Math.Max(1, _raw.ScreenHeight);
        }
    }

    // The key that ended a replay is not the player's game's, while it is held: it would close the panel the player came back to.
    private void SwallowReplayEnd()
    {
        _swallowEscape = _raw.Held[(int)Key.Escape] || _raw.Held[(int)Key.Backspace] || _raw.Pad.East || _raw.Pad.Start;
        _raw.Held[(int)Key.Escape] = _raw.Held[(int)Key.Backspace] = false;
        _raw.Pad.East = _raw.Pad.Start = false;
        _raw.KeyEvents.RemoveAll(e => e.Key is Key.Escape or Key.Backspace);
    }

    private void Draw(Engine shown)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        _fw = w; _fh = h;
        _scene.Render(shown, w, h);
        // The scene's composite (glow and glitch in the same pass) goes straight to the screen, the
        // interface over it: no extra full-screen copy.
        Raylib.BeginDrawing();
        DrawFrame(shown, w, h);
        _readback.AfterDraw(w, h);
        if (F12Pressed())
            FrameGrabber.SaveQuick(w, h, _o.ScreenshotFolder ?? Path.Combine(_engine.App.PersistentDataPath, "screenshots"), _log);
        Raylib.EndDrawing();
    }

    // F12 as an event of this frame (a scripted tap counts too, for pictures of timed moments).
    private bool F12Pressed()
    {
        foreach (var (key, down) in _raw.KeyEvents) if (key == Key.F12 && down) return true;
        return false;
    }

    private void DrawFrame(Engine shown, int w, int h)
    {
        Raylib.ClearBackground(RColor.Black);
        _scene.Present(w, h, shown.Quality.AntiAliasing > 0, _scene.LastBloomIntensity);
        _ui.Draw(shown, w, h, _clock.Elapsed.TotalSeconds);
    }

    public void Dispose()
    {
        _theatre?.Dispose();
        _engine.Prefs.Flush();
        _buttons?.Dispose();
        _audioLog?.Dispose();
        _audio?.Dispose();
        _engine.Capture.Provider = null;
        _readback.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// The player's window settings, applied when they change: mode, vertical sync, frame cap. Until the
    /// player changes one, the window stays as opened; a benchmark stays uncapped and --fullscreen holds.
    /// </summary>
    private void ApplyDisplay()
    {
        var d = _engine.Display;
        if (d.Version == _displayVersion) return;
        _displayVersion = d.Version;
        if (_o.Benchmark) return;
        if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(d.FrameLimit);
        if (!_o.Fullscreen) SetWindowMode(d.Mode);
    }

    private void SetWindowMode(WindowMode mode)
    {
        bool full = Raylib.IsWindowFullscreen(), borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var now = full ? WindowMode.Fullscreen : borderless ? WindowMode.Borderless : WindowMode.Windowed;
        if (now == mode) return;
        // Back to a plain window first, then on to the mode asked for.
        if (full) ToggleFullscreen(_width, _height);
        if (borderless) Raylib.ToggleBorderlessWindowed();
        if (mode == WindowMode.Fullscreen) ToggleFullscreen(_width, _height);
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
    }

    private static void ToggleFullscreen(int width, int height)
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(width, height);
        }
    }
}

