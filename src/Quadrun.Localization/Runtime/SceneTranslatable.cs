using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// Rewrites the scene's marked texts from their keys: button labels, labels carrying an <see cref="ID"/>
/// and drop-down options. One per scene; it runs a pass when created and after every frame's updates,
/// before the interface is drawn.
/// </summary>
public class SceneTranslatable : Component
{
    private static SceneTranslatable? _instance;

    private readonly List<UiButton> _buttons = new();
    private readonly List<Label> _labels = new();
    private readonly List<UiDropdown> _dropdowns = new();
    private readonly List<Label> _buttonLabels = new();

    /// <summary>The stored instance while it lives, else the first one in the loaded scene (then stored), or null.</summary>
    public static SceneTranslatable? Instance
    {
        get
        {
            if (Alive(_instance)) return _instance;
            _instance = Engine.Current?.Scenes.FindComponent<SceneTranslatable>(includeInactive: true);
            return _instance;
        }
    }

    protected override void OnCreate() => ReplaceTextLabels();

    protected override void OnLateUpdate() => ReplaceTextLabels();

    /// <summary>One pass over every loaded button, text label and drop-down list, active or not.</summary>
    public void ReplaceTextLabels()
    {
        var scene = (Owner?.Engine ?? Engine.Current)?.Scenes.Active;
        if (scene is null) return;
        var texts = BundleManager.Instance;

        Collect(scene, _buttons);
        foreach (var button in _buttons)
        {
            var key = button.GetComponent<ID>();
            if (key == null || key.id is null) continue;
            string text = texts.GetText(key.id.Trim(), key.parameters);
            _buttonLabels.Clear();
            CollectActiveLabels(button.Owner, _buttonLabels);
            foreach (var label in _buttonLabels) label.Text = text;
        }

        Collect(scene, _labels);
        foreach (var label in _labels)
        {
            var key = label.GetComponent<ID>();
            if (key == null || key.id is null) continue;
            label.Text = texts.GetText(key.id.Trim(), key.parameters);
        }

        Collect(scene, _dropdowns);
        foreach (var dropdown in _dropdowns)
        {
            var options = dropdown.Options;
            for (int i = 0; i < options.Count; i++)
                if (options[i] is { } option) options[i] = texts.GetText(option.Trim());
            dropdown.RefreshShownValue();
        }

        _buttons.Clear();
        _labels.Clear();
        _dropdowns.Clear();
        _buttonLabels.Clear();
    }

    /// <summary>The labels on <paramref name="o"/> and its children, skipping inactive objects.</summary>
    private static void CollectActiveLabels(SceneObject o, List<Label> into)
    {
        if (!o.ActiveSelf) return;
        var own = o.GetComponent<Label>();
        if (own is not null) into.Add(own);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveLabels(children[i].Owner, into);
    }

    private static void Collect<T>(Scene scene, List<T> into) where T : class
    {
        into.Clear();
        scene.FindComponents(into, includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
