using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quadrun.Runtime.Interface;

/// <summary>One element in drawing order, with its rectangle in pixels.</summary>
public struct UiDrawItem
{
    public Graphic? Graphic;
    public UiRect Rect;
    public Rect ScreenRect;
    public Canvas Canvas;
    public float Scale;
}

/// <summary>
/// Lays out every canvas for the screen size and turns pointers into control presses, drags and
/// clicks. The draw list it builds is what a front end draws, back to front. Layout and hit-testing
/// live here, so headless runs press the same controls a player clicks.
/// </summary>
public sealed class InterfaceSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _draw = new();
    private readonly Dictionary<int, Selectable> _captured = new();
    private UiDropdown? _expanded;
    private UiInputField? _focused;
    private long _layoutFrame = -1;
    private int _layoutVersion, _layoutW, _layoutH;

    private readonly FocusNavigator _nav;

    internal InterfaceSystem(Engine engine)
    {
        _engine = engine;
        _nav = new FocusNavigator(this);
    }

    /// <summary>The control with the keyboard and gamepad focus, or null.</summary>
    public Selectable? FocusedControl => _nav.Focused;

    /// <summary>True while the focus should be drawn: a key moved or used it since the last pointer press.</summary>
    public bool FocusVisible => _nav.Visible && _nav.Focused is not null;

    /// <summary>
    /// True when the screen has a control the arrow keys can reach: the keys then belong to the interface,
    /// otherwise (during play) they are the game's.
    /// </summary>
    public bool HasNavigableControls
    {
        get
        {
            if (_expanded is not null || _focused is not null) return true;
            EnsureLayout();
            return _nav.Collect().Count > 0;
        }
    }

    /// <summary>
    /// Set while a screen waits for the next key to bind: the interface then takes every key press itself
    /// (nothing moves the focus, presses a control or goes back) and gives the first in
    /// <see cref="CapturedKey"/>, so the arrows, Enter, Space and Escape can be bound too. Cleared with the scene.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>The key pressed this frame while <see cref="KeysCaptured"/> was set, or <see cref="Key.None"/>.</summary>
    public Key CapturedKey { get; private set; }

    /// <summary>Moves the keyboard focus to a control (null clears it); the next key starts from there.</summary>
    public void Focus(Selectable? control) => _nav.SetFocus(control);

    /// <summary>The draw list as last laid out (for the focus, which lays out first).</summary>
    internal IReadOnlyList<UiDrawItem> DrawListNoLayout { get { EnsureLayout(); return _draw; } }

    /// <summary>Where the mouse hovers (pixels, bottom-left origin), or null with no mouse.</summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>Every element in drawing order, laid out afresh (so objects shown during the frame are placed).</summary>
    public IReadOnlyList<UiDrawItem> DrawList { get { Layout(); return _draw; } }

    /// <summary>The open drop-down, drawn by the front end above everything.</summary>
    public UiDropdown? ExpandedDropdown => _expanded;

    public UiInputField? FocusedField => _focused;

    /// <summary>Clicks delivered since start-up (for reports).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Of those, the presses made by the keys or the pad (the rest came from pointers).</summary>
    public int KeyPressCount { get; private set; }

    internal void Clear()
    {
        _canvases.Clear();
        _draw.Clear();
        _captured.Clear();
        _expanded = null;
        _focused = null;
        _nav.Clear();
        KeysCaptured = false;
        _layoutFrame = -1;
    }

    /// <summary>Lays out now for the current screen size (again, even if done this frame).</summary>
    public void Layout()
    {
        _draw.Clear();
        RefreshCanvases();
        float w = _engine.Input.ScreenWidth, h = _engine.Input.ScreenHeight;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ScaleFor(w, h);
            var root = new Rect(0, 0, w / scale, h / scale);
            var rt = canvas.GetComponent<UiRect>();
            if (rt is not null) { rt.LocalRect = root; rt.ScreenRect = new Rect(0, 0, w, h); }
            LayoutChildren(canvas.Owner, root, Vector2.Zero, Vector2.One, canvas, scale);
        }
        _layoutFrame = _engine.Clock.FrameCount;
        _layoutVersion = SceneObject.HierarchyVersion;
        _layoutW = (int)w; _layoutH = (int)h;
    }

    // Queries reuse this frame's layout unless an object was shown, hidden, moved between parents or
    // destroyed since: a control shown since the last layout must be found where it is now.
    private void EnsureLayout()
    {
        if (_layoutFrame == _engine.Clock.FrameCount && _layoutVersion == SceneObject.HierarchyVersion
            && _layoutW == _engine.Input.ScreenWidth && _layoutH == _engine.Input.ScreenHeight) return;
        Layout();
    }

    private void RefreshCanvases()
    {
        _canvases.Clear();
        var scene = _engine.Scenes.Active;
        if (scene is null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        // Insertion sort by sort order: stable, and no comparer object per frame.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private void CollectCanvases(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var c = o.GetComponent<Canvas>();
        if (c is not null) { _canvases.Add(c); return; }
        foreach (var child in o.Transform.ChildList) CollectCanvases(child.Owner);
    }

    // Rectangles are computed in the canvas's layout units, then scaled to pixels. offset/scale carry
    // the local scale of ancestors (scaling about each ancestor's pivot).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LayoutChildren(SceneObject parent, Rect parentRect, Vector2 offset, Vector2 accScale, Canvas canvas, float scale)
    {
        foreach (var childT in parent.Transform.ChildList)
        {
            var o = childT.Owner;
            if (!o.ActiveSelf) continue;
            var rt = o.GetComponent<UiRect>();
            Rect local = parentRect;
            if (rt is not null)
            {
                var aMin = new Vector2(parentRect.X + parentRect.Width * rt.AnchorMin.X, parentRect.Y + parentRect.Height * rt.AnchorMin.Y);
                var aMax = new Vector2(parentRect.X + parentRect.Width * rt.AnchorMax.X, parentRect.Y + parentRect.Height * rt.AnchorMax.Y);
                var size = aMax - aMin + rt.SizeDelta;
                var pivotPos = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
                var min = pivotPos - size * rt.Pivot;
                local = new Rect(min.X, min.Y, size.X, size.Y);
            }
            // Apply this element's own scale about its pivot, then the ancestors' accumulated scale.
            var ls = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
            var pivot = rt is null ? local.Center : new Vector2(local.X + local.Width * rt.Pivot.X, local.Y + local.Height * rt.Pivot.Y);
            var sMin = pivot + (local.Min - pivot) * ls;
            var scaledLocal = new Rect(sMin.X, sMin.Y, local.Width * ls.X, local.Height * ls.Y);
            var screenMin = (offset + scaledLocal.Min * accScale) * scale;
            var screen = new Rect(screenMin.X, screenMin.Y, scaledLocal.Width * accScale.X * scale, scaledLocal.Height * accScale.Y * scale);
            if (rt is not null) { rt.LocalRect = local; rt.ScreenRect = screen; }

            var g = o.GetComponent<Graphic>();
            if (rt is not null || g is not null)
                _draw.Add(new UiDrawItem { Graphic = g is { Enabled: true } ? g : null, Rect = rt!, ScreenRect = screen, Canvas = canvas, Scale = scale * accScale.Y * ls.Y });

            // Children lay out inside the unscaled local rect; the scale is carried as a transform.
            var childOffset = offset + (pivot - pivot * ls) * accScale;
            LayoutChildren(o, local, childOffset, accScale * ls, canvas, scale);
        }
    }

    /// <summary>Pixel rectangle of an element after this frame's layout.</summary>
    public Rect ScreenRectOf(Component element)
    {
        EnsureLayout();
        return element.GetComponent<UiRect>()?.ScreenRect ?? default;
    }

    /// <summary>The topmost element that catches pointers at a point, or null.</summary>
    public Graphic? RaycastAt(Vector2 p)
    {
        EnsureLayout();
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var item = _draw[i];
            var g = item.Graphic;
            if (g is null || !g.RaycastTarget || !g.Owner.ActiveInHierarchy) continue;
            if (!item.ScreenRect.Contains(p)) continue;
            if (!BlocksRaycasts(g)) continue;
            return g;
        }
        return null;
    }

    /// <summary>The control a press at <paramref name="p"/> would reach, or null.</summary>
    public Selectable? ControlAt(Vector2 p)
    {
        var g = RaycastAt(p);
        if (g is null) return null;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var s = t.Owner.GetComponent<Selectable>();
            if (s is not null && s.Enabled) return s;
            if (t.Owner.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static bool BlocksRaycasts(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var cg = t.Owner.GetComponent<CanvasGroup>();
            if (cg is not null && cg.Enabled && !cg.BlocksRaycasts) return false;
        }
        return true;
    }

    private static bool AnyInterfaceTouch(InputState input)
    {
        var touches = input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
            if (!input.IsGameOnly(touches[i].FingerId)) return true;
        return false;
    }

    internal void ProcessInput()
    {
        var input = _engine.Input;
        CapturedKey = Key.None;
        if (KeysCaptured) CaptureKey(input);
        // Nothing to hit-test: no touch, no hover, no field taking keys, nothing held or open.
        // Game-only touches (held keys, a gamepad) never press a control, so they alone need no layout.
        if (!AnyInterfaceTouch(input) && HoverPosition is null && _focused is null && _captured.Count == 0 && _expanded is null
            && !_nav.Busy && !FocusNavigator.AnyNavigationKey(input)) return;
        Layout();
        UpdateHover();
        var touches = input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (input.IsGameOnly(t.FingerId)) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began: Begin(t); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_captured.TryGetValue(t.FingerId, out var s) && s.IsActiveAndEnabled && s.IsInteractable())
                        s.PointerDrag(t.Position, s.GetComponent<UiRect>()?.ScreenRect ?? default);
                    break;
                case TouchPhase.Ended: End(t, click: true); break;
                case TouchPhase.Canceled: End(t, click: false); break;
            }
        }
        if (_focused is not null)
        {
            if (!_focused.IsActiveAndEnabled) { _focused.EndEdit(); _focused = null; }
            else
            {
                _focused.Type(input.TypedText, input.KeyDown(Key.Backspace), input.KeyDown(Key.Enter));
                if (!_focused.IsFocused) _focused = null;
            }
        }
        if (_expanded is not null && (!_expanded.IsActiveAndEnabled || !_expanded.IsExpanded)) { if (_expanded.IsExpanded) _expanded.IsExpanded = false; _expanded = null; }
        // A field being typed into keeps every key; otherwise the keys may move and use the focus.
        if (_focused is null && !KeysCaptured) _nav.Process(input, _expanded);
    }

    private void CaptureKey(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (!input.KeyDown((Key)k)) continue;
            if (CapturedKey == Key.None) CapturedKey = (Key)k;
            input.ConsumeKeyDown((Key)k);
        }
    }

    /// <summary>Presses a control from the keys: what a click at its centre does.</summary>
    internal void Activate(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.IsInteractable()) return;
        var rect = s.GetComponent<UiRect>()?.ScreenRect ?? default;
        KeyPressCount++;
        Click(s, rect.Center, rect);
    }

    internal void ChooseOption(UiDropdown dd, int index, bool byKey)
    {
        dd.IsExpanded = false;
        _expanded = null;
        dd.Value = index;
        ClickCount++;
        if (byKey) KeyPressCount++;
    }

    internal void CloseList()
    {
        if (_expanded is null) return;
        _expanded.IsExpanded = false;
        _expanded = null;
    }

    private void Click(Selectable s, Vector2 at, Rect rect)
    {
        ClickCount++;
        s.PointerClick(at, rect);
        if (s is UiDropdown dd) _expanded = dd.IsExpanded ? dd : null;
        if (s is UiInputField f && f.IsFocused) _focused = f;
    }

    private void UpdateHover()
    {
        Selectable? over = HoverPosition is { } hp ? ControlAt(hp) : null;
        for (int i = 0; i < _draw.Count; i++)
        {
            var s = _draw[i].Rect?.GetComponent<Selectable>();
            if (s is not null) s.Hovered = ReferenceEquals(s, over);
        }
    }

    private void Begin(Touch t)
    {
        var input = _engine.Input;
        _nav.Visible = false;
        if (_expanded is not null && _expanded.IsActiveAndEnabled)
        {
            var r = _expanded.GetComponent<UiRect>()?.ScreenRect ?? default;
            for (int i = 0; i < _expanded.Options.Count; i++)
            {
                if (!_expanded.OptionRect(r, i).Contains(t.Position)) continue;
                input.TakeForInterface(t.FingerId);
                ChooseOption(_expanded, i, byKey: false);
                return;
            }
        }
        var s = ControlAt(t.Position);
        if (_expanded is not null && !ReferenceEquals(s, _expanded)) { _expanded.IsExpanded = false; _expanded = null; }
        if (_focused is not null && !ReferenceEquals(s, _focused)) { _focused.EndEdit(); _focused = null; }
        if (s is null) return;
        input.TakeForInterface(t.FingerId);
        if (!s.IsInteractable()) return;
        s.Pressed = true;
        _captured[t.FingerId] = s;
        s.PointerDown(t.Position, s.GetComponent<UiRect>()?.ScreenRect ?? default);
    }

    private void End(Touch t, bool click)
    {
        if (!_captured.Remove(t.FingerId, out var s)) return;
        s.Pressed = false;
        if (!click || !s.IsActiveAndEnabled || !s.IsInteractable()) return;
        var rect = s.GetComponent<UiRect>()?.ScreenRect ?? default;
        if (!rect.Contains(t.Position) && s is not UiSlider) return;
        Click(s, t.Position, rect);
    }
}
