/*
 * Runs the main menu from carousel to scene load. ChangeMenu moves CurrentMenu, LoadOption opens
 * the panel for it, and both rely on MenuNames, Menus and MenuStates sharing one order. Quality,
 * sound, volume and game mode go to the preferences, from which the captions and the scene choice
 * are later read back. LoadScene starts a level only after SelectGameMode has set GMSelect;
 * otherwise it fades in a hint.
 */
using System.Collections;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>The carousel entries of the main menu, by index.</summary>
public enum MenuStates
{
    /// <summary>
    /// These numbers are compared with CurrentMenu, and LoadOption treats OPTIONS to QUIT as one
    /// unbroken range, so a new entry must keep both true.
    /// </summary>
    PLAY = 0,
    OPTIONS = 1,
    CREDITS = 2,
    INFO = 3,
    QUIT = 4,
}

/// <summary>
/// The main menu: the carousel of entries stepped by two arrows with a delayed caption, the options
/// (quality, sound, volume, only stored here), the game-mode choice, the outbound links and quit.
/// </summary>
public class kt_MenuManager : Singleton<kt_MenuManager>
{
    public static kt_MenuManager? Instance => mInstance;

    #region Scene references

    public string[] MenuNames = Array.Empty<string>();
    public SceneObject?[] Menus = Array.Empty<SceneObject?>();
    public Label? MenuNameText;
    public Label? QualityText;
    public Label? AudioText;
    public Animator? LoadAnimator;
    public Animator? ButtonSelectAnim;
    public UiButton[] GameModesButtons = Array.Empty<UiButton>();
    public SceneObject[] PlayServiceGO = Array.Empty<SceneObject>();
    public SceneObject? GameModeUI;
    public UiSlider? VolumeSlider;
    public Label? NonSelectGMText;
    public SceneObject? CuadroSideToSide;
    public SceneObject? BotonPlay;
    public SceneObject? LevelsMenu;
    public SceneObject? White;

    /// <summary>The game's store page and the studio's social page (from the menu's link settings).</summary>
    public string StorePage = "";
    public string SocialPage = "";

    #endregion

    #region Run-time state

    /// <summary>
    /// ChangeMenu keeps this between 0 and MenuNames.Length - 1; OnCreate uses it as an index
    /// unchecked, so a preset value must already fit.
    /// </summary>
    public int CurrentMenu;
    public bool GMSelect;

    #endregion

    protected override void OnCreate()
    {
        if (MenuNameText is not null && MenuNames.Length > 0) MenuNameText.Text = MenuNames[CurrentMenu];
        int q = Prefs.GetInt(KeyMasters.Quality, 0);
        int s = Prefs.GetInt(KeyMasters.Sound, 1);
        // Going through the change methods sets the captions and also writes the values back, so a
        // first start stores the defaults: quality off, sound on.
        ChangeQuality(q == 1);
        ChangeAudio(s == 1);
        float v = Prefs.GetFloat(KeyMasters.Volume, 1f);
        VolumeSlider?.SetValueWithoutNotify(v);
        Volume(v);
        NonSelectGMText?.SetAlpha(0f);
        // Pausing and slow motion lower the time scale, so the menu puts it back to normal.
        Clock.TimeScale = 1f;
        foreach (var o in PlayServiceGO) o?.SetActive(false);
    }

    /// <summary>
    /// Starts at -1 so that the first late update differs from any non-negative version and writes
    /// the captions.
    /// </summary>
    private int _captionLanguage = -1;

    // A language chosen in the options rewrites the state captions at once.
    protected override void OnLateUpdate()
    {
        int version = Marrowick.BundleManager.Instance.Version;
        if (version == _captionLanguage) return;
        _captionLanguage = version;
        // The states come from the preferences with the same defaults as OnCreate, so no second
        // copy has to be kept in step.
        if (QualityText is not null) QualityText.Text = GameTexts.Quality(Prefs.GetInt(KeyMasters.Quality, 0) == 1);
        if (AudioText is not null) AudioText.Text = GameTexts.Sound(Prefs.GetInt(KeyMasters.Sound, 1) == 1);
    }

    public void ChangeQuality(bool b)
    {
        if (QualityText is not null) QualityText.Text = GameTexts.Quality(b);
        kt_Utils.Prefs.SetBool(KeyMasters.Quality, b);
    }

