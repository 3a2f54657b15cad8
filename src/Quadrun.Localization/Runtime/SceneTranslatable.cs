using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// Rewrites the scene's marked texts from their keys: button labels, labels carrying an <see cref="ID"/>
/// and drop-down options. One per scene; it runs a pass when created and after every frame's updates,
/// before the interface is drawn.
/// </summary>
public class SceneTranslatable : Component
{
    // Each running game keeps its own copy (see EngineLocals).
    private sealed class PerEngine
    {
        public SceneTranslatable? _instance;
    }

    private static SceneTranslatable? _instance { get => EngineLocal<PerEngine>.Current._instance; set => EngineLocal<PerEngine>.Current._instance = value; }

    private readonly List<UiButton> _buttons = new();
    private readonly List<Label> _labels = new();
    private readonly List<UiDropdown> _dropdowns = new();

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

    // In a frame the running engine is this component's: its texts are reached through it, not the thread's.
    protected override void OnLateUpdate()
    {
        var engine = Engine;
        if (engine.Scenes.Active is { } scene) Pass(scene, BundleManager.In(engine));
    }

    /// <summary>One pass over every loaded button, text label and drop-down list, active or not.</summary>
    public void ReplaceTextLabels()
    {
        var scene = (Owner?.Engine ?? Engine.Current)?.Scenes.Active;
        Pass(scene, scene is null ? null : BundleManager.Instance);
    }

    private void Pass(Scene? scene, BundleManager? texts)
    {
        if (scene is null || texts is null) return;
        Refresh(scene);
        if (SameAsLastPass(texts)) return;

        // Every pass writes every marked label again; a label already holding its text is left as it is
        // (the same string: writing it would change nothing; a number written in place is not read into a
        // string to find out), and a lookup is made again only when the language, the key or its parameters changed.
        var marked = CollectionsMarshal.AsSpan(_marked)[.._markedCount];
        for (int i = 0; i < marked.Length; i++)
        {
            var m = marked[i];
            var key = m.Key!;
            if (key.IsDestroyed || key.id is null) continue;
            string text = m.TextFor(texts, key);
            if (m.Button is { } button)
            {
                var labels = m.ActiveLabels(button);
                for (int l = 0; l < labels.Count; l++) labels[l].Text = text;
            }
            else if (m.Label!.TextIsUnmade || !ReferenceEquals(m.Label.Text, text)) m.Label.Text = text;
        }

        foreach (var dropdown in _dropdowns)
        {
            var options = dropdown.Options;
            for (int i = 0; i < options.Count; i++)
                if (options[i] is { } option) options[i] = texts.GetText(option.Trim());
            dropdown.RefreshShownValue();
        }
        RememberPass(texts);
    }

    // What the last pass left: a pass that would find all of it the same would write every label with
    // the text it already holds, so it is not made. The same means: no object or component came or
    // went, the language is the same, no marker was given a key or a parameter list, no parameter list
    // changed in place, nothing wrote to a marked label, no drop-down list is kept, and for marked
    // buttons, nothing was shown or hidden.
    private bool _passed;
    private BundleManager? _passTexts;
    private int _passTextsVersion, _passWalks, _passWrites, _passChanges, _passHierarchy, _passButtons;
    // Each marker's parameter list as the last pass left it (the key's own list, and its count then).
    private PassParams[] _passParams = Array.Empty<PassParams>();

    private struct PassParams
    {
        public List<string>? List;
        public int Count;
    }

    private bool SameAsLastPass(BundleManager texts)
    {
        if (!_passed || _passWalks != _walks || !ReferenceEquals(_passTexts, texts) || _passTextsVersion != texts.Version
            || _passWrites != Label.WatchedWrites || _passChanges != ID.Changes || _dropdowns.Count > 0
            || (_passButtons > 0 && _passHierarchy != SceneObject.HierarchyVersion)) return false;
        var passed = _passParams.AsSpan(0, _markedCount);
        for (int i = 0; i < passed.Length; i++)
        {
            var list = passed[i].List;
            if (list is null) continue;
            int count = list.Count;
            if (count != passed[i].Count || (count > 0 && !_marked[i].HasParams(list))) return false;
        }
        return true;
    }

    private void RememberPass(BundleManager texts)
    {
        if (_passParams.Length < _markedCount) _passParams = new PassParams[_marked.Count];
        int buttons = 0;
        for (int i = 0; i < _markedCount; i++)
        {
            var m = _marked[i];
            var key = m.Key!;
            bool written = !key.IsDestroyed && key.id is not null;
            _passParams[i].List = written ? key.parameters : null;
            _passParams[i].Count = written ? key.parameters?.Count ?? 0 : 0;
            if (m.Button is not null) buttons++;
        }
        _passed = true;
        _passTexts = texts;
        _passTextsVersion = texts.Version;
        _passWalks = _walks;
        // Read after the pass's own writes.
        _passWrites = Label.WatchedWrites;
        _passChanges = ID.Changes;
        _passHierarchy = SceneObject.HierarchyVersion;
        _passButtons = buttons;
    }

