using Kelvari;
using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The leaderboard screen: ten rows of the board, the player's best infinity score, the name input
/// (prefilled with the stored name) and its confirm control, a status line that says whether the board
/// is the local one and whether it answers, and the way back to the menu.
/// </summary>
public static class OnlineScene
{
    public const string Name = LoadInfinity.OnlineScene;
    public const int Rows = 10;
    public const int NameLength = 24;

    /// <summary>
    /// The board's music: a short fanfare as it opens, then the menu's theme, picked up where the menu
    /// left it. Silent when the player turned the sound off.
    /// </summary>
    private static void Music(Scene scene)
    {
        var fanfare = new SceneObject("OnlineFanfare");
        var source = new AudioSource
        {
            Clip = Content.GameSounds.Get().Win,
            MixerGroup = "Music",
            PlayOnAwake = scene.Engine.Prefs.GetInt(KeyMasters.Sound, 1) == 1,
        };
        fanfare.AddComponent(source);
        var theme = MenuMusic.Create();
        theme.Owner.SetActive(false);
        new SceneObject("OnlineMusic").AddComponent(new OnlineMusic { GO = fanfare, GO2 = theme.Owner, Musica1 = source });
    }

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().BackgroundColor = Night;
        Music(scene);
        var canvas = Canvas("OnlineCanvas");
        var card = Card("Leaderboard", canvas.Transform, "LEADERBOARD", Gold, "LEADERBOARD");
        var t = card.Transform;

        var where = Text("Where", t, "", 36, Cyan, 0.5f, 0.765f, 1600, 56, bold: true);
        var state = Text("State", t, "", 32, Magenta, 0.5f, 0.72f, 1600, 50);

        // The board: one label per row, top row first.
        // Anchors are also pivots: both panels hang from the centre, their tops level below the status lines.
        var board = Node("Board", t, 0.5f, 0.27f, 1000, 600, dx: -330);
        Image(board, "white", Panel);
        Outline(board, Gold, 4f);
        var rows = new Label[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = Text("Row" + (i + 1), board.Transform, "", 40, i < 3 ? Gold : Color.White, 0.5f, 1f, 900, 52, dy: -30 - i * 54f);
            row.Alignment = TextAnchor.MiddleLeft;
            rows[i] = row;
        }
        var emptyNote = Text("EmptyNote", board.Transform, "", 40, Dim, 0.5f, 0.5f, 880, 60);

        // The player: best score, name, confirm.
        var side = Node("Player", t, 0.5f, 0.27f, 620, 600, dx: 520);
        Image(side, "white", Panel);
        Outline(side, Cyan, 4f);
        LocalizationSetup.AttachId(Text("BestCaption", side.Transform, "YOUR BEST INFINITY SCORE", 30, Dim, 0.5f, 1f, 580, 50, dy: -40), "BEST_INFINITY_SCORE");
        var best = Text("BestScore", side.Transform, "0", 96, Gold, 0.5f, 1f, 580, 120, bold: true, dy: -95);
        var scoreText = Text("PlayerScoreText", side.Transform, "", 28, Dim, 0.5f, 1f, 580, 40, dy: -215);
        // Beside the best score: the run that made it, when it can be watched.
        var watch = side.AddComponent<WatchReplayButton>();
        watch.Scene = LoadInfinityScene.InfinityScene;
        var replay = IconButton("WatchReplay", side.Transform, "play", Gold, 0.5f, 1f, 76, watch.Watch, dx: 230, dy: -117);
        watch.Control = replay.Owner;
        replay.Owner.SetActive(false);

        LocalizationSetup.AttachId(Text("NameCaption", side.Transform, "NAME ON THE BOARD", 30, Dim, 0.5f, 1f, 580, 50, dy: -262), "NAME_ON_BOARD");
        var nameBox = Node("NameInput", side.Transform, 0.5f, 1f, 540, 96, dy: -318);
        Image(nameBox, "white", new Color(0.03f, 0.05f, 0.1f, 1f), raycast: true);
        Outline(nameBox, Cyan, 3f);
        var field = nameBox.AddComponent<UiInputField>();
        field.CharacterLimit = NameLength;
        field.Placeholder = "type your name";
        var fieldText = Text("Text", nameBox.Transform, "", 44, Color.White, 0.5f, 0.5f, 500, 90);
        fieldText.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = fieldText;
        var stored = Text("StoredName", side.Transform, "", 28, Dim, 0.5f, 1f, 580, 40, dy: -420);

        var showcaseObj = new SceneObject("LeaderboardShowcase");
        var showcase = new LeaderboardShowcase
        {
            _entryFields = rows, _playerUsernameInput = field, Texto2 = field, Texto = stored, _playerScoreText = scoreText,
        };
        showcaseObj.AddComponent(showcase);
        showcaseObj.AddComponent(new RefreshScore { GO = best.Owner, GO2 = showcaseObj });

        // Confirming filters the name in place, then submits it.
        var filter = new BadWords { Text = field, GO = showcaseObj };
        showcaseObj.AddComponent(filter);
        var (confirm, confirmCaption) = Button("Confirm", side.Transform, "SUBMIT", Green, 0.5f, 0f, 420, 100, filter.Filtro, dy: 30, fontSize: 52);
        LocalizationSetup.AttachId(confirmCaption, "SUBMIT");
        confirm.Owner.Tag = "Submit";

        canvas.AddComponent(new LeaderboardStatus { Showcase = showcase, Where = where, State = state, EmptyNote = emptyNote });

        var back = IconButton("Back", t, "home", Magenta, 0f, 1f, 110, () => { }, dx: 50, dy: -50);
        back.Owner.Tag = BackTag;
        var goTo = back.Owner.AddComponent<GoToMenu>();
        back.OnClick.RemoveAllListeners();
        back.OnClick.AddListener(goTo.Menu);
        LocalizationSetup.EnsureSceneTranslatable(canvas);
    }
}
