using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Sets up the engine for a windowed run and hands it to the desktop front end.</summary>
public static class WindowedLauncher
{
    /// <summary>Exit code of a start refused because another game holds the data folder.</summary>
    public const int InstanceLockedExit = 3;

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        // Start-up allocates in a burst: no collection until the first frame is drawn (or the run ends before it).
        StartupHeap.Hold();
        try { return RunHeld(o, stdout, stderr); }
        finally
        {
            StartupHeap.Release();
            // A start that ended before its window opened lets the display check's connection go as well.
            Windowed.DisplayProbe.LetGo();
        }
    }

    private static int RunHeld(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        string scene = o.Scene ?? GameScenes.StartupScene;
        if (!SceneNames.Check(scene, stderr)) return 2;
        // The window's CPU work (font atlases, sprites) starts on worker threads now, beside the checks
        // before the window and the scene build; even the font files are read there.
        var fonts = Task.Run(Rendering.FontSet.Rasterize);
        if (Windowed.DisplayProbe.WhyNoWindow() is { } noWindow)
        {
            // The window library would crash deep inside its start-up; say so plainly instead.
            stderr.WriteLine("quadrun: " + noWindow);
            return 2;
        }
        if (o.ReplayPath is not null) return WatchReplay(o, o.ReplayPath, fonts, stderr);
        string? keys = Environment.GetEnvironmentVariable(Windowed.DesktopGame.PressKeysVariable);
        var scripted = new List<Windowed.ScriptedPress>();
        if (!Windowed.ScriptedKeys.TryParse(keys, scripted))
        {
            stderr.WriteLine($"quadrun: {Windowed.DesktopGame.PressKeysVariable} takes [SCENE[#VISIT]@]SECONDS:KEY[,...], not '{keys}'");
            return 2;
        }
        string dataDir = o.DataDir ?? DataFolders.DefaultUserDataFolder();
        using var instance = InstanceLock.TryTake(dataDir, out string? busy);
        if (instance is null)
        {
            stderr.WriteLine("quadrun: " + busy);
            return InstanceLockedExit;
        }
        var desktop = WindowOptions(o, fonts);
        desktop.Benchmark = o.Benchmark;
        desktop.FixedStep = o.FixedStep;
        desktop.ScreenshotFolder = Path.Combine(dataDir, "screenshots");
        desktop.AudioEventLog = o.AudioEventLog ?? NonEmpty(Environment.GetEnvironmentVariable(Windowed.DesktopGame.AudioLogVariable));
        desktop.ScriptedKeys.AddRange(scripted);
        // The engine and the first scene are made on a worker while this thread opens the window, whose
        // drawing context stays on this thread; the frames wait for the build and then run here.
        using var boot = new WindowedBoot(o, dataDir, scene, stderr);
        bool windowOpen = Windowed.WindowedSession.OpenWindow(desktop);
        Engine? engine;
        try { engine = boot.WaitForEngine(); }
        catch
        {
            Windowed.WindowedSession.CloseWindowAlone();
            throw;
        }
        if (engine is null)
        {
            // The worker refused the start (a trace file that cannot be written) and said why.
            Windowed.WindowedSession.CloseWindowAlone();
            return 2;
        }
        if (!windowOpen)
        {
            engine.Log.Error(Windowed.WindowedSession.NoWindow);
            return 2;
        }
        desktop.AwaitScene = boot.AwaitScene;
        desktop.SceneBuilt = () => boot.Built;
        desktop.FirstFrameDrawn = boot.FirstFrameDrawn;
        Action<Engine>? beforeFrame = null;
        if (o.Autoplay)
        {
            // Made at the first frame, once the scene it looks at is there.
            Action? pilot = null;
            beforeFrame = e => (pilot ??= AutopilotFactory.Create(e, o.AutopilotStartsRuns))();
        }
        if (o.HoldGlitch) beforeFrame = HoldGlitch(beforeFrame);
        int code = Windowed.DesktopGame.Run(desktop, engine, beforeFrame);
        if (o.ReportPath is not null) RunReport.Write(o.ReportPath, engine, engine.Clock.FrameCount);
        return code;
    }

    /// <summary>What every windowed launch takes from the command line: the window, how long it runs, the last frame's picture.</summary>
    private static Windowed.DesktopOptions WindowOptions(LaunchOptions o, Task<Rendering.FontSet.Rasterized> fonts) => new()
    {
        Width = o.Width,
        Height = o.Height,
        Fullscreen = o.Fullscreen,
        Seconds = o.Seconds ?? 0,
        Frames = o.Frames ?? 0,
        ScreenshotPath = o.ScreenshotPath,
        Fonts = fonts,
    };

    /// <summary>Plays a saved run in the window, in a game of its own whose store stays in memory.</summary>
    private static int WatchReplay(LaunchOptions o, string path, Task<Rendering.FontSet.Rasterized> fonts, TextWriter stderr)
    {
        if (ReplayWatch.Load(path, stderr) is not { } record) return 2;
        RunRecord? ghost = null;
        if (o.GhostPath is not null && (ghost = ReplayWatch.LoadGhost(o.GhostPath, record.Scene, stderr)) is null) return 2;
        using var engine = new Engine(new EngineOptions { Seed = o.Seed, EchoLogToConsole = true, ContainExceptions = true });
        Engine.Current = engine;
        engine.App.UrlOpener = new SystemUrlOpener();
        GameScenes.Register(engine);
        var feed = ReplayWatch.Prepare(engine, record, ghost);
        engine.Log.Info($"Watching the replay '{path}': {record}.");
        var desktop = WindowOptions(o, fonts);
        desktop.Replay = feed;
        return Windowed.DesktopGame.Run(desktop, engine);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>Runs <paramref name="next"/>, then keeps the active scene's glitch filter at full strength.</summary>
    private static Action<Engine> HoldGlitch(Action<Engine>? next)
    {
        Scene? seen = null;
        Kelvari.FastGlitch? glitch = null;
        return engine =>
        {
            next?.Invoke(engine);
            if (!ReferenceEquals(engine.Scenes.Active, seen))
            {
                seen = engine.Scenes.Active;
                glitch = engine.Scenes.FindComponent<Kelvari.FastGlitch>();
            }
            if (glitch is null) return;
            glitch.ChromaticGlitch = glitch.FrameGlitch = glitch.PixelGlitch = 1f;
        };
    }
}
