using Quadrun.Runtime;

namespace Marrowick;

/// <summary>Switches the language when <see cref="SystemLanguage"/> changes, then rewrites the scene's texts.</summary>
public class DemoUIScene : Component
{
    /// <summary>The language to show; set in the scene or by a language drop-down.</summary>
    public DeviceLanguage SystemLanguage;

    /// <summary>The language last applied.</summary>
    public DeviceLanguage _systemLanguage;

    protected override void OnUpdate()
    {
        if (SystemLanguage == _systemLanguage) return;
        BundleManager.Instance.Reassign(SystemLanguage);
        SceneTranslatable.Instance?.ReplaceTextLabels();
        _systemLanguage = SystemLanguage;
    }
}
