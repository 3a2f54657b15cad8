using System.Diagnostics;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;
using Quadrun.Runtime.Diagnostics;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// The engine of a windowed run and its first scene, made on a worker thread while the frame thread
/// opens the window: first the engine with its scenes, trace and leaderboard (<see cref="WaitForEngine"/>),
/// then the scene's build (<see cref="AwaitScene"/>, which hands the scene to the frame thread). An
/// error on the worker comes out of whichever wait meets it, as it would have without the worker.
/// Disposing waits for the worker, then stops the leaderboard and the trace and lets the engine go.
/// </summary>
internal sealed class WindowedBoot : IDisposable
{
    private readonly LaunchOptions _o;
    private readonly string _dataDir, _scene;
    private readonly TextWriter _stderr;
    private readonly TaskCompletionSource<Engine?> _engineReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<double> _build;
    private Engine? _engine;
    private RunTrace? _trace;
    private LeaderboardStartup? _leaderboard;
    private bool _awaited;

    public WindowedBoot(LaunchOptions o, string dataDir, string scene, TextWriter stderr)
    {
        _o = o;
        _dataDir = dataDir;
        _scene = scene;
        _stderr = stderr;
        // Beside the build: the first uses the window's thread makes before its first frame (native calls' marshalling,
        // collections of game types; the soonest needed, as the window opens), and the frame code the precompiled
        // images do not hold, compiled before the first frame calls it.
        _ = Task.Run(FirstFrameUsesAhead.MakeAll);
        _ = Task.Run(FrameCodeAhead.CompileAll);
        // Beside the engine's making: the language bundles, which the first scene's overlay is built with.
        _ = Task.Run(() => Marrowick.GameUtils.ParseBundlesAhead(Quadrun.Runtime.Platform.DataFolders.ResourceFolder));
        // And the settings file's reader, which the scene's first text look-up uses to choose the language.
        _ = Task.Run(Marrowick.Settings.PrepareAhead);
        _build = Task.Factory.StartNew(Boot, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The engine once it is made; null when the start was refused (the reason is on stderr).</summary>
    public Engine? WaitForEngine() => _engineReady.Task.GetAwaiter().GetResult();

    /// <summary>Tells what waits for the window's first frame (a local leaderboard's start, the sounds no scene asked for yet) that it is drawn.</summary>
    public void FirstFrameDrawn()
    {
        _firstFrame.TrySetResult();
        // What no scene asked for yet is made now, off the first frame's path.
        Quadrun.Game.Content.GameSounds.MakeTheRest();
        // The runtime's type-check cache grown to its full size on a worker, so the frame thread does not grow
        // it in play; the default comparers of the game's types made there too, and the achievements' list
        // read (a level's first achievement, at its end, read the file), for the same reason.
        // The game's screen capture (a game over's picture) is made there at the window's size as well.
        var engine = _engine;
        _ = Task.Run(() =>
        {
            TypeChecksAhead.FillAll();
            ComparersAhead.MakeAll();
            _ = Quadrun.Game.GameServicesSettings.Achievements;
            engine?.Capture.Prepare(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        });
    }

    /// <summary>Whether the build is over (<see cref="AwaitScene"/> would not wait).</summary>
    public bool Built => _build.IsCompleted;

    /// <summary>Waits for the first scene and makes the calling thread the one that runs it.</summary>
    public void AwaitScene()
    {
        _awaited = true;
        double ms = _build.GetAwaiter().GetResult();
        _engine!.Scenes.TakeOverOnThisThread();
        _engine.Log.Info(FormattableString.Invariant($"Scene '{_scene}' built in {ms:0} ms, beside the window's opening."));
    }

    private double Boot()
    {
        try
        {
            if (!MakeEngine()) { _engineReady.SetResult(null); return 0; }
        }
        catch (Exception e)
        {
            _engineReady.SetException(e);
            throw;
        }
        _engineReady.SetResult(_engine);
        var clock = Stopwatch.StartNew();
        _engine!.Scenes.LoadNow(_scene);
        double ms = clock.Elapsed.TotalMilliseconds;
        // The copies the first frames make (pools of the scene's templates) find their copiers compiled.
        if (_engine.Scenes.Active is { } built)
        {
            var templates = CopyPreparation.TemplateTypes(built);
            _ = Task.Run(() => CopyPreparation.Compile(templates));
        }
        return ms;
    }

    private bool MakeEngine()
    {
        var engine = _engine = new Engine(new EngineOptions
        {
            DataFolder = _dataDir,
            Seed = _o.Seed,
            EchoLogToConsole = true,
            ContainExceptions = true,
        });
        Engine.Current = engine;
        engine.App.UrlOpener = new SystemUrlOpener();
        engine.Input.ScreenWidth = _o.Width;
        engine.Input.ScreenHeight = _o.Height;
        Rendering.SpriteFactory.MakeAhead(engine.Quality.MasterTextureLimit);
        GameScenes.Register(engine);
        if (!TraceFile.TryStart(_o.TracePath, engine, _stderr, out _trace)) return false;
        _leaderboard = LeaderboardStartup.Start(engine, _dataDir, localAfter: _firstFrame.Task);
        return true;
    }

    public void Dispose()
    {
        try { _build.Wait(); }
        catch (AggregateException e) when (!_awaited && _engine is not null)
        {
            // The window never came to the scene, so nothing else saw the build fail.
            _engine.Log.Error($"The scene '{_scene}' could not be built: {e.InnerException}");
        }
        catch (AggregateException) { }
        if (_engine is null) return;
        _leaderboard?.Dispose();
        TraceFile.Stop(_engine, _trace);
        _engine.Dispose();
    }
}
