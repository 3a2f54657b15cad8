/*
 * Runs the localization scene components inside a headless engine whose resource folder the
 * constructor fills with an English, a Spanish and a French bundle. A scene test typically stores
 * a language, assigns the scene's content to _build, loads the scene "Test", steps frames and then
 * reads the label texts. Both the stored language and _build have to be in place before LoadScene,
 * because the components translate while the scene comes up. The shared localization objects and
 * LocalizationHost.Current are process-wide, so the constructor resets them and the class joins
 * the GlobalState collection, which keeps its tests from running beside others.
 */
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Localization.Tests;

/// <summary>The scene components on a headless engine with bundles in its resource folder.</summary>
[Collection(GlobalState.Name)]
public sealed class SceneTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives every test its
    /// own folder and Dispose can delete it whole.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "marrowick-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _game;
    /// <summary>
    /// Replaced by a test before LoadScene. The registration in the constructor goes through a
    /// lambda that reads this field when the scene is built, so a later assignment still takes
    /// effect.
    /// </summary>
    private Action<Scene> _build = _ => { };

    public SceneTextTests()
    {
        // The bundles have gaps on purpose of the lookups below: only English, the default, holds
        // SPANISH, so that key gives "Español" in the other two languages as well.
        var english = Bundles.Make("English", true, ("PLAY", "PLAY"), ("SCORE", "Score [PARAM_0]"), ("MENU", "MENU"), ("SPANISH", "Español"));
        var spanish = Bundles.Make("Spanish", false, ("PLAY", "JUGAR"), ("SCORE", "Puntos [PARAM_0]"), ("MENU", "MENÚ"));
        var french = Bundles.Make("French", false, ("PLAY", "JOUER"), ("MENU", "MENU FR"));
        foreach (var b in new[] { english, spanish, french }) BundleFile.Save(b, Path.Combine(_resources, "Bundles", b.AssetName + ".json"));

        _game = new HeadlessHost(new HeadlessHostOptions { ResourceFolder = _resources, RegisterScenes = e => e.Scenes.Register("Test", s => _build(s)) });
        // Shared objects left by an earlier test would still hold that test's bundles and
        // settings. They are dropped before the new host, which works on the engine created above,
        // becomes current.
        GlobalState.ForgetAll();
        LocalizationHost.Current = new RuntimeHost();
    }

    public void Dispose()
    {
        // The engine goes first, then the current host is replaced by one that does not rest on
        // the disposed engine, and the folder is deleted last.
        _game.Dispose();
        LocalizationHost.Current = new FileHost(_resources, _resources, _resources);
        Directory.Delete(_resources, recursive: true);
    }

    private string UserFile => Path.Combine(_game.Engine.App.PersistentDataPath, "yourSettingsFile.ini");

    /// <summary>
    /// Replaces the whole settings file. Settings are kept in memory once read, so this has to run
    /// before anything in the test asks for the language.
    /// </summary>
    private void StoreLanguage(string language) => File.WriteAllText(UserFile, $"[User]\nLanguage = {language}\n");

    private static Label NewLabel(string name, string text, SceneObject? parent = null)
    {
        // Without a parent the object stands at the root of the scene; with one it becomes a
        // child, which is how a label gets inside a button or holder.
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent.Transform);
        var label = o.AddComponent<Label>();
        label.Text = text;
        return label;
    }

    [Fact]
    public void The_runtime_host_uses_the_engine_log_resources_and_data_folder()
    {
        Assert.Equal(new[] { "English", "French", "Spanish" }, BundleUtils.GetBundleNames());
        Assert.Equal(Path.Combine(_game.Engine.App.PersistentDataPath, "yourSettingsFile.ini"), SettingsPath.ConfigUser);
        // An empty key is refused with a log message, which serves here to show that messages end
        // up in the engine's log.
        new Bundle().Add("", "x", true);
        Assert.True(_game.Log.Contains("The key cannot be empty"));
    }

    [Fact]
    public void An_ID_writes_its_label_at_creation_in_the_stored_language()
    {
        StoreLanguage("Spanish");
        Label own = null!, child = null!;
        _build = _ =>
        {
            own = NewLabel("Own", "?");
            // AddComponent returns before id is assigned, so the label cannot be written at that
            // point. It is written later, but before LoadScene returns, as the asserts without a
            // Step show.
            own.Owner.AddComponent<ID>().id = "score";
            // Here the marker sits on the parent and the label on its child, while "Own" has both
            // on one object. Both arrangements have to be found.
            var holder = new SceneObject("Holder");
            child = NewLabel("Child", "?", holder);
            var marker = holder.AddComponent<ID>();
            marker.id = "Play";
        };
        _game.LoadScene("Test");

        Assert.Equal("JUGAR", child.Text);
        Assert.Equal("Puntos [PARAM_0]", own.Text);

        var id = own.GetComponent<ID>()!;
        id.parameters.Add("7");
        id._updateText();                 // same key: nothing written
        Assert.Equal("Puntos [PARAM_0]", own.Text);
        // The change check goes by the id as written: "score" and "SCORE" name the same entry but
        // differ as strings, so the label is written again and now takes in the parameter 7.
        id.id = "SCORE";
        id._updateText();
        Assert.Equal("Puntos 7", own.Text);
    }

    [Fact]
    public void A_pass_rewrites_marked_buttons_labels_and_drop_down_options_only()
    {
        StoreLanguage("Spanish");
        Label inButton = null!, inButtonHidden = null!, marked = null!, markedInactive = null!, plain = null!;
        UiDropdown dropdown = null!;
        _build = _ =>
        {
            new SceneObject("Texts").AddComponent<SceneTranslatable>();
            var button = new SceneObject("Button").AddComponent<UiButton>();
            // Spaces and lower case around a key do not matter: " menu " finds MENU.
            button.Owner.AddComponent<ID>().id = " menu ";
            inButton = NewLabel("Caption", "?", button.Owner);
            inButtonHidden = NewLabel("Hidden", "?", button.Owner);
            // A hidden caption inside a marked button is skipped and keeps "?", whereas the
            // inactive label further down carries its own marker and is written all the same.
            inButtonHidden.Owner.SetActive(false);
            marked = NewLabel("Marked", "?");
            var markedId = marked.Owner.AddComponent<ID>();
            markedId.id = "score ";
            markedId.parameters.Add("12");
            markedInactive = NewLabel("Inactive", "?");
            markedInactive.Owner.AddComponent<ID>().id = "play";
            markedInactive.Owner.SetActive(false);
            // The text equals a key, but without an ID the pass must leave the label alone.
            plain = NewLabel("Plain", "play");
            dropdown = new SceneObject("Choice").AddComponent<UiDropdown>();
            // Options need no marker, since each option text is itself tried as a key. " play "
            // becomes JUGAR, "Not a key" matches nothing and stays, and "spanish" falls back to
            // the English bundle's "Español".
            dropdown.Options.AddRange(new[] { " play ", "Not a key", "spanish" });
        };
        _game.LoadScene("Test");
        _game.Step(); // the first frame's pass, after every ID has written its own label

        Assert.Equal(("MENÚ", "?"), (inButton.Text, inButtonHidden.Text));
        Assert.Equal("Puntos 12", marked.Text);
        Assert.Equal("JUGAR", markedInactive.Text);
        Assert.Equal("play", plain.Text);
        Assert.Equal(new[] { "JUGAR", "Not a key", "Español" }, dropdown.Options);

        inButton.Text = "changed by game code";
        _game.Step();
        Assert.Equal("MENÚ", inButton.Text); // every pass writes again

        inButtonHidden.Owner.SetActive(true); // a caption shown later is written from then on
        // The caption's parent is the button, so this adds a second caption to a button that
        // earlier passes have already handled.
        var late = NewLabel("Late", "?", inButton.Owner.Transform.Parent!.Owner);
        _game.Step();
        Assert.Equal(("MENÚ", "MENÚ"), (inButtonHidden.Text, late.Text));

        // A marked label copied into the scene in play is found; one only moved elsewhere stays marked.
        var template = SceneObject.CreateTemplate("Template");
        template.AddComponent<Label>().Text = "?";
        template.AddComponent<ID>().id = "menu";
        var copy = SceneObject.Instantiate(template).GetComponent<Label>()!;
        marked.Owner.Transform.SetParent(copy.Owner.Transform);
        _game.Step();
        // Overwriting both texts makes the final assert depend on the next pass; without this the
        // old translations would satisfy it.
        copy.Text = marked.Text = "changed by game code";
        _game.Step();
        Assert.Equal(("MENÚ", "Puntos 12"), (copy.Text, marked.Text));
    }

    [Fact]
    public void After_quiet_frames_a_pass_still_follows_every_change_to_a_marked_label_and_its_marker()
    {
        StoreLanguage("Spanish");
        Label score = null!;
        ID marker = null!;
        _build = _ =>
        {
            new SceneObject("Texts").AddComponent<SceneTranslatable>();
            score = NewLabel("Score", "?");
            marker = score.Owner.AddComponent<ID>();
            marker.id = "SCORE";
            marker.parameters.Add("1");
        };
        _game.LoadScene("Test");
        // Five frames without a change come first, so that the edits below meet a pass that has
        // had nothing to do.
        _game.Step(5);
        Assert.Equal("Puntos 1", score.Text);

        // The list object and its count stay the same, so only a look at the parameters themselves
        // can notice this change.
        marker.parameters[0] = "2";           // changed in place, same count
        _game.Step();
        Assert.Equal("Puntos 2", score.Text);
        // "Puntos [PARAM_0]" has no place for a second parameter, so the longer list leaves the
        // text as it was.
        marker.parameters.Add("x");           // grown in place
        _game.Step(3);
        Assert.Equal("Puntos 2", score.Text);
        marker.parameters = new List<string> { "3" };
        _game.Step();
        Assert.Equal("Puntos 3", score.Text);
        marker.id = "PLAY";
        _game.Step();
        Assert.Equal("JUGAR", score.Text);

        score.Text = "written by game code";
        _game.Step();
        Assert.Equal("JUGAR", score.Text);
        // SetNumber changes the label without going through the Text setter, and the next pass has
        // to notice that too.
        score.SetNumber(42, "0");
        _game.Step();
        Assert.Equal("JUGAR", score.Text);
    }

    [Fact]
    public void DemoUIScene_switches_only_when_its_language_changes()
    {
        StoreLanguage("Spanish");
        Label label = null!;
        DemoUIScene demo = null!;
        _build = _ =>
        {
            var o = new SceneObject("Ui");
            o.AddComponent<SceneTranslatable>();
            demo = o.AddComponent<DemoUIScene>();
            label = NewLabel("Play", "?");
            label.Owner.AddComponent<ID>().id = "PLAY";
        };
        _game.LoadScene("Test");
        _game.Step();
        Assert.Equal("JUGAR", label.Text);            // Afrikaans (0) against 0: no switch
        Assert.Equal("Spanish", BundleManager.Instance.BundleName);

        // The component compares this with _systemLanguage during a frame, switches the bundle
        // when they differ and records the new value. One Step is enough for the switch and the
        // rewritten label.
        demo.SystemLanguage = DeviceLanguage.French;
        _game.Step();
        Assert.Equal("JOUER", label.Text);
        Assert.Equal(DeviceLanguage.French, demo._systemLanguage);
        Assert.Contains("Language = Spanish", File.ReadAllText(UserFile)); // an explicit switch is not stored
    }

    [Fact]
    public void The_language_drop_down_lists_the_bundles_and_keeps_the_choice()
    {
        StoreLanguage("French");
        UiDropdown dropdown = null!;
        Label label = null!;
        _build = _ =>
        {
            var panel = new SceneObject("Options");
            LocalizationSetup.EnsureSceneTranslatable(panel);
            dropdown = new SceneObject("Language", panel.Transform).AddComponent<UiDropdown>();
            LocalizationSetup.AddLanguageDropdown(dropdown);
            label = NewLabel("Menu", "?");
            LocalizationSetup.AttachId(label, "MENU");
        };
        _game.LoadScene("Test");
        // Entries follow the order of the bundle names, and each name is looked up as a key.
        // English and French have no such key and show as they are, while SPANISH gives "Español".
        // Index 1 is therefore the stored French.
        Assert.Equal(new[] { "English", "French", "Español" }, dropdown.Options);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("MENU FR", label.Text);
        // Asking again from another object returns the existing component instead of adding a
        // second one.
        Assert.Same(LocalizationSetup.EnsureSceneTranslatable(dropdown.Owner), SceneTranslatable.Instance);

        // Index 2 stands for Spanish. Unlike the demo scene's switch, a choice made in the
        // drop-down is also saved to the user's file.
        dropdown.Value = 2;
        _game.Step();

        Assert.Equal("MENÚ", label.Text);
        Assert.Equal("[User]\nLanguage = Spanish\n", File.ReadAllText(UserFile));
        Assert.Equal(new[] { "English", "French", "Español" }, dropdown.Options);
    }

    [Fact]
    public void AttachId_on_a_button_marks_it_for_the_scene_pass()
    {
        UiButton button = null!;
        Label caption = null!;
        _build = _ =>
        {
            new SceneObject("Texts").AddComponent<SceneTranslatable>();
            button = new SceneObject("Play").AddComponent<UiButton>();
            caption = NewLabel("Caption", "?", button.Owner);
            // The arguments after the key become the marker's parameters, so [PARAM_0] in the
            // English text turns into 3. The same key and parameters passed to Text give the same
            // result without a label.
            LocalizationSetup.AttachId(button, "score", "3");
        };
        _game.LoadScene("Test");
        Assert.Equal("Score 3", caption.Text);
        Assert.Equal("Score 3", LocalizationSetup.Text("SCORE", "3"));
    }
}
