using System.Collections;
using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The leaderboard screen: shows the top of the board (refreshed every 5 s), prefills the name input
/// with the stored name, uploads the name with the best infinity score and stores the name.
/// </summary>
public class LeaderboardShowcase : Component, ILeaderboardScreen
{
    /// <summary>The player's last submitted name in the preference store.</summary>
    public const string NickNameKey = "NickNameOnline";
    public const string RowFormat = "{0}. {1} : {2}";
    public const float RefreshSeconds = 5f;

    public string _leaderboardPublicKey = "";
    public Label? _playerScoreText;
    public Label[] _entryFields = Array.Empty<Label>();
    public UiInputField? _playerUsernameInput;
    public int _playerScore;
    public Label? Texto;
    public UiInputField? Texto2;

    /// <summary>The client the screen talks through; the game's own unless a scene sets another.</summary>
    public LeaderboardClient? Client;

    /// <summary>How the last board request ended, for the screen's status line.</summary>
    public enum LoadResult { Waiting, Loaded, Failed }
    public LoadResult LastLoad { get; private set; }
    public int LastEntryCount { get; private set; }

    protected override void OnCreate()
    {
        Client ??= LeaderboardClient.Active;
        if (_leaderboardPublicKey.Length == 0) _leaderboardPublicKey = Client?.PublicKey ?? "";
        if (Texto2 != null) Texto2.Text = Prefs.GetString(NickNameKey, "");
    }

    protected override void OnStart() => StartRoutine(Refresh(), nameof(Refresh));

    protected override void OnUpdate()
    {
        if (Texto != null) Texto.Text = Prefs.GetString(NickNameKey, "");
    }

    private IEnumerator Refresh()
    {
        var wait = new WaitSeconds(RefreshSeconds);
        while (true)
        {
            Load();
            yield return wait;
            if (!IsActiveAndEnabled) yield break;
        }
    }

    public void SetPlayerScore(int score) => _playerScore = score;

    public void Load()
    {
        // A local board's key is known once the board has started; until then it is the setting's.
        if (_leaderboardPublicKey.Length == 0 && Client is { PublicKey.Length: > 0 } c) _leaderboardPublicKey = c.PublicKey;
        if (Client is null)
        {
            OnLeaderboardLoaded(null);
            return;
        }
        Client.GetBoard(_leaderboardPublicKey, OnLeaderboardLoaded);
    }

    public void OnLeaderboardLoaded(LeaderboardEntry[]? entries)
    {
        if (IsDestroyed) return;
        for (int i = 0; i < _entryFields.Length; i++)
            if (_entryFields[i] != null) _entryFields[i].Text = "";
        LastLoad = entries is null ? LoadResult.Failed : LoadResult.Loaded;
        LastEntryCount = entries?.Length ?? 0;
        if (entries is null) return;
        for (int i = 0; i < entries.Length && i < _entryFields.Length; i++)
        {
            if (_entryFields[i] == null) continue;
            _entryFields[i].Text = string.Format(CultureInfo.InvariantCulture, RowFormat, i + 1, entries[i].Username, entries[i].Score);
        }
    }

    public void Submit()
    {
        string name = _playerUsernameInput?.Text ?? "";
        if (Client is null) Log.Error(LeaderboardClient.LogPrefix + "There is no leaderboard service.");
        else Client.Upload(_leaderboardPublicKey, name, _playerScore, Callback);
        if (Texto != null) Texto.Text = name;
        Prefs.SetString(NickNameKey, name);
    }

    public void Callback(bool success)
    {
        if (success && !IsDestroyed) Load();
    }

    public void AddPlayerScore()
    {
        _playerScore += 1;
        if (_playerScoreText != null) _playerScoreText.Text = "Your score: " + _playerScore.ToString(CultureInfo.InvariantCulture);
    }

    public void DeleteEntry() => Client?.Delete(_leaderboardPublicKey, Callback);

    public void ResetPlayer() => Client?.ResetPlayer();
}
