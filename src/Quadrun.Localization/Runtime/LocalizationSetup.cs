using Quadrun.Runtime;

namespace Marrowick;

/// <summary>What a scene builder calls to put translated texts into its scene.</summary>
public static class LocalizationSetup
{
    /// <summary>The text of <paramref name="key"/> in the current language, for captions that code writes itself.</summary>
    public static string Text(string key, params string[] parameters) => BundleManager.Instance.GetText(key, parameters);

    /// <summary>Marks a label with a key (and parameters) and writes its text now.</summary>
    public static ID AttachId(Label label, string key, params string[] parameters)
    {
        var marker = Marker(label.Owner, key, parameters);
        marker.textUI = label;
        marker.idLabel = null;
        marker._updateText();
        return marker;
    }

    /// <summary>Marks a button with a key: the scene's <see cref="SceneTranslatable"/> writes it into every label on the button.</summary>
    public static ID AttachId(UiButton button, string key, params string[] parameters)
    {
        var marker = Marker(button.Owner, key, parameters);
        foreach (var label in button.GetComponentsInChildren<Label>(includeInactive: false))
            label.Text = BundleManager.Instance.GetText(key.Trim(), marker.parameters);
        return marker;
    }

    /// <summary>The scene's <see cref="SceneTranslatable"/>, added to <paramref name="host"/> when the scene has none.</summary>
    public static SceneTranslatable EnsureSceneTranslatable(SceneObject host)
    {
        if (host.Scene is { } scene)
        {
            var found = new List<SceneTranslatable>();
            scene.FindComponents(found, includeInactive: true);
            if (found.Count > 0) return found[0];
        }
        return host.GetComponent<SceneTranslatable>() ?? host.AddComponent<SceneTranslatable>();
    }

    /// <summary>
    /// Turns <paramref name="dropdown"/> into the language chooser: one option per shipped bundle, each in
    /// its own language, the current one selected. Choosing an option switches the language through a
    /// <see cref="DemoUIScene"/> on the same object and keeps the choice in the user settings for the next start.
    /// </summary>
    public static DemoUIScene AddLanguageDropdown(UiDropdown dropdown)
    {
        var languages = new List<DeviceLanguage>();
        foreach (var name in BundleUtils.GetBundleNames())
            if (Enum.TryParse<DeviceLanguage>(name, out var language) && language != DeviceLanguage.Unknown && language.ToString() == name)
                languages.Add(language);

        var texts = BundleManager.Instance;
        dropdown.Options.Clear();
        foreach (var language in languages)
        {
            string name = language.ToString();
            string caption = texts.GetText(name);
            if (caption == name && BundleUtils.GetBundle(name)?.Name() is { Length: > 0 } display) caption = display;
            dropdown.Options.Add(caption);
        }

        int current = languages.FindIndex(l => l.ToString() == texts.BundleName);
        if (current < 0 && texts.DefaultBundle is { } fallback) current = languages.FindIndex(l => l.ToString() == fallback.AssetName);
        dropdown.SetValueWithoutNotify(Math.Max(0, current));

        var switcher = dropdown.GetComponent<DemoUIScene>() ?? dropdown.Owner.AddComponent<DemoUIScene>();
        dropdown.OnValueChanged.AddListener(index =>
        {
            if (index < 0 || index >= languages.Count) return;
            switcher.SystemLanguage = languages[index];
            Remember(languages[index]);
        });
        return switcher;
    }

    /// <summary>Forgets the loaded bundles, the chosen language and the settings files, as a new start would.</summary>
    public static void Reset()
    {
        BundleUtils.Reset();
        BundleManager.Reset();
        Settings.Reset();
        SettingsPath.Reset();
    }

    private static ID Marker(SceneObject owner, string key, string[] parameters)
    {
        var marker = owner.GetComponent<ID>() ?? owner.AddComponent<ID>();
        marker.id = key;
        marker.parameters = new List<string>(parameters);
        return marker;
    }

    private static void Remember(DeviceLanguage language)
    {
        try
        {
            var user = Settings.InstanceUser;
            user.WriteConfig(ConfigKeys.Language, language.ToString());
            user.UpdateFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LocalizationHost.Current.SaveFailed("The chosen language", SettingsPath.ConfigUser, e);
        }
    }
}
