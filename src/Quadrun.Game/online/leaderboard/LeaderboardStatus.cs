using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The leaderboard screen's status line: where the board is (a local board on this computer, or the
/// online service), and what the last request gave (still loading, no scores yet, not reachable).
/// </summary>
public class LeaderboardStatus : Component
{
    public const string LocalBoard = "LOCAL BOARD · scores are kept on this computer";
    public const string OnlineBoard = "ONLINE BOARD";
    public const string Connecting = "Connecting to the leaderboard…";
    public const string Unreachable = "The leaderboard cannot be reached right now · trying again every 5 s";
    public const string NoKey = "No board is set up (give the board's public key in leaderboard.json)";
    public const string Empty = "No scores yet · be the first on the board";

    public LeaderboardShowcase? Showcase;
    public Label? Where;
    public Label? State;
    /// <summary>Shown over the empty rows when there is nothing to list.</summary>
    public Label? EmptyNote;

    private string? _where, _state, _empty;

    protected override void OnUpdate()
    {
        var client = Showcase?.Client;
        string where = client is { IsLocal: true } ? LocalBoard : OnlineBoard;
        string state = "", empty = "";
        if (client is null || Showcase is null) state = Unreachable;
        else if (client.Starting || Showcase.LastLoad == LeaderboardShowcase.LoadResult.Waiting) state = Connecting;
        else if (Showcase._leaderboardPublicKey.Length == 0) state = NoKey;
        else if (Showcase.LastLoad == LeaderboardShowcase.LoadResult.Failed) { state = Unreachable; empty = "—"; }
        else if (Showcase.LastEntryCount == 0) empty = Empty;
        Set(Where, where, ref _where);
        Set(State, state, ref _state);
        Set(EmptyNote, empty, ref _empty);
    }

    // Texts are written only when they change: the labels lay out again on every write.
    private static void Set(Label? label, string text, ref string? shown)
    {
        if (label is null || ReferenceEquals(text, shown)) return;
        shown = text;
        label.Text = text;
    }
}
