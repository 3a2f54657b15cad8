using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// Watching a best run from inside the game (WATCH REPLAY). The run plays in a game of its own, an
/// engine whose store stays in memory, so nothing of the player's data is written while it plays; the
/// player's game waits as it was (on its panel or its level list) and carries on once the replay ends:
/// when the run has played out and its last picture has stood a moment, or when the player ends it.
/// The window asks <see cref="Current"/> which game to run and draw each frame.
/// </summary>
public sealed class ReplayTheatre : IReplayViewer, IDisposable
{
    /// <summary>How long the last picture of a replay stays before the player's game comes back.</summary>
    public const double HoldSeconds = 3.0;

    private readonly Engine _player;
    private RunRecord? _asked;
    private ReplayFeed? _feed;
    private double _heldFor;

    public ReplayTheatre(Engine player)
    {
        _player = player;
        ReplayViewing.For(player).Viewer = this;
    }

    /// <summary>The replay's game while one is watched; null otherwise.</summary>
    public Engine? Replay { get; private set; }

    /// <summary>The game the window runs and draws this frame.</summary>
    public Engine Current => Replay ?? _player;

    /// <summary>Called by the player's game (a pressed button, mid-frame): the replay starts before the next frame.</summary>
    public void Watch(RunRecord record) => _asked = record;

    /// <summary>
    /// One frame of the replay when one is watched, else false (the player's game has the frame). The
    /// replay asked for since the last frame starts here; a replay that is over ends here.
    /// </summary>
    public bool Frame(int screenWidth, int screenHeight, float wallSeconds)
    {
        if (_asked is { } record)
        {
            _asked = null;
            Begin(record);
        }
        if (Replay is not { } engine || _feed is null) return false;
        if (_feed.Next(engine.Input, screenWidth, screenHeight, out float dt)) engine.Update(dt);
        else
        {
            _heldFor += wallSeconds;
            if (_heldFor >= HoldSeconds || engine.App.QuitRequested) { End(); return false; }
            engine.Update(wallSeconds);
        }
        return true;
    }

    /// <summary>After the frame is drawn: the replay's end of frame.</summary>
    public void EndFrame() => Replay?.EndFrame();

    private void Begin(RunRecord record)
    {
        End();
        var engine = new Engine(new EngineOptions { Seed = 1, ContainExceptions = true });
        var previous = Engine.Current;
        Engine.Current = engine;
        bool started;
        try { started = Load(engine, record); }
        catch (Exception e)
        {
            // Whatever a replay does wrong, the player's game goes on where it was.
            _player.Log.Error($"The replay of {record.Scene} could not start: {e.Message}");
            started = false;
        }
        finally { Engine.Current = previous; }
        if (!started)
        {
            engine.Dispose();
            Engine.Current = _player;
            return;
        }
        // The player's log stays as it was too: the replay's game keeps its own, in memory.
        engine.Log.Info($"Watching the best run: {record}.");
        Replay = engine;
        _feed = new ReplayFeed(record);
        _heldFor = 0;
    }

    // The replay's game as the window needs it, its scene loaded from the record and marked as a replay.
    private bool Load(Engine engine, RunRecord record)
    {
        engine.App.UrlOpener = _player.App.UrlOpener;
        engine.Capture.Provider = _player.Capture.Provider;
        engine.Audio.DeviceAvailable = _player.Audio.DeviceAvailable;
        GameScenes.Register(engine);
        RunReplay.CarryLooks(_player, engine);
        RunReplay.Prepare(engine, record);
        if (!engine.Scenes.LoadNow(record.Scene))
        {
            // Not reached for a record this build plays; said in the player's log, as nothing is shown.
            _player.Log.Warning($"The replay of {record.Scene} could not start: its scene did not load.");
            return false;
        }
        ReplayBadge.Add(engine);
        // Heard as the player's game is (the record's sound setting only decides what the run draws).
        engine.Audio.MasterVolume = _player.Audio.MasterVolume;
        return true;
    }

    /// <summary>Ends the replay being watched (Escape, the run over); the player's game has the next frame.</summary>
    public void End()
    {
        if (Replay is not { } engine) return;
        Replay = null;
        _feed = null;
        engine.Capture.Provider = null;
        engine.Dispose();
        Engine.Current = _player;
    }

    public void Dispose()
    {
        End();
        if (ReferenceEquals(ReplayViewing.For(_player).Viewer, this)) ReplayViewing.For(_player).Viewer = null;
    }
}
