using Kelvari;
using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Leaderboard.Hosting;
using Quadrun.Runtime;

namespace Quadrun.Leaderboard.Tests;

/// <summary>
/// The game's leaderboard screen and client against the real service: the confirm sequence, a refused
/// upload, and a best infinity run ranked by a local board at the score the service re-computed.
/// </summary>
public class ScreenTests
{
    /// <summary>Steps frames until the condition holds, giving the network real time between frames.</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 30, int pauseMs = 2)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(pauseMs);
        }
        return condition();
    }

    /// <summary>A player's data folder holding a best infinity run and its score, and the Online scene loaded with a client of <paramref name="service"/>.</summary>
    private static async Task<(HeadlessHost Host, LeaderboardShowcase Screen, LeaderboardClient Client)> PlayerAsync(
        ServiceInstance? service, Uri address, string key, RecordedRuns.Recorded best, int storedScore)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        best.Run.Write(InfinityRunRecorder.BestReplayPath(host.Engine));
        host.Prefs.SetInt(InfinityKeys.InfinityScore, storedScore);
        host.Prefs.SetInt(InfinityKeys.ConteoInicial, 5);  // long past the one-time wipe
        var client = new LeaderboardClient(host.DataFolder, host.Engine.Post, host.Log);
        // The identity is issued an hour "ago", so that the recorded run fits in its age.
        if (service is not null) service.Time.Offset = -TimeSpan.FromHours(1);
        client.Connect(address, key, isLocal: false);
        if (service is not null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!client.HasIdentity && DateTime.UtcNow < deadline) await Task.Delay(10);
            service.Time.Offset = TimeSpan.Zero;
        }
        LeaderboardClient.Active = client;
        host.LoadScene(OnlineScene.Name);
        LeaderboardClient.Active = null;
        host.Step();
        return (host, host.Engine.Scenes.FindComponent<LeaderboardShowcase>()!, client);
    }

    [Fact]
    public async Task Confirm_filters_the_name_uploads_it_with_the_best_score_shows_and_stores_it_and_reloads_the_board()
    {
        await using var s = await ServiceInstance.StartAsync("sqlite");
        string key = await s.CreateBoardAsync();
        var run = RecordedRuns.Three[0];
        var (host, screen, client) = await PlayerAsync(s, s.Http.BaseAddress!, key, run, run.Score);
        using var _ = host;
        using var __ = client;
        Assert.True(client.HasIdentity);
        Assert.Equal(run.Score, screen._playerScore);
        Assert.True(StepUntil(host, () => screen.LastLoad == LeaderboardShowcase.LoadResult.Loaded));
        Assert.Equal("", screen._entryFields[0].Text);

        const string typed = "shit LORD!!!";
        screen._playerUsernameInput!.Text = typed;
        Assert.True(host.Click(host.Engine.Scenes.Find("Confirm")!.GetComponent<UiButton>()!));
        // The name is filtered in place, then shown and stored at once, before the service has answered.
        string name = screen._playerUsernameInput.Text;
        Assert.NotEqual(typed, name);
        Assert.DoesNotContain("shit", name, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(name, host.Prefs.GetString(LeaderboardShowcase.NickNameKey));
        Assert.Equal(name, screen.Texto!.Text);
        // The upload's success reloads the board well before the next periodic refresh (frames come
        // slowly here, so that little game time passes while the service re-plays the run).
        double clicked = host.Clock.TimeD;
        Assert.True(StepUntil(host, () => screen._entryFields[0].Text.Length > 0, seconds: 20, pauseMs: 150), string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        Assert.Equal($"1. {name} : {run.Score}", screen._entryFields[0].Text);
        Assert.True(host.Clock.TimeD - clicked < LeaderboardShowcase.RefreshSeconds);
        Assert.Equal(new[] { $"{name}:{run.Score}" }, await s.BoardAsync(key));
    }

    [Fact]
    public async Task A_failed_upload_leaves_the_board_as_it_was_and_the_name_stored()
    {
        await using var s = await ServiceInstance.StartAsync("sqlite");
        string key = await s.CreateBoardAsync();
        var run = RecordedRuns.Three[1];
        // The stored best does not match the run beside it: the service refuses the upload.
        var (host, screen, client) = await PlayerAsync(s, s.Http.BaseAddress!, key, run, run.Score + 1);
        using var _ = host;
        using var __ = client;
        screen._playerUsernameInput!.Text = "Bo";
        screen.Submit();
        Assert.True(StepUntil(host, () => host.Log.Contains("does not match")));
        Assert.Equal("Bo", host.Prefs.GetString(LeaderboardShowcase.NickNameKey));
        Assert.Empty(await s.BoardAsync(key));
        Assert.All(screen._entryFields, l => Assert.Equal("", l.Text));

        // And with no service at all: the same, and the screen says it cannot reach the board.
        var closed = new Uri("http://127.0.0.1:9/");
        var (host2, screen2, client2) = await PlayerAsync(null, closed, key, run, run.Score);
        using var ___ = host2;
        using var ____ = client2;
        bool? done = null;
        client2.Upload(key, "Cy", run.Score, ok => done = ok);
        Assert.True(StepUntil(host2, () => done is not null && screen2.LastLoad == LeaderboardShowcase.LoadResult.Failed));
        Assert.False(done);
        Assert.True(host2.Log.Contains("[Leaderboard] Request failed"));
    }

    [Fact]
    public async Task The_best_headless_infinity_run_is_ranked_by_a_local_board_at_the_replayed_score()
    {
        string data = Path.Combine(Path.GetTempPath(), "quadrun-lb-local-" + Guid.NewGuid().ToString("N"));
        try
        {
            int best;
            // As `--headless --scene Infinity --autoplay --seconds 300 --seed 1` does, five minutes at a
            // time: the autopilot often outlives five minutes, and a best is stored only when a run ends.
            using (var game = new HeadlessHost(new HeadlessHostOptions { DataFolder = data, Seed = 1, RegisterScenes = GameScenes.Register }))
            {
                game.LoadScene(InfinityScene.Name);
                var pilot = new Quadrun.Game.Autopilot.Autopilot(game.Engine);
                game.BeforeFrame += _ => pilot.BeforeFrame();
                for (int chunk = 0; chunk < 4 && game.Prefs.GetInt(InfinityKeys.InfinityScore, 0) == 0; chunk++) game.StepSeconds(300);
                game.Prefs.Flush();
                best = game.Prefs.GetInt(InfinityKeys.InfinityScore, 0);
                Assert.True(best > 0, "no infinity run ended in 20 minutes");
            }
            var replay = RunRecord.Read(Path.Combine(data, InfinityRunRecorder.BestReplayFile));
            Assert.Equal(best, replay.Score);

            var time = new ShiftableTime { Offset = -TimeSpan.FromHours(1) };
            await using var board = await LocalBoard.StartAsync(data, time);
            using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = data, RegisterScenes = GameScenes.Register });
            using var client = new LeaderboardClient(data, host.Engine.Post, host.Log);
            client.Connect(board.Address, board.PublicKey, isLocal: true);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!client.HasIdentity && DateTime.UtcNow < deadline) await Task.Delay(10);
            time.Offset = TimeSpan.Zero;

            bool? uploaded = null;
            LeaderboardEntry[]? entries = null;
            client.Upload(board.PublicKey, "Pilot", host.Prefs.GetInt(InfinityKeys.InfinityScore, 0), ok => uploaded = ok);
            Assert.True(StepUntil(host, () => uploaded is not null, 60), string.Join("\n", host.Log.Lines.Select(l => l.Text)));
            Assert.True(uploaded);
            client.GetBoard(board.PublicKey, e => entries = e);
            Assert.True(StepUntil(host, () => entries is not null));
            Assert.Equal(new[] { new LeaderboardEntry("Pilot", best) }, entries);
            Assert.Equal(RunReplay.Play(replay).Score, entries![0].Score);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
