/*
 * Feeds the leaderboard screen its results directly and reads back the rows, the status label, the
 * name input and the log. Online builds the host and finds the screen. Tests of requests then swap
 * in a client of their own and set the public key by hand, so that a chosen check refuses the
 * request before it is sent.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

/// <summary>The leaderboard screen's rows and its refusals, on the real "Online" scene (no service needed).</summary>
public class LeaderboardShowcaseTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, hence the "using var _ = host" in the
    /// tests. No frame is stepped here, so a test can still change the client and the key before
    /// the screen's first refresh runs.
    /// </summary>
    private static (HeadlessHost Host, LeaderboardShowcase Screen) Online(string storedName = "")
    {
        var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        if (storedName.Length > 0) host.Prefs.SetString(LeaderboardShowcase.NickNameKey, storedName);
        host.LoadScene(OnlineScene.Name);
        var screen = host.Engine.Scenes.FindComponent<LeaderboardShowcase>()!;
        return (host, screen);
    }

    /// <summary>
    /// Scores fall by 10 from 1000, so Entries(3) gives P0 1000, P1 990 and P2 980, already in
    /// ranking order.
    /// </summary>
    private static LeaderboardEntry[] Entries(int n) =>
        Enumerable.Range(0, n).Select(i => new LeaderboardEntry("P" + i, 1000 - i * 10)).ToArray();

    private static string[] Rows(LeaderboardShowcase s) => s._entryFields.Select(l => l.Text).ToArray();

    [Theory]
    [InlineData(25)]
    [InlineData(3)]
    [InlineData(0)]
    public void Rows_show_the_top_of_the_delivered_list_numbered_by_position(int delivered)
    {
        var (host, screen) = Online();
        using var _ = host;
        Assert.Equal(10, screen._entryFields.Length);
        screen.OnLeaderboardLoaded(Entries(delivered));
        // With 3 delivered, the third row is "3. P2 : 980" and the other seven are empty. With 25,
        // the list is cut at "10. P9 : 910".
        var expected = Enumerable.Range(0, 10).Select(i => i < delivered ? $"{i + 1}. P{i} : {1000 - i * 10}" : "").ToArray();
        Assert.Equal(expected, Rows(screen));
    }

    [Fact]
    public void A_failed_load_clears_the_rows_and_the_status_says_the_board_cannot_be_reached()
    {
        var (host, screen) = Online();
        using var _ = host;
        // The rows are filled first, so that the null that follows has something to clear.
        screen.OnLeaderboardLoaded(Entries(5));
        screen.OnLeaderboardLoaded(null);
        Assert.All(Rows(screen), r => Assert.Equal("", r));
        host.Step();
        Assert.Equal(LeaderboardStatus.Unreachable, host.Engine.Scenes.Find("State", includeInactive: true)!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_name_input_is_prefilled_with_the_stored_name()
    {
        var (host, screen) = Online("Ravi");
        using var _ = host;
        host.Step();
        Assert.Equal("Ravi", screen.Texto2!.Text);
        Assert.Equal("Ravi", screen.Texto!.Text);
    }

    [Fact]
    public void An_empty_name_is_not_uploaded_but_is_shown_and_stored()
    {
        var (host, screen) = Online("Old");
        using var _ = host;
        using var client = new LeaderboardClient(host.DataFolder, host.Engine.Post, host.Log);
        screen.Client = client;
        // A key that is not empty gets past the check on the key, which leaves the empty name as
        // the reason for the refusal.
        screen._leaderboardPublicKey = new string('a', 64);
        screen._playerUsernameInput!.Text = "";
        screen.Submit();
        Assert.True(host.Log.Contains("Username cannot be null or empty!"));
        Assert.False(host.Log.Contains("Request failed"));
        // The default "x" tells a stored empty name from a missing one, and "Old" would show that
        // the name was not replaced.
        Assert.Equal("", host.Prefs.GetString(LeaderboardShowcase.NickNameKey, "x"));
        Assert.Equal("", screen.Texto!.Text);
    }

    [Fact]
    public void An_empty_public_key_refuses_every_request()
    {
        var (host, screen) = Online();
        using var _ = host;
        using var client = new LeaderboardClient(host.DataFolder, host.Engine.Post, host.Log);
        screen.Client = client;
        screen._leaderboardPublicKey = "";
        bool? deleted = null;
        screen.Load();
        client.Upload("", "Ana", 5, ok => deleted = ok);
        client.Delete("", ok => deleted = ok);
        // The frames let the screen's own first refresh run with the empty key, which gives the
        // fourth refusal.
        host.Step(3);
        // Load, upload, delete, and the screen's own first refresh.
        Assert.Equal(4, host.Log.Lines.Count(l => l.Text.EndsWith("Public key cannot be null or empty!", StringComparison.Ordinal)));
        // Upload and Delete share this variable, so null means that neither callback has been
        // called.
        Assert.Null(deleted);
    }
}