    public void ChangeAudio(bool b)
    {
        if (AudioText is not null) AudioText.Text = GameTexts.Sound(b);
        Prefs.SetInt(KeyMasters.Sound, b ? 1 : 0);
    }

    public void Volume(float v) => Prefs.SetFloat(KeyMasters.Volume, v);

    public void ChangeMenu(bool forward)
    {
        // Drops a caption change still waiting, so quick presses restart the delay and the text
        // changes once, 0.25 after the last press.
        CancelInvoke(nameof(ChangeButtonText));
        int n = MenuNames.Length;
        if (n == 0) return;
        // Wraps at both ends: with five names, forward from 4 gives 0 and back from 0 gives 4. The
        // index moves at once, so LoadOption already acts on the new entry while the old caption
        // still shows.
        if (forward) CurrentMenu = (CurrentMenu + 1) % n;
        else CurrentMenu = CurrentMenu == 0 ? n - 1 : CurrentMenu - 1;
        ButtonSelectAnim?.Play("change", 0, 0f);
        Invoke(nameof(ChangeButtonText), 0.25f);
    }

    public void ChangeButtonText()
    {
        if (MenuNameText is not null && CurrentMenu < MenuNames.Length) MenuNameText.Text = MenuNames[CurrentMenu];
    }

    public void LoadOption()
    {
        White?.SetActive(true);
        LevelsMenu?.SetActive(true);
        CuadroSideToSide?.SetActive(false);
        BotonPlay?.SetActive(false);
        // PLAY leaves the panels as they are; the other entries hide them all before showing their
        // own. QUIT too only opens a panel here, and leaving the game is done by Quit.
        if (CurrentMenu >= (int)MenuStates.OPTIONS && CurrentMenu <= (int)MenuStates.QUIT)
        {
            foreach (var m in Menus) m?.SetActive(false);
            if (CurrentMenu < Menus.Length) Menus[CurrentMenu]?.SetActive(true);
        }
    }

    /// <summary>
    /// Marks the chosen button by making it the one that cannot be pressed; the mode itself is
    /// stored by SelectGameMode.
    /// </summary>
    public void SelectGameModeButton(UiButton b)
    {
        foreach (var button in GameModesButtons) if (button is not null) button.Interactable = true;
        b.Interactable = false;
    }

    public void SelectGameMode(int id)
    {
        Prefs.SetInt(KeyMasters.GameMode, id);
        // LoadScene tests this flag and not the stored mode, so a mode left in the preferences
        // does not count as a choice.
        GMSelect = true;
        // The "choose a mode first" hint has been answered.
        NonSelectGMText?.CrossFadeAlpha(0f, 0.2f, true);
    }

    public void CloseSelectGM() => GameModeUI?.SetActive(false);

    public void LoadScene()
    {
        if (GMSelect)
        {
            // The animator's object is switched on before the routine starts, because the routine
            // asks it for the length of its current state.
            LoadAnimator?.Owner.SetActive(true);
            StartRoutine(LoadAfterAnimation(), nameof(LoadAfterAnimation));
        }
        else if (NonSelectGMText is not null)
        {
            // Back to transparent first, so each refused press replays the whole fade.
            NonSelectGMText.SetAlpha(0f);
            NonSelectGMText.CrossFadeAlpha(1f, 1.3f, true);
        }
    }

    private IEnumerator LoadAfterAnimation()
    {
        // Without an animator the wait is for 0 seconds. The mode is read only after the wait, and
        // any value other than Free, or none stored, leads to Level1.
        float length = LoadAnimator is not null ? LoadAnimator.CurrentStateLength(0) : 0f;
        yield return WaitSeconds.For(length);
        // The free mode has a scene of its own; playing it in a level's scene would complete that level.
        Engine.Scenes.Load(Prefs.GetInt(KeyMasters.GameMode, 1) == (int)GameMode.Free ? LoadInfinityScene.InfinityScene : "Level1");
    }

    public void RateApp() => Engine.App.OpenUrl(StorePage);

    public void FollowFacebook() => Engine.App.OpenUrl(SocialPage);

    public void Quit() => Engine.App.Quit();
}
