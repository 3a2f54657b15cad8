using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Shows, on a label whose code writes bundle keys (the menu carousel writes "PLAY", "OPTIONS", ...),
/// the text of the last key written, in the current language. The label carries no <see cref="ID"/>:
/// the scene's translator would put its fixed key back every frame.
/// </summary>
/// <remarks>
/// After every frame's updates and delayed calls it compares the label with the text it last showed:
/// a different text is a new key from the code; the same text is translated again, so a language
/// switch shows at once. Nothing is allocated once a key's text has been looked up.
/// </remarks>
public class KeyedCaption : Component
{
    /// <summary>The label to translate; the one on this object when not set.</summary>
    public Label? Label;

    /// <summary>The key the code wrote last.</summary>
    public string? Key { get; private set; }

    private string? _shown;

    protected override void OnCreate() => Translate();

    protected override void OnLateUpdate() => Translate();

    /// <summary>Takes a newly written key from the label and writes the key's text in the current language.</summary>
    public void Translate()
    {
        var label = Label ??= GetComponent<Label>();
        if (label is null) return;
        string text = label.Text;
        if (Key is null || !string.Equals(text, _shown, StringComparison.Ordinal)) Key = text;
        _shown = BundleManager.Instance.GetText(Key);
        label.Text = _shown;
    }
}
