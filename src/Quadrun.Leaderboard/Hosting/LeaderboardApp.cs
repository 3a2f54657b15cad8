using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quadrun.Leaderboard.Api;
using Quadrun.Leaderboard.Storage;
using Quadrun.Leaderboard.Verification;

namespace Quadrun.Leaderboard.Hosting;

/// <summary>
/// Builds and starts the service: Kestrel on the configured address, the database (schema made when
/// missing), the replayers and the endpoints. The standalone program, the tests and the game's local
/// board all start it this way.
/// </summary>
public static class LeaderboardApp
{
    public static WebApplication Build(LeaderboardOptions options, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Quadrun.Leaderboard" });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", Microsoft.Extensions.Logging.LogLevel.Warning);
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        var db = new Database(options.Database);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<LeaderboardStore>();
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton(new ReplayPool(options.ReplaySlots, options.ReplayQueue));

        var app = builder.Build();
        // A fault of ours is a 500 with no detail; requests never see a stack trace.
        app.UseExceptionHandler(e => e.Run(async http =>
        {
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await http.Response.WriteAsJsonAsync(new Replies.ErrorBody("the service failed; try again later"));
        }));
        LeaderboardEndpoints.Map(app);
        return app;
    }

    /// <summary>Starts the service (making the schema when missing) and returns it with the address it listens on.</summary>
    public static async Task<(WebApplication App, Uri Address)> StartAsync(LeaderboardOptions options, TimeProvider? time = null)
    {
        var app = Build(options, time);
        await Schema.EnsureAsync(app.Services.GetRequiredService<Database>());
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return (app, new Uri(addresses.First()));
    }
}
