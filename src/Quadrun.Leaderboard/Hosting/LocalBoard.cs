using Quadrun.Leaderboard.Storage;

namespace Quadrun.Leaderboard.Hosting;

/// <summary>
/// The board a game hosts for itself when no service address is set: the same service, in the game's
/// process, on a free loopback port, with its database in the player's data folder and one infinity
/// board made on first use. Only this computer can reach it.
/// </summary>
public sealed class LocalBoard : IAsyncDisposable
{
    public const string Folder = "leaderboard";
    public const string Scene = "Infinity";

    private readonly WebApplication _app;

    private LocalBoard(WebApplication app, Uri address, string publicKey)
    {
        _app = app;
        Address = address;
        PublicKey = publicKey;
    }

    public Uri Address { get; }
    public string PublicKey { get; }

    public static async Task<LocalBoard> StartAsync(string dataFolder, TimeProvider? time = null)
    {
        var options = new LeaderboardOptions
        {
            Url = "http://127.0.0.1:0",
            Database = Path.Combine(dataFolder, Folder, "local-board.db"),
            ConsoleLog = false,
            ReplaySlots = 1,
            ReplayQueue = 4,
        };
        var (app, address) = await LeaderboardApp.StartAsync(options, time);
        var store = app.Services.GetRequiredService<LeaderboardStore>();
        string? key = null;
        foreach (var (k, scene) in await store.BoardsAsync())
            if (scene == Scene) { key = k; break; }
        key ??= await store.CreateBoardAsync(Scene, (time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds());
        return new LocalBoard(app, address, key);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
