using Kelvari;
using Marrowick;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Localization;

/// <summary>
/// The game's scenes in a chosen language: the menu's language drop-down, the user settings file in
/// the host's data folder, and which labels are translated (fixed texts) and which are left alone
/// (texts the game's code writes).
/// </summary>
public sealed class SceneLanguageTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quadrun-lang-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    // Each test starts as a fresh process would: no bundles loaded, no language chosen, no settings path.
    public SceneLanguageTests() => LocalizationSetup.Reset();

    public void Dispose()
    {
        _host?.Dispose();
        LocalizationSetup.Reset();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string UserFile => Path.Combine(_data, "yourSettingsFile.ini");

    private HeadlessHost Open(string scene)
    {
        _host?.Dispose();
        _host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _data, RegisterScenes = GameScenes.Register });
        _host.LoadScene(scene);
        _host.Step();
        return _host;
    }

    private HeadlessHost Host => _host!;

    private SceneObject Find(string name) => Host.Engine.Scenes.Find(name, includeInactive: true) ?? throw new InvalidOperationException("no object " + name);

    private Label LabelAt(string path)
    {
        var parts = path.Split('/');
        var t = Find(parts[0]).Transform;
        foreach (var part in parts.Skip(1)) t = t.Find(part) ?? throw new InvalidOperationException("no " + part + " in " + path);
        return t.Owner.GetComponent<Label>()!;
    }

    private kt_MenuManager Menu => Host.Engine.Scenes.FindComponent<kt_MenuManager>()!;

    private UiDropdown LanguageDropdown => Find("Language").GetComponent<UiDropdown>()!;

    /// <summary>From the menu's first screen to the options panel, as a player: right arrow, then the select button.</summary>
    private void OpenOptions()
    {
        Assert.True(Host.Click(Find("ArrowRight").GetComponent<UiButton>()!));
        Host.StepSeconds(0.3f);
        Assert.Equal((int)MenuStates.OPTIONS, Menu.CurrentMenu);
        Assert.True(Host.Click(Find("SelectButton").GetComponent<UiButton>()!));
        Host.Step();
        Assert.True(Find("OptionsPanel").ActiveInHierarchy);
    }

    /// <summary>Opens the drop-down with a click and touches the option shown as <paramref name="caption"/>.</summary>
    private void ChooseLanguage(string caption)
    {
        var dropdown = LanguageDropdown;
        int index = dropdown.Options.IndexOf(caption);
        Assert.True(index >= 0, "no option " + caption + " in " + string.Join(", ", dropdown.Options));
        Assert.True(Host.Click(dropdown));
        Assert.True(dropdown.IsExpanded);
        var at = dropdown.OptionRect(Host.Engine.Interface.ScreenRectOf(dropdown), index).Center;
        Host.Tap(at.X, at.Y);
        Assert.False(dropdown.IsExpanded);
    }

    private (string Heading, string Language, string Graphics, string Sound, string Volume, string Shown) OptionsTexts() => (
        LabelAt("OptionsPanel/Heading").Text, LabelAt("LanguageName").Text, LabelAt("QualityName").Text,
        LabelAt("SoundName").Text, LabelAt("VolumeName").Text, LanguageDropdown.CaptionText!.Text);

    [Fact]
    public void Choosing_Spanish_in_the_options_rewrites_every_fixed_text_at_once_and_leaves_the_code_written_ones()
    {
        Open(MenuScene.Name);
        Assert.Equal("English", LanguageDropdown.CaptionText!.Text);
        Assert.Equal(new[] { "English", "Français", "Deutsch", "Español" }.Order(), LanguageDropdown.Options.Order());
        Assert.Equal("LEVELS", Menu.MenuNameText!.Text);
        OpenOptions();
        Assert.Equal(("OPTIONS", "LANGUAGE", "GRAPHICS", "SOUND", "VOLUME", "English"), OptionsTexts());

        ChooseLanguage("Español");

        // The same frame's pass wrote the panel, the hidden panels and the carousel behind it.
        Assert.Equal(("OPCIONES", "IDIOMA", "GRÁFICOS", "SONIDO", "VOLUMEN", "Español"), OptionsTexts());
        Assert.Equal("CRÉDITOS", LabelAt("CreditsPanel/Heading").Text);
        Assert.Equal("ELIGE UN MODO", LabelAt("GameModeUI/Card/Heading").Text);
        Assert.Equal("EMPEZAR", LabelAt("BotonPlay/Caption").Text);
        Assert.Equal("CORRE POR EL TÚNEL CUADRADO", LabelAt("Subtitle").Text);
        // The option captions the code writes follow the language; the level numbers and the version stay.
        Assert.Equal(("BUENA", "SÍ"), (Menu.QualityText!.Text, Menu.AudioText!.Text));
        Assert.Equal("v1.0", LabelAt("Version").Text);
        var numbers = Host.Engine.Scenes.FindComponents<LevelButton>(includeInactive: true).Select(b => b.LevelText!.Text).Order().ToList();
        Assert.Equal(Enumerable.Range(1, MenuScene.LevelCount).Select(i => i.ToString()).Order(), numbers);

        // A caption the code switches keeps switching, in the chosen language.
        Assert.True(Host.Click(Find("Quality").GetComponent<UiButton>()!));
        Host.Step(5);
        Assert.Equal("BAJA", Menu.QualityText.Text);
        Assert.Equal("GRÁFICOS", LabelAt("QualityName").Text);

        // The choice is in the user settings file under the host's data folder.
        Assert.Contains("Language = Spanish", File.ReadAllText(UserFile));

        // Back to the carousel: the menu loads again and its entries show in Spanish.
        Assert.True(Host.Click(Find("OptionsPanel").Transform.Find("Back")!.Owner.GetComponent<UiButton>()!));
        Host.Step();
        Assert.Equal("NIVELES", Menu.MenuNameText!.Text);
        Assert.Equal("Español", LanguageDropdown.CaptionText!.Text);
        Menu.ChangeMenu(true);
        Host.StepSeconds(0.2f);
        Assert.Equal("NIVELES", Menu.MenuNameText.Text); // the carousel's own quarter-second delay holds
        Host.StepSeconds(0.1f);
        Assert.Equal("OPCIONES", Menu.MenuNameText.Text);
        Menu.ChangeMenu(false);
        Menu.ChangeMenu(false);
        Host.StepSeconds(0.3f);
        Assert.Equal("SALIR", Menu.MenuNameText.Text);
    }

    [Fact]
    public void The_chosen_language_comes_back_from_the_settings_file_at_the_next_start_and_can_be_changed_again()
    {
        Open(MenuScene.Name);
        OpenOptions();
        ChooseLanguage("Deutsch");
        Assert.Equal("OPTIONEN", LabelAt("OptionsPanel/Heading").Text);

        LocalizationSetup.Reset(); // a new start of the game on the same data folder
        Open(MenuScene.Name);
        Assert.Equal("LOSLAUFEN", LabelAt("BotonPlay/Caption").Text);
        Assert.Equal("Deutsch", LanguageDropdown.CaptionText!.Text);

        OpenOptions();
        ChooseLanguage("English");
        Assert.Equal(("OPTIONS", "LANGUAGE", "GRAPHICS", "SOUND", "VOLUME", "English"), OptionsTexts());
        Assert.Contains("Language = English", File.ReadAllText(UserFile));
    }

    [Fact]
    public void The_level_scene_shows_its_fixed_HUD_and_completion_texts_in_the_stored_language_and_its_scores_as_written()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(UserFile, "[User]\nLanguage = Spanish\n");
        Open(Level1Scene.Name);
        Host.Step(3);

        var cases = new (string Path, string Expected)[]
        {
            ("StartPanel/StartButton/Text", "EMPEZAR"),
            ("StartPanel/ControlsHeader", "CONTROLES"),
            ("StartPanel/Controls2", "Esc : pausa      Enter : empezar"),
            ("GameOverPanel/Title", "FIN DEL JUEGO"),
            ("GameOverPanel/LevelBox/Caption", "NIVEL"),
            ("PageMain/Title", "EN PAUSA"),
            ("PageOptions/SoundCaption", "SONIDO"),
            ("SlowMotionLeft/Text", "LENTO"),
            ("NewHighScoreBadge/Text", "¡NUEVO RÉCORD!"),
            ("Texto", "NIVEL 1\n<size=96><b>SUPERADO</b></size>"),
            ("ButtonNext/Caption", "SIGUIENTE"),
            // Written by the game's code: stay as written.
            ("ScoreText", "0"),
            ("ProgresiveScore", "000000"),
            ("ComboText", HudTexts.ComboPlaceholder),
            ("PageOptions/QualityButton/Text", "BUENA"), // the state captions the code writes, in the language too
            ("PageOptions/SoundButton/Text", "SÍ"),
            ("LevelBox/LevelGameOverText", "1"),
        };
        foreach (var (path, expected) in cases) Assert.True(expected == LabelAt(path).Text, $"{path}: {LabelAt(path).Text}");
    }

    [Theory]
    [InlineData("Startup")]
    [InlineData("Menu")]
    [InlineData("Level1")]
    [InlineData("Sandbox")]
    public void Every_scene_has_one_translator_and_every_key_it_uses_has_a_text(string scene)
    {
        Open(scene);
        Assert.Single(Host.Engine.Scenes.FindComponents<SceneTranslatable>(includeInactive: true));
        var defaults = BundleManager.Instance.DefaultBundle!;
        var keys = Host.Engine.Scenes.FindComponents<ID>(includeInactive: true).Select(id => id.id!).ToList();
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.True(defaults.Get(key) is not null, "no text for " + key));
    }

    [Fact]
    public void A_level_loaded_again_after_a_change_of_language_shows_its_fixed_texts_in_the_new_one()
    {
        Open(Level1Scene.Name);
        Host.Step(3);
        Assert.Equal("START", LabelAt("StartPanel/StartButton/Text").Text);
        Host.LoadScene(MenuScene.Name);
        Host.Step(3);
        BundleManager.Instance.Reassign(DeviceLanguage.Spanish);
        Host.LoadScene(Level1Scene.Name);

        // As the scene comes up, before any frame of it has run.
        Assert.Equal("EMPEZAR", LabelAt("StartPanel/StartButton/Text").Text);
        Assert.Equal("NIVEL 1\n<size=96><b>SUPERADO</b></size>", LabelAt("Texto").Text);
        Assert.Equal("SIGUIENTE", LabelAt("ButtonNext/Caption").Text);
    }
}
