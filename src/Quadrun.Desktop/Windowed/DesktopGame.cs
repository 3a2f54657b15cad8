using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Quadrun.Desktop.Audio;
using Quadrun.Desktop.Input;
using Quadrun.Desktop.Rendering;
using Quadrun.Runtime;
using RColor = Raylib_cs.Color;
using GameTexture = Quadrun.Runtime.Texture2D;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// The game in a window: opens it, runs the frame loop (input, engine update, audio, scene and interface
/// drawing, end of frame) until the window closes, the time or frame limit is reached or the game asks to
/// quit, then flushes the preference store. F11 or Alt+Enter toggles full screen, F12 saves a screenshot;
/// Escape belongs to the game. A window that loses the focus pauses a running game.
/// </summary>
public static class DesktopGame
{
    /// <summary>Environment variable naming a file for the audio event log (timing checks); --audio-log comes first.</summary>
    public const string AudioLogVariable = "QUADRUN_AUDIO_LOG";

    /// <summary>Environment variable with scripted key presses (<see cref="DesktopOptions.ScriptedKeys"/>).</summary>
    public const string PressKeysVariable = "QUADRUN_PRESS_KEYS";

    /// <summary>Reads "SECONDS:KEY[,SECONDS:KEY...]" (key names as in <see cref="Key"/>); false on anything else.</summary>
    public static bool TryParseScriptedKeys(string? text, List<(double Seconds, Key Key)> into)
    {
        into.Clear();
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0
                || !double.TryParse(part.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out double at)
                || !double.IsFinite(at) || at < 0
                || !Enum.TryParse(part.AsSpan(colon + 1), ignoreCase: true, out Key key)
                || key <= Key.None || key >= Key.Count)
            {
                into.Clear();
                return false;
            }
            into.Add((at, key));
        }
        return true;
    }

    /// <summary>Runs the windowed game; returns the process exit code.</summary>
    public static int Run(DesktopOptions o, Engine engine, Action<Engine>? beforeFrame = null, TextWriter? stdout = null)
    {
        stdout ??= Console.Out;
        var startedAt = ProcessStart();
        var log = engine.Log;
        int width = Math.Clamp(o.Width <= 0 ? 1280 : o.Width, 160, 7680);
        int height = Math.Clamp(o.Height <= 0 ? 720 : o.Height, 120, 4320);

        var setup = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!o.Benchmark) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Quadrun");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Could not open a window (no display?). Use --headless to run without one.");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.Benchmark ? 0 : Math.Max(0, engine.Clock.TargetFrameRate));
        if (o.Fullscreen) ToggleFullscreen(width, height);

        var mixer = new SoftwareMixer();
        var audio = AudioOutput.TryOpen(mixer, log);
        engine.Audio.DeviceAvailable = audio is not null;
        StreamWriter? audioLog = OpenAudioLog(o.AudioEventLog, log);
        if (audioLog is not null)
        {
            mixer.OneShotStarted += s => audioLog.WriteLine(FormattableString.Invariant($"{UnixNow():0.000000} oneshot {s.Clip.Name} frame {s.Frame}"));
            mixer.SourceStarted += s => audioLog.WriteLine(FormattableString.Invariant($"{UnixNow():0.000000} start {s.Clip?.Name} time {s.Time:0.000}"));
        }

        double windowMs = setup.Elapsed.TotalMilliseconds;
        var fonts = new FontSet(o.Fonts ?? FontSet.Rasterize(), log);
        double fontsMs = setup.Elapsed.TotalMilliseconds;
        var scene = new SceneRenderer(log);
        var ui = new UiRenderer(fonts, log);
        double shadersMs = setup.Elapsed.TotalMilliseconds;
        scene.Preload(engine.Quality);
        ui.Preload();
        SpriteFactory.ForgetAhead();
        double texturesMs = setup.Elapsed.TotalMilliseconds;
        log.Info(FormattableString.Invariant(
            $"Start-up: window and sound {windowMs:0} ms, fonts {fontsMs - windowMs:0} ms, shaders {shadersMs - fontsMs:0} ms, textures {texturesMs - shadersMs:0} ms."));
        var mapper = new InputMapper();
        var raw = new RawInputFrame();
        var readback = new FrameReadback(log);
        int fw = 0, fh = 0;
        engine.App.UrlOpener ??= new SystemUrlOpener();
        engine.Capture.Provider = readback.Request;

        var stats = new FrameStats();
        // Allocation figures start after a warm-up, once first-use caches (fonts, sprites, layouts) are filled.
        const int WarmupFrames = 120;
        long allocStart = 0;
        int gc0 = 0, gc1 = 0, gc2 = 0;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        bool focused = true;
        o.ScriptedKeys.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        int scriptedDone = 0;
        double lastTick = clock.Elapsed.TotalSeconds;
        int exit = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                double frameStart = clock.Elapsed.TotalSeconds;
                bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen(width, height);

                bool nowFocused = Raylib.IsWindowFocused();
                if (focused && !nowFocused) mapper.ReleaseAll(engine.Input);
                focused = nowFocused;
                engine.SetFocus(focused);

                RaylibInput.Read(raw);
                for (int k = scriptedDone; k < o.ScriptedKeys.Count && clock.Elapsed.TotalSeconds >= o.ScriptedKeys[k].Seconds; k++, scriptedDone++)
                    raw.Held[(int)o.ScriptedKeys[k].Key] = true;
                if (alt) raw.Held[(int)Key.Enter] = false; // Alt+Enter is the window's
                beforeFrame?.Invoke(engine);
                if (focused) mapper.Apply(raw, engine);
                else { engine.Input.ScreenWidth = Math.Max(1, raw.ScreenWidth); engine.Input.ScreenHeight = Math.Max(1, raw.ScreenHeight); }

                double now = clock.Elapsed.TotalSeconds;
                float dt = frames == 0 ? 1f / 60f : (float)(now - lastTick);
                lastTick = now;
                engine.Update(dt);
                mixer.Sync(engine.Audio, engine.Clock.RealTimeD);

                int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                fw = w; fh = h;
                scene.Render(engine, w, h);
                // The scene's composite goes straight to the screen, the interface over it: no extra copy.
                Raylib.BeginDrawing();
                DrawFrame(engine, scene, ui, w, h, clock.Elapsed.TotalSeconds);
                readback.AfterDraw(w, h);
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveF12(engine, o, w, h, log);
                Raylib.EndDrawing();

                if (frames == 0)
                    log.Info(FormattableString.Invariant($"First frame drawn {(DateTime.Now - startedAt).TotalMilliseconds:0} ms after start-up."));
                engine.EndFrame();

                frames++;
                if (frames > 1) stats.Add((clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
                if (frames == WarmupFrames)
                {
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                    gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
                }
                if (engine.App.QuitRequested) break;
                if (o.Seconds > 0 && clock.Elapsed.TotalSeconds >= o.Seconds) break;
                if (o.Frames > 0 && frames >= o.Frames) break;
            }

            if (!string.IsNullOrEmpty(o.ScreenshotPath) && fw > 0)
            {
                // The last frame is on screen and its back buffer gone: draw it once more and read that.
                Raylib.BeginDrawing();
                DrawFrame(engine, scene, ui, fw, fh, clock.Elapsed.TotalSeconds);
                SaveShot(fw, fh, o.ScreenshotPath!, log);
                Raylib.EndDrawing();
            }
            if (o.Benchmark)
            {
                string line = stats.Report(FormattableString.Invariant($"Windowed benchmark {fw}x{fh}, bloom {(scene.BloomActive ? "on" : "off")}"));
                if (frames > WarmupFrames)
                {
                    long measured = frames - WarmupFrames;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    line += FormattableString.Invariant(
                        $"; after {WarmupFrames} warm-up frames: {(double)bytes / measured:0.#} bytes allocated per frame on the frame thread, collections gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}");
                }
                stdout.WriteLine(line);
                log.Info(line);
            }
        }
        catch (Exception e)
        {
            log.Error($"The windowed game stopped: {e}");
            exit = 1;
        }
        finally
        {
            engine.Prefs.Flush();
            audioLog?.Dispose();
            audio?.Dispose();
            engine.Capture.Provider = null;
            readback.Dispose();
            ui.Dispose();
            scene.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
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

    private static void DrawFrame(Engine engine, SceneRenderer scene, UiRenderer ui, int w, int h, double realTime)
    {
        Raylib.ClearBackground(RColor.Black);
        scene.Present(w, h, engine.Quality.AntiAliasing > 0, scene.LastBloomIntensity);
        ui.Draw(engine, w, h, realTime);
    }

    /// <summary>Saves what has been drawn so far this frame (call before the frame is shown).</summary>
    private static void SaveShot(int w, int h, string path, RuntimeLog log)
    {
        try
        {
            var t = new GameTexture(w, h) { Name = "Screenshot" };
            FrameReadback.ReadNow(t, w, h);
            PngEncoder.Save(t, path);
            log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Could not save the screenshot '{path}': {e.Message}");
        }
    }

    private static void SaveF12(Engine engine, DesktopOptions o, int w, int h, RuntimeLog log)
    {
        string dir = o.ScreenshotFolder ?? Path.Combine(engine.App.PersistentDataPath, "screenshots");
        string name = "quadrun-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        SaveShot(w, h, Path.Combine(dir, name), log);
    }

    private static StreamWriter? OpenAudioLog(string? path, RuntimeLog log)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return new StreamWriter(path, append: false) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"Could not open the audio event log '{path}': {e.Message}");
            return null;
        }
    }

    private static double UnixNow() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    private static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.Now; }
    }
}
