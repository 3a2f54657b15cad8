using Quadrun.Game;
using Quadrun.Leaderboard.Hosting;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Connects the game to its leaderboard when it starts: the service and board of the settings, or,
/// with no address set, a local board the game hosts itself (started off the frame loop, so the first
/// frames never wait for it, and only once the window's first frame is drawn: starting a web service
/// is a lot of work that would otherwise compete with the window's opening). Until then the client
/// says it is starting, as it does while the board comes up.
/// </summary>
public sealed class LeaderboardStartup : IDisposable
{
    private readonly LeaderboardClient _client;
    private readonly Task<LocalBoard?>? _local;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Longest a local board waits for the moment it was told to wait for.</summary>
    public static readonly TimeSpan LocalStartLimit = TimeSpan.FromSeconds(3);

    private LeaderboardStartup(LeaderboardClient client, Func<CancellationToken, Task<LocalBoard?>>? local)
    {
        _client = client;
        if (local is not null) _local = Task.Run(() => local(_stop.Token));
    }

    /// <param name="localAfter">a local board starts once this is done (at most <see cref="LocalStartLimit"/> later); none: at once</param>
    public static LeaderboardStartup Start(Engine engine, string dataFolder, Task? localAfter = null)
    {
        var log = engine.Log;
        var settings = LeaderboardSettings.Load(dataFolder, m => log.Warning(LeaderboardClient.LogPrefix + m));
        var client = new LeaderboardClient(dataFolder, engine.Post, log);
        LeaderboardClient.Active = client;
        if (settings.Address is not null)
        {
            client.Connect(settings.Address, settings.PublicKey, isLocal: false);
            return new LeaderboardStartup(client, null);
        }
        return new LeaderboardStartup(client, async stop =>
        {
            if (localAfter is not null)
            {
                await Task.WhenAny(localAfter, Task.Delay(LocalStartLimit, stop)).ConfigureAwait(false);
                // The game ended before the board was wanted.
                if (stop.IsCancellationRequested) return null;
            }
            try
            {
                var board = await LocalBoard.StartAsync(dataFolder);
                client.Connect(board.Address, board.PublicKey, isLocal: true);
                log.Info(LeaderboardClient.LogPrefix + "No service address is set: a local board runs on this computer.");
                return board;
            }
            catch (Exception e)
            {
                client.Unavailable("The local board could not start: " + e.Message);
                return null;
            }
        });
    }

    public void Dispose()
    {
        if (ReferenceEquals(LeaderboardClient.Active, _client)) LeaderboardClient.Active = null;
        _client.Dispose();
        _stop.Cancel();
        if (_local is null) return;
        try
        {
            if (_local.Wait(TimeSpan.FromSeconds(5)) && _local.Result is { } board) board.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
    }
}
