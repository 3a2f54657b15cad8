using System.Globalization;
using System.Numerics;
using Kelvari;
using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The main menu: title, the carousel (PLAY, OPTIONS, CREDITS, INFO, QUIT) with its arrows, the play
/// button and the game-mode chooser, the level list of seventeen levels, the options, credits,
/// information and quit panels, the skins panel, and the loading overlay. Fixed texts carry their bundle keys and the
/// options offer the language; the carousel's captions are keys, shown in the chosen language.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const int LevelCount = 17;

    public static void Build(Scene scene)
    {
        // Back in the menu, a level plays for real again until practice is chosen anew.
        PracticeRun.For(scene.Engine).End();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().BackgroundColor = Night;

        var canvas = Canvas("MenuCanvas");
        var root = canvas.Transform;
        MenuMusic.Create();
        var managerObj = new SceneObject("MenuManager");
        var menu = new kt_MenuManager();
        // What the start-up screen had no time left to make ahead for the game's levels.
        GameAheadMaker.Create();

        Backdrop(root);

        var title = Keyed(Text("Title", root, "QUADRUN", 190, Cyan, 0.5f, 0.84f, 1600, 240, bold: true), "GAME_TITLE");
        title.Owner.AddComponent<kt_TextSpace>().spacing = 6f;
        var titleGlow = title.Owner.AddComponent<kt_NiceOutLine>();
        titleGlow.effectColor = Magenta.WithAlpha(0.45f);
        titleGlow.effectDistance = new Vector2(5f, -5f);
        var subtitle = Keyed(Text("Subtitle", root, "RUN THE SQUARE TUNNEL", 44, Magenta, 0.5f, 0.665f, 1200, 70), "SUBTITLE");
        subtitle.Owner.AddComponent<kt_TextSpace>().spacing = 24f;

        // The carousel: arrows around the select button, whose caption follows the entry. The arrows lie
        // where the desktop's left and right keys touch the screen, the button where the flip key does.
        var carousel = Node("CuadroSideToSide", root, 0.5f, 0.5f, 1600, 220);
        var select = Button("SelectButton", carousel.Transform, "LEVELS", Cyan, 0.5f, 0.5f, 640, 170, () => menu.LoadOption(), fontSize: 80);
        var selectAnim = select.Button.Owner.AddComponent<Animator>();
        selectAnim.Controller = PopController("CarouselButton");
        select.Caption.Owner.AddComponent(new KeyedCaption { Label = select.Caption });
        // The keys browse on the select button itself (Left / Right), so the arrows are for the pointer.
        select.Button.FocusFirst = true;
        select.Button.Owner.AddComponent<UiStepper>().OnStep.AddListener(forward => menu.ChangeMenu(forward));
        IconButton("ArrowLeft", carousel.Transform, "arrow_left", Magenta, 0.5f, 0.5f, 170, () => menu.ChangeMenu(false), dx: -640).Navigable = false;
        IconButton("ArrowRight", carousel.Transform, "arrow_right", Magenta, 0.5f, 0.5f, 170, () => menu.ChangeMenu(true), dx: 640).Navigable = false;

        // The play button opens the game-mode chooser.
        SceneObject? chooser = null;
        var (play, playCaption) = Button("BotonPlay", root, "START RUN", Magenta, 0.5f, 0.24f, 560, 140, () => chooser?.SetActive(true), fontSize: 64);
        play.Owner.Tag = "Submit";
        Keyed(playCaption, "START_RUN");

        // The skins panel opens from a button at the top right of the main screen.
        SceneObject? skins = null;
        var (_, skinsCaption) = Button("BotonSkins", root, "SKINS", Gold, 1f, 1f, 300, 100, () => skins?.SetActive(true), dx: -190, dy: -80, fontSize: 38);
        Keyed(skinsCaption, "SKINS");
        // The leaderboard screen opens from its button beside it.
        var boardLoader = root.Owner.AddComponent<LoadInfinity>();
        var (_, boardCaption) = Button("BotonLeaderboard", root, "LEADERBOARD", Cyan, 1f, 1f, 420, 100, boardLoader.LoadInfinityMode, dx: -560, dy: -80, fontSize: 44);
        Keyed(boardCaption, "LEADERBOARD");

        Keyed(Text("Hint", root, "LEFT / RIGHT  browse      SPACE  open      ENTER  start      ESC  back", 30, Dim, 0.5f, 0.05f, 1400, 50), "MENU_HINT");
        Text("Version", root, "v1.0", 28, Dim.WithAlpha(0.6f), 0.97f, 0.04f, 200, 40);

        // The chooser lies above everything of the main screen.
        var gameModeUI = FullNode("GameModeUI", root);
        chooser = gameModeUI;
        var (modeButtons, hint) = ModeChooser(gameModeUI, menu);
        gameModeUI.SetActive(false);
        skins = SkinsPanel.Build(root).Panel;

        // Opening an entry shows the backdrop and the level panel; the other panels lie on top of it.
        var white = FullNode("White", root);
        Image(white, "white", Night, raycast: true);
        white.SetActive(false);

        var levelsMenu = FullNode("LevelsMenu", root);
        LevelList(levelsMenu);
        var panels = new SceneObject?[5];
        panels[(int)MenuStates.OPTIONS] = OptionsPanel(levelsMenu.Transform, menu);
        panels[(int)MenuStates.CREDITS] = CreditsPanel(levelsMenu.Transform);
        panels[(int)MenuStates.INFO] = InfoPanel(levelsMenu.Transform, menu);
        panels[(int)MenuStates.QUIT] = QuitPanel(levelsMenu.Transform, menu);
        foreach (var p in panels) p?.SetActive(false);
        levelsMenu.SetActive(false);

        var loading = LoadingOverlay(root);
        LocalizationSetup.EnsureSceneTranslatable(canvas);

        var links = MenuLinks.Current;
        // The first entry opens the level list: it reads LEVELS, apart from START RUN below it.
        menu.MenuNames = new[] { "LEVELS", "OPTIONS", "CREDITS", "INFO", "QUIT" };
        menu.Menus = panels;
        menu.MenuNameText = select.Caption;
        menu.ButtonSelectAnim = selectAnim;
        menu.LoadAnimator = loading;
        menu.GameModesButtons = modeButtons;
        menu.PlayServiceGO = Array.Empty<SceneObject>();
        menu.GameModeUI = gameModeUI;
        menu.NonSelectGMText = hint;
        menu.CuadroSideToSide = carousel;
        menu.BotonPlay = play.Owner;
        menu.LevelsMenu = levelsMenu;
        menu.White = white;
        menu.StorePage = links.StorePage;
        menu.SocialPage = links.SocialPage;
        managerObj.AddComponent(menu);
        var back = managerObj.AddComponent<MenuBackKey>();
        back.Menu = menu;
        back.Skins = skins;
    }

    private static void Backdrop(Transform root)
    {
        var bg = FullNode("Backdrop", root);
        Image(bg, "white", Night);
        Image(TopBand("TopGlow", root, 1080), "gradient", Magenta.WithAlpha(0.16f));
        var tunnelObj = FullNode("Tunnel", root);
        var tunnel = tunnelObj.AddComponent<MenuTunnel>();
        const int frames = 8;
        tunnel.Frames = new UiRect[frames];
        tunnel.Images = new UiImage[frames * 4];
        for (int i = 0; i < frames; i++)
        {
            var f = Node("Frame" + i, tunnelObj.Transform, 0.5f, 0.5f, 200, 120);
            tunnel.Frames[i] = f.GetComponent<UiRect>()!;
            var color = i % 2 == 0 ? Cyan : Magenta;
            // Four thin edges keep the same width at every size.
            for (int k = 0; k < 4; k++)
            {
                var edge = new SceneObject("Edge" + k, f.Transform);
                var r = edge.AddComponent<UiRect>();
                bool horizontal = k < 2;
                r.AnchorMin = horizontal ? new Vector2(0f, k == 0 ? 1f : 0f) : new Vector2(k == 2 ? 0f : 1f, 0f);
                r.AnchorMax = horizontal ? new Vector2(1f, k == 0 ? 1f : 0f) : new Vector2(k == 2 ? 0f : 1f, 1f);
                r.SizeDelta = horizontal ? new Vector2(0f, 5f) : new Vector2(5f, 0f);
                tunnel.Images[i * 4 + k] = Image(edge, "white", color);
            }
        }
        var floor = Node("FloorLines", root, 0.5f, 0f, 1920, 300);
        for (int i = -4; i <= 4; i++)
            Image("Line" + (i + 4), floor.Transform, "white", Cyan.WithAlpha(0.18f), 0.5f, 0f, 4, 300, i * 220, 0);
        var vignette = FullNode("Vignette", root);
        Image(vignette, "vignette", new Color(1, 1, 1, 0.85f));
    }

    private static (UiButton[] Buttons, Label Hint) ModeChooser(SceneObject ui, kt_MenuManager menu)
    {
        Image(ui, "white", new Color(0, 0, 0, 0.7f), raycast: true);
        var card = Node("Card", ui.Transform, 0.5f, 0.5f, 1100, 720);
        Image(card, "white", Panel, raycast: true);
        Outline(card, Cyan, 5f);
        Keyed(Text("Heading", card.Transform, "CHOOSE A MODE", 72, Cyan, 0.5f, 0.86f, 1000, 110, bold: true), "CHOOSE_MODE");

        var buttons = new UiButton[2];
        UiButton? levels = null, infinity = null;
        levels = KeyedButton(Button("ModeLevels", card.Transform, "LEVELS", Cyan, 0.5f, 0.58f, 420, 190, () =>
        {
            menu.SelectGameModeButton(levels!);
            menu.SelectGameMode((int)Quadrun.Game.GameMode.PickUp);
        }, dx: -230, fontSize: 60), "LEVELS");
        infinity = KeyedButton(Button("ModeInfinity", card.Transform, "INFINITY", Magenta, 0.5f, 0.58f, 420, 190, () =>
        {
            menu.SelectGameModeButton(infinity!);
            menu.SelectGameMode((int)Quadrun.Game.GameMode.Free);
        }, dx: 230, fontSize: 60), "MODE_INFINITY");
        // A chosen mode shows as pressed: its button is no longer interactable, drawn bright.
        levels.DisabledTint = infinity.DisabledTint = new Color(1.6f, 1.6f, 1.6f, 1f);
        // The keys start on a mode; once it is chosen the focus moves on to PLAY (tagged Submit).
        levels.FocusFirst = true;
        buttons[0] = levels;
        buttons[1] = infinity;
        Keyed(Text("LevelsNote", card.Transform, "17 authored levels", 30, Dim, 0.5f, 0.4f, 420, 50, dx: -230), "LEVELS_NOTE");
        Keyed(Text("InfinityNote", card.Transform, "endless, ever faster", 30, Dim, 0.5f, 0.4f, 420, 50, dx: 230), "INFINITY_NOTE");

        var hint = Keyed(Text("NonSelectGMText", card.Transform, "Choose a game mode first", 36, Gold, 0.5f, 0.31f, 900, 50), "CHOOSE_MODE_HINT");
        var start = KeyedButton(Button("StartButton", card.Transform, "PLAY", Green, 0.5f, 0.13f, 460, 130, () => menu.LoadScene(), fontSize: 64), "PLAY");
        start.Owner.Tag = "Submit";
        IconButton("Close", card.Transform, "close", Magenta, 1f, 1f, 100, () => menu.CloseSelectGM(), dx: -30, dy: -30).Owner.Tag = BackTag;
        return (buttons, hint);
    }

    private static void LevelList(SceneObject levelsMenu)
    {
        var t = levelsMenu.Transform;
        Image(FullNode("Backdrop", t), "white", Night, raycast: true);
        Keyed(Text("Heading", t, "SELECT LEVEL", 90, Cyan, 0.5f, 0.925f, 1400, 120, bold: true), "SELECT_LEVEL_TITLE");

        var cell = new Vector2(230, 190);
        var spacing = new Vector2(36, 86);
        const int columns = 6;
        float gridWidth = columns * cell.X + (columns - 1) * spacing.X;
        float gridHeight = 3 * cell.Y + 2 * spacing.Y;

        // Records of levels 6 to 15 (green highlight, stars and best percentage) lie in a grid of the
        // same cells behind the buttons.
        var records = Node("Records", t, 0.5f, 0.44f, gridWidth, gridHeight);
        var recordGrid = records.AddComponent<UiGridLayout>();
        recordGrid.CellSize = cell;
        recordGrid.Spacing = spacing;
        recordGrid.Columns = columns;
        var save = new MenuSave();
        for (int level = 1; level <= LevelCount; level++)
        {
            var c = new SceneObject("Record" + level, records.Transform);
            c.AddComponent<UiRect>();
            if (level < 6 || level > 15) continue;
            var green = Node("ColorGreen", c.Transform, 0.5f, 0.5f, cell.X + 18, cell.Y + 18);
            Outline(green, Green, 5f);
            green.SetActive(false);
            var s1 = SmallStar(c.Transform, -70);
            var s2 = SmallStar(c.Transform, -36);
            var s3 = SmallStar(c.Transform, -2);
            var textObj = Node("Porcen", c.Transform, 0.5f, 0f, 100, 44, 50, -48);
            // The best percentage in a neutral colour: green is kept for the highlight of a level mostly reached.
            Text(textObj, "0", 32, Dim, bold: true, align: TextAnchor.MiddleRight);
            Text("Percent", c.Transform, "%", 28, Dim, 0.5f, 0f, 30, 44, dx: 114, dy: -48);
            string n = level.ToString(CultureInfo.InvariantCulture);
            SetField(save, "Star1L" + n, s1);
            SetField(save, "Star2L" + n, s2);
            SetField(save, "Star3L" + n, s3);
            SetField(save, "ColorGreenL" + n, green);
            SetField(save, "TextoL" + n, textObj);
            SetField(save, "PorcentajeGreenL" + n, 79);
        }

        var spacerObj = Node("Spacer", t, 0.5f, 0.44f, gridWidth, gridHeight);
        var grid = spacerObj.AddComponent<UiGridLayout>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Columns = columns;

        var manager = new LevelManager
        {
            levelButton = LevelButtonTemplate(cell),
            Spacer = spacerObj.Transform,
        };
        for (int level = 1; level <= LevelCount; level++)
            manager.LevelList.Add(new LevelManager.Level { LevelText = level.ToString(CultureInfo.InvariantCulture), UnLocked = level == 1 ? 1 : 0, IsInteractable = level == 1 });
        levelsMenu.AddComponent(manager);
        levelsMenu.AddComponent(save);

        BackButton(t);
        Keyed(Text("Legend", t, "Stars: best run.  Green: most of the level reached.", 30, Dim, 0.5f, 0.05f, 1400, 50), "LEVELS_LEGEND");
        manager.Practice = PracticeMenu.Add(t);
    }

    private static SceneObject SmallStar(Transform cell, float dx)
    {
        var o = Node("Star", cell, 0.5f, 0f, 30, 30, dx - 30, -48);
        Image(o, "star", Gold);
        o.SetActive(false);
        return o;
    }

    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name)!.SetValue(target, value);

    private static SceneObject LevelButtonTemplate(Vector2 cell)
    {
        var o = SceneObject.CreateTemplate("LevelButton");
        o.Tag = "LevelButton";
        o.AddComponent<UiRect>().At(0.5f, 0.5f, cell.X, cell.Y);
        var bg = Image(o, "white", new Color(0.06f, 0.12f, 0.2f, 0.95f), raycast: true);
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = bg;
        b.FocusFirst = true; // the keys start on the first open level
        b.DisabledTint = new Color(0.45f, 0.45f, 0.55f, 0.7f);
        Outline(o, Cyan, 4f);
        var labelObj = new SceneObject("Label", o.Transform);
        labelObj.AddComponent<UiRect>().At(0.5f, 0.62f, cell.X, 100);
        var label = Text(labelObj, "1", 80, Color.White, bold: true);
        var lockIcon = new SceneObject("Lock", o.Transform);
        // A lock big and bright enough to read as one at the smallest window.
        lockIcon.AddComponent<UiRect>().At(1f, 1f, 64, 64, -8, -8);
        Image(lockIcon, "lock", Gold);
        var look = o.AddComponent<LevelButtonLook>();
        look.Button = b;
        look.Group = o.AddComponent<CanvasGroup>();
        look.Lock = lockIcon;
        var lb = o.AddComponent<LevelButton>();
        lb.LevelText = label;
        var triesObj = new SceneObject("Attempts", o.Transform);
        triesObj.AddComponent<UiRect>().At(0f, 1f, cell.X - 60, 34, (cell.X - 60) / 2f + 12, -22);
        var badge = o.AddComponent<LevelAttemptsBadge>();
        badge.Button = lb;
        badge.Caption = Text(triesObj, "", 24, Dim, align: TextAnchor.MiddleLeft);
        // Right of the number, clear of the attempts above and the stars below: the best run, when one can be watched.
        var watch = o.AddComponent<WatchReplayButton>();
        watch.Level = lb;
        var replay = IconButton("WatchReplay", o.Transform, "play", Gold, 1f, 0.62f, 54, watch.Watch, dx: -8);
        watch.Control = replay.Owner;
        replay.Owner.SetActive(false);
        SceneObject Star(string name, float dx, bool filled)
        {
            var s = new SceneObject(name, o.Transform);
            s.AddComponent<UiRect>().At(0.5f, 0.2f, 46, 46, dx, 0);
            Image(s, filled ? "star" : "star_empty", filled ? Gold : Dim.WithAlpha(0.7f));
            if (filled) s.SetActive(false);
            return s;
        }
        Star("Empty1", -56, false); Star("Empty2", 0, false); Star("Empty3", 56, false);
        lb.Star1 = Star("Star1", -56, true);
        lb.Star2 = Star("Star2", 0, true);
        lb.Star3 = Star("Star3", 56, true);
        return o;
    }

    private static SceneObject OptionsPanel(Transform parent, kt_MenuManager menu)
    {
        var card = Card("OptionsPanel", parent, "OPTIONS", Cyan, "OPTIONS");
        var t = card.Transform;
        // The language row comes first: its list opens downwards over the rows below it.
        Keyed(Text("LanguageName", t, "LANGUAGE", 54, Dim, 0.5f, 0.69f, 500, 80, dx: -300), "LANGUAGE");
        var language = Dropdown("Language", t, Cyan, 0.5f, 0.69f, 420, 110, dx: 250);
        language.FocusFirst = true; // the keys start on the first row
        LocalizationSetup.AddLanguageDropdown(language);
        Keyed(Text("QualityName", t, "GRAPHICS", 54, Dim, 0.5f, 0.55f, 500, 80, dx: -300), "GRAPHICS");
        var (_, quality) = Button("Quality", t, "GOOD", Cyan, 0.5f, 0.55f, 420, 110,
            () => menu.ChangeQuality(Engine.Current!.Prefs.GetInt(KeyMasters.Quality, 0) != 1), dx: 250);
        Keyed(Text("SoundName", t, "SOUND", 54, Dim, 0.5f, 0.41f, 500, 80, dx: -300), "SOUND");
        var (_, audio) = Button("Sound", t, "ENABLE", Cyan, 0.5f, 0.41f, 420, 110,
            () => menu.ChangeAudio(Engine.Current!.Prefs.GetInt(KeyMasters.Sound, 1) != 1), dx: 250);
        Keyed(Text("VolumeName", t, "VOLUME", 54, Dim, 0.5f, 0.27f, 500, 80, dx: -300), "VOLUME");
        var slider = Slider("Volume", t, Cyan, 0.5f, 0.27f, 420f, dx: 250);
        slider.OnValueChanged.AddListener(menu.Volume);
        // Fewer flashes: softer flashes, shake and glow, no glitch.
        Keyed(Text("FlashesName", t, "FEWER FLASHES", 44, Dim, 0.5f, 0.13f, 560, 80, dx: -300), "FEWER_FLASHES");
        ComfortSwitch("Flashes", t, 0.5f, 0.13f, 420, 110, dx: 250);
        // Sound levels and the window: a screen of their own, drawn over this one (so made last).
        SceneObject? more = null;
        var (_, moreCaption) = Button("MoreSettings", t, "MORE", Magenta, 1f, 1f, 330, 100, () => more!.SetActive(true), dx: -215, dy: -80, fontSize: 44);
        Keyed(moreCaption, "MORE_SETTINGS");
        BackButton(t);
        more = SettingsPanel.Build(t);
        menu.QualityText = quality;
        menu.AudioText = audio;
        menu.VolumeSlider = slider;
        return card;
    }

    private static SceneObject CreditsPanel(Transform parent)
    {
        var card = Card("CreditsPanel", parent, "CREDITS", Magenta, "CREDITS");
        var t = card.Transform;
        var lines = Text("Lines", t, "<b>Quadrun</b>\n\nGame design, code, music and sound\n<size=40>the Quadrun team</size>\n\nEvery sound and picture is made by the game itself.", 48, Color.White, 0.5f, 0.5f, 1400, 560);
        Keyed(lines, "CREDITS_LINES");
        BackButton(t);
        return card;
    }

    private static SceneObject InfoPanel(Transform parent, kt_MenuManager menu)
    {
        var card = Card("InfoPanel", parent, "HOW TO PLAY", Gold, "HOW_TO_PLAY");
        var t = card.Transform;
        var lines = Text("Lines", t, "Steer with LEFT / RIGHT (A / D) or the side thirds of the screen.\nFlip to the opposite side with SPACE / UP or the middle third.\nCatch the cubes, dodge the rest. ESC pauses.", 44, Color.White, 0.5f, 0.58f, 1600, 360);
        Keyed(lines, "HOW_TO_PLAY_LINES");
        KeyedButton(Button("Rate", t, "STORE PAGE", Gold, 0.5f, 0.26f, 460, 120, () => menu.RateApp(), dx: -260, fontSize: 46), "STORE_PAGE");
        KeyedButton(Button("Follow", t, "FOLLOW US", Cyan, 0.5f, 0.26f, 460, 120, () => menu.FollowFacebook(), dx: 260, fontSize: 46), "FOLLOW");
        BackButton(t);
        return card;
    }

    private static SceneObject QuitPanel(Transform parent, kt_MenuManager menu)
    {
        var card = Card("QuitPanel", parent, "QUIT", Magenta, "QUIT");
        var t = card.Transform;
        Keyed(Text("Question", t, "Leave the tunnel?", 64, Color.White, 0.5f, 0.6f, 1200, 100), "QUIT_QUESTION");
        KeyedButton(Button("Yes", t, "QUIT", Magenta, 0.5f, 0.4f, 400, 130, () => menu.Quit(), dx: -240, fontSize: 58), "QUIT");
        var no = KeyedButton(Button("No", t, "STAY", Cyan, 0.5f, 0.4f, 400, 130, () => { }, dx: 240, fontSize: 58), "STAY");
        // Staying is the safe answer: the keys start there and Escape means it.
        no.FocusFirst = true;
        no.Owner.Tag = BackTag;
        var goTo = no.Owner.AddComponent<GoToMenu>();
        no.OnClick.RemoveAllListeners();
        no.OnClick.AddListener(goTo.Menu);
        return card;
    }

    /// <summary>The "fewer flashes" switch: a button whose caption reads ON or OFF.</summary>
    internal static ComfortToggle ComfortSwitch(string name, Transform parent, float x, float y, float w, float h, float dx = 0, float dy = 0)
    {
        var comfort = new ComfortToggle();
        var (button, offCaption) = Button(name, parent, "OFF", Cyan, x, y, w, h, comfort.Toggle, dx, dy);
        comfort.OffCaption = Keyed(offCaption, "OFF").Owner;
        var onCaption = FullNode("CaptionOn", button.Owner.Transform);
        Keyed(Text(onCaption, "ON", 52, Gold, bold: true), "ON");
        comfort.OnCaption = onCaption;
        button.Owner.AddComponent(comfort);
        return comfort;
    }

    /// <summary>Marks a button's fixed caption with its bundle key.</summary>
    private static UiButton KeyedButton((UiButton Button, Label Caption) button, string key)
    {
        LocalizationSetup.AttachId(button.Caption, key);
        return button.Button;
    }

    private static void BackButton(Transform parent)
    {
        var back = IconButton("Back", parent, "home", Magenta, 0f, 1f, 110, () => { }, dx: 50, dy: -50);
        back.Owner.Tag = BackTag;
        var goTo = back.Owner.AddComponent<GoToMenu>();
        back.OnClick.RemoveAllListeners();
        back.OnClick.AddListener(goTo.Menu);
    }

    private static Animator LoadingOverlay(Transform root)
    {
        var o = FullNode("Loading", root);
        Image(o, "white", Night, raycast: true);
        Keyed(Text("Text", o.Transform, "LOADING", 90, Cyan, 0.5f, 0.55f, 1000, 130, bold: true), "LOADING_TITLE");
        var barBack = Node("BarBack", o.Transform, 0.5f, 0.42f, 800, 16);
        Image(barBack, "white", new Color(0.1f, 0.15f, 0.25f, 1f));
        var bar = FullNode("Bar", barBack.Transform);
        var fill = Image(bar, "white", Magenta);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var anim = o.AddComponent<Animator>();
        anim.Controller = new AnimatorController("Loading")
            .State("Loading", new AnimationClip("loading", 1.2f, (_, t) => fill.FillAmount = t / 1.2f));
        o.SetActive(false);
        return anim;
    }
}

/// <summary>
/// Escape on the main menu. A panel's back control takes the key first (the interface presses it); what
/// reaches here leaves an open panel (the menu scene loads again) or, on the carousel itself, asks
/// whether to quit.
/// </summary>
public class MenuBackKey : Component
{
    public kt_MenuManager? Menu;
    public SceneObject? Skins;

    protected override void OnUpdate()
    {
        if (!Input.KeyDown(Key.Escape) || Menu is null) return;
        if (Skins is { ActiveSelf: true }) { Skins.SetActive(false); return; }
        if (Menu.LevelsMenu is { ActiveSelf: true } || Menu.GameModeUI is { ActiveSelf: true })
        {
            Engine.Scenes.Load(MenuScene.Name);
            return;
        }
        Menu.CurrentMenu = (int)MenuStates.QUIT;
        Menu.ChangeButtonText();
        Menu.LoadOption();
    }
}
