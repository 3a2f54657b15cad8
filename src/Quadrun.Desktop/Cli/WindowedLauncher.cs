using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Sets up the engine for a windowed run and hands it to the desktop front end.</summary>
public static class WindowedLauncher
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        string scene = o.Scene ?? GameScenes.StartupScene;
        if (!SceneNames.Check(scene, stderr)) return 2;
        if (!HasDisplay())
        {
            // The window library would fail deep inside its start-up; say so plainly instead.
            stderr.WriteLine("quadrun: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without one");
            return 2;
        }
        // The window's CPU work (font atlases, sprites) starts on worker threads now, beside the scene build.
        var fonts = Rendering.FontSet.Rasterize();
        string dataDir = o.DataDir ?? DataFolders.DefaultUserDataFolder();
        using var engine = new Engine(new EngineOptions
        {
            DataFolder = dataDir,
            Seed = o.Seed,
            EchoLogToConsole = true,
            ContainExceptions = true,
        });
        Engine.Current = engine;
        engine.App.UrlOpener = new SystemUrlOpener();
        engine.Input.ScreenWidth = o.Width;
        engine.Input.ScreenHeight = o.Height;
        Rendering.SpriteFactory.MakeAhead(engine.Quality.MasterTextureLimit);
        GameScenes.Register(engine);
        var build = System.Diagnostics.Stopwatch.StartNew();
        engine.Scenes.LoadNow(scene);
        engine.Log.Info(FormattableString.Invariant($"Scene '{scene}' built in {build.Elapsed.TotalMilliseconds:0} ms."));
        Action<Engine>? beforeFrame = null;
        if (o.Autoplay)
        {
            var pilot = AutopilotFactory.Create(engine);
            beforeFrame = _ => pilot();
        }
        var desktop = new Windowed.DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            Fullscreen = o.Fullscreen,
            Seconds = o.Seconds ?? 0,
            Frames = o.Frames ?? 0,
            ScreenshotPath = o.ScreenshotPath,
            Benchmark = o.Benchmark,
            Fonts = fonts,
            ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            AudioEventLog = o.AudioEventLog ?? NonEmpty(Environment.GetEnvironmentVariable(Windowed.DesktopGame.AudioLogVariable)),
        };
        string? keys = Environment.GetEnvironmentVariable(Windowed.DesktopGame.PressKeysVariable);
        if (!Windowed.DesktopGame.TryParseScriptedKeys(keys, desktop.ScriptedKeys))
        {
            stderr.WriteLine($"quadrun: {Windowed.DesktopGame.PressKeysVariable} takes SECONDS:KEY[,SECONDS:KEY...], not '{keys}'");
            return 2;
        }
        int code = Windowed.DesktopGame.Run(desktop, engine, beforeFrame);
        if (o.ReportPath is not null) RunReport.Write(o.ReportPath, engine, engine.Clock.FrameCount);
        return code;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>On Linux and the BSDs a window needs an X11 or Wayland display; elsewhere the system always has one.</summary>
    private static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