    /// <summary>A marked button or label, with the text last looked up for its key.</summary>
    private sealed class Marked
    {
        public UiButton? Button;
        public Label? Label;
        public ID? Key;
        private string? _id;
        private readonly List<string> _params = new();
        private int _version = -1;
        private string _text = "";

        private readonly List<Label> _activeLabels = new();
        private int _labelsVersion = -1;

        public void Set(UiButton? button, Label? label, ID key)
        {
            Button = button; Label = label; Key = key;
            _version = -1;
            _labelsVersion = -1;
        }

        // A button's shown labels are the same until an object is shown, hidden, made or moved.
        public List<Label> ActiveLabels(UiButton button)
        {
            int now = SceneObject.HierarchyVersion;
            if (_labelsVersion != now)
            {
                _activeLabels.Clear();
                CollectActiveLabels(button.Owner, _activeLabels);
                _labelsVersion = now;
            }
            return _activeLabels;
        }

        // A lookup answers the same while the language, the key and the parameters are the same.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public string TextFor(BundleManager texts, ID key)
        {
            // Most keys have no parameters: then the test is two counts, without a call.
            var now = key.parameters;
            int n = now?.Count ?? 0;
            if (_version == texts.Version && ReferenceEquals(_id, key.id) && n == _params.Count && (n == 0 || SameParams(now!))) return _text;
            return LookUp(texts, key);
        }

        private string LookUp(BundleManager texts, ID key)
        {
            _text = texts.GetText(key.id!.Trim(), key.parameters);
            _id = key.id;
            _version = texts.Version;
            _params.Clear();
            if (key.parameters is { } p) _params.AddRange(p);
            return _text;
        }

        // Whether the parameters are still the ones of the last lookup (the list is the key's own).
        public bool HasParams(List<string> now) => now.Count == _params.Count && SameParams(now);

        private bool SameParams(List<string> now)
        {
            for (int i = 0; i < now.Count; i++)
                if (!string.Equals(now[i], _params[i], StringComparison.Ordinal)) return false;
            return true;
        }
    }

    // The scene walk (inactive objects included) finds the same components until an object or a
    // component comes or goes, so its result is kept until then. Objects only moving under another
    // parent (pools handing out obstacles, every few frames in play) leave the set as it is; the order
    // stays the one of the last walk.
    private readonly List<Marked> _marked = new();
    private int _markedCount;
    private Scene? _walkedScene;
    private int _walkedVersion = -1, _walks;

    private void Refresh(Scene scene)
    {
        if (ReferenceEquals(scene, _walkedScene) && _walkedVersion == SceneObject.MembershipVersion) return;
        _walkedScene = scene;
        _walkedVersion = SceneObject.MembershipVersion;
        _walks++;
        _markedCount = 0;
        Collect(scene);
        foreach (var b in _buttons) if (b.GetComponent<ID>() is { } id) Mark(b, null, id);
        foreach (var l in _labels)
            if (l.GetComponent<ID>() is { } id)
            {
                Mark(null, l, id);
                l.Watched = true;
            }
        _buttons.Clear();
        _labels.Clear();
    }

    private void Mark(UiButton? button, Label? label, ID key)
    {
        if (_markedCount == _marked.Count) _marked.Add(new Marked());
        _marked[_markedCount++].Set(button, label, key);
    }

    /// <summary>The labels on <paramref name="o"/> and its children, skipping inactive objects.</summary>
    private static void CollectActiveLabels(SceneObject o, List<Label> into)
    {
        if (!o.ActiveSelf) return;
        var own = o.GetComponent<Label>();
        if (own is not null)
        {
            into.Add(own);
            own.Watched = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveLabels(children[i].Owner, into);
    }

    // The scene's buttons, labels and drop-down lists, inactive ones included, each list in the order of
    // the scene (roots in order, an object's components before its children): one walk fills all three,
    // with a test of the exact class (all three are sealed) for each component.
    private void Collect(Scene scene)
    {
        _buttons.Clear();
        _labels.Clear();
        _dropdowns.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            switch (o.ComponentAt(i))
            {
                case UiButton b: _buttons.Add(b); break;
                case Label l: _labels.Add(l); break;
                case UiDropdown d: _dropdowns.Add(d); break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Owner);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
