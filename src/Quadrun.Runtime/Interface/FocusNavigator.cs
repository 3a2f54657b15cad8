using System.Numerics;

namespace Quadrun.Runtime.Interface;

/// <summary>
/// The keyboard and gamepad focus: one control of those a pointer could reach now, moved by the arrow
/// keys to the nearest control in that direction (or an explicit neighbour), pressed by Enter or Space.
/// Escape presses the reachable control tagged <see cref="BackTag"/>. A new screen (the focused control
/// no longer reachable) starts at its control marked <see cref="Selectable.FocusFirst"/>, else the one
/// tagged <see cref="SubmitTag"/>, else the top-left one; until a key is used (or after a pointer press)
/// the focus is not shown and the first key only shows it. Keys it acts on are not seen by the game.
/// </summary>
internal sealed class FocusNavigator
{
    public const string SubmitTag = "Submit";
    public const string BackTag = "Back";

    private readonly InterfaceSystem _ui;
    private readonly List<Selectable> _candidates = new();
    private Selectable? _focus;

    public FocusNavigator(InterfaceSystem ui) => _ui = ui;

    public Selectable? Focused => _focus;

    /// <summary>True once a key moved or used the focus, false again after a pointer press.</summary>
    public bool Visible { get; set; }

    /// <summary>True when the frame has focus work to do even with no key pressed.</summary>
    public bool Busy => _focus is not null || Visible;

    public static bool AnyNavigationKey(InputState input) =>
        input.KeyDown(Key.Up) || input.KeyDown(Key.Down) || input.KeyDown(Key.Left) || input.KeyDown(Key.Right)
        || input.KeyDown(Key.Enter) || input.KeyDown(Key.Space) || input.KeyDown(Key.Escape);

    public void Clear() => SetFocus(null);

    /// <summary>Controls the keys can reach now, in drawing order.</summary>
    public List<Selectable> Collect()
    {
        _candidates.Clear();
        var draw = _ui.DrawListNoLayout;
        for (int i = 0; i < draw.Count; i++)
        {
            var s = draw[i].Rect?.Owner.GetComponent<Selectable>();
            if (s is not null && s.Navigable && Reachable(s)) _candidates.Add(s);
        }
        return _candidates;
    }

    public void Process(InputState input, UiDropdown? expanded)
    {
        if (_focus is not null && !(_focus.Navigable && Reachable(_focus))) SetFocus(null);
        // A new screen (or a control that went away under the focus): a shown focus moves to its first control.
        if (_focus is null && Visible && Collect().Count > 0) SetFocus(DefaultFocus());
        if (!AnyNavigationKey(input)) return;

        if (expanded is not null) { ProcessOpenList(input, expanded); return; }

        if (input.KeyDown(Key.Escape))
        {
            var back = FindBack();
            if (back is not null) { input.ConsumeKeyDown(Key.Escape); _ui.Activate(back); }
        }

        Collect();
        if (_candidates.Count == 0) { SetFocus(null); return; }
        bool moved = input.KeyDown(Key.Up) || input.KeyDown(Key.Down) || input.KeyDown(Key.Left) || input.KeyDown(Key.Right);
        bool press = input.KeyDown(Key.Enter) || input.KeyDown(Key.Space);
        if (!moved && !press) return;
        Visible = true;
        // The first key on a screen shows where the focus is; it also steps a carousel there, and Enter
        // and Space press it.
        bool first = _focus is null;
        if (first) SetFocus(DefaultFocus());
        var f = _focus!;
        if (input.KeyDown(Key.Left)) { if (!f.Step(-1) && !first) Move(f.NavLeft, new Vector2(-1, 0)); }
        else if (input.KeyDown(Key.Right)) { if (!f.Step(1) && !first) Move(f.NavRight, new Vector2(1, 0)); }
        else if (first) { }
        else if (input.KeyDown(Key.Up)) Move(f.NavUp, new Vector2(0, 1));
        else if (input.KeyDown(Key.Down)) Move(f.NavDown, new Vector2(0, -1));
        ConsumeArrows(input);
        if (press && _focus is { } target)
        {
            input.ConsumeKeyDown(Key.Enter);
            input.ConsumeKeyDown(Key.Space);
            _ui.Activate(target);
        }
    }

    private static void ConsumeArrows(InputState input)
    {
        input.ConsumeKeyDown(Key.Up); input.ConsumeKeyDown(Key.Down);
        input.ConsumeKeyDown(Key.Left); input.ConsumeKeyDown(Key.Right);
    }

    private void ProcessOpenList(InputState input, UiDropdown dd)
    {
        Visible = true;
        int n = dd.Options.Count;
        if (input.KeyDown(Key.Up) && n > 0) dd.HighlightedOption = (dd.HighlightedOption + n - 1) % n;
        if (input.KeyDown(Key.Down) && n > 0) dd.HighlightedOption = (dd.HighlightedOption + 1) % n;
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.Space)) _ui.ChooseOption(dd, dd.HighlightedOption, byKey: true);
        else if (input.KeyDown(Key.Escape)) _ui.CloseList();
        ConsumeArrows(input);
        input.ConsumeKeyDown(Key.Enter); input.ConsumeKeyDown(Key.Space); input.ConsumeKeyDown(Key.Escape);
    }

    private void Move(Selectable? explicitNeighbour, Vector2 dir)
    {
        if (explicitNeighbour is not null && explicitNeighbour.Navigable && Reachable(explicitNeighbour)) { SetFocus(explicitNeighbour); return; }
        var from = Center(_focus!);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, _focus)) continue;
            var d = Center(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over nearer controls far off to the side.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) SetFocus(best);
    }

    private Selectable DefaultFocus()
    {
        foreach (var c in _candidates) if (c.FocusFirst) return c;
        for (int i = _candidates.Count - 1; i >= 0; i--) if (_candidates[i].Owner.Tag == SubmitTag) return _candidates[i];
        // Reading order: the highest row, then the leftmost.
        var best = _candidates[0];
        foreach (var c in _candidates)
        {
            Vector2 a = Center(c), b = Center(best);
            if (a.Y > b.Y + 1f || (MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X)) best = c;
        }
        return best;
    }

    private Selectable? FindBack()
    {
        var draw = _ui.DrawListNoLayout;
        for (int i = draw.Count - 1; i >= 0; i--)
        {
            var o = draw[i].Rect?.Owner;
            if (o is null || o.Tag != BackTag) continue;
            var s = o.GetComponent<Selectable>();
            if (s is not null && Reachable(s)) return s;
        }
        return null;
    }

    public void SetFocus(Selectable? s)
    {
        if (_focus is not null) _focus.Focused = false;
        _focus = s;
        if (s is not null) s.Focused = true;
    }

    private Vector2 Center(Selectable s) => _ui.ScreenRectOf(s).Center;

    /// <summary>Shown, interactable, not faded out, and what a press at its centre would reach.</summary>
    private bool Reachable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.Owner.ActiveInHierarchy || !s.IsInteractable()) return false;
        var g = s.TargetGraphic ?? s.GetComponent<Graphic>();
        if (g is not null && g.EffectiveColor.A < 0.05f) return false;
        var r = _ui.ScreenRectOf(s);
        if (r.Width <= 0 || r.Height <= 0) return false;
        return ReferenceEquals(_ui.ControlAt(r.Center), s);
    }
}
