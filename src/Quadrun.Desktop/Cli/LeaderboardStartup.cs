using Quadrun.Game;
using Quadrun.Leaderboard.Hosting;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Connects the game to its leaderboard when it starts: the service and board of the settings, or,
/// with no address set, a local board the game hosts itself (started off the frame loop, so the first
/// frames never wait for it).
/// </summary>
public sealed class LeaderboardStartup : IDisposable
{
    private readonly LeaderboardClient _client;
    private readonly Task<LocalBoard?>? _local;

    private LeaderboardStartup(LeaderboardClient client, Task<LocalBoard?>? local)
    {
        _client = client;
        _local = local;
    }

    public static LeaderboardStartup Start(Engine engine, string dataFolder)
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
        var local = Task.Run(async () =>
        {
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
        return new LeaderboardStartup(client, local);
    }

    public void Dispose()
    {
        if (ReferenceEquals(LeaderboardClient.Active, _client)) LeaderboardClient.Active = null;
        _client.Dispose();
        if (_local is null) return;
        try
        {
            if (_local.Wait(TimeSpan.FromSeconds(5)) && _local.Result is { } board) board.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
    }
}
