namespace Quadrun.Runtime;

/// <summary>Listeners called in the order they were added. A copied control gets its own list.</summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> _listeners = new();
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent(); e._listeners.AddRange(_listeners); return e; }
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot) l();
    }
}

/// <summary>Listeners with an argument, called in the order they were added. A copied control gets its own list.</summary>
public sealed class UiEvent<T> : ICopiedWithObject
{
    private readonly List<Action<T>> _listeners = new();
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent<T>(); e._listeners.AddRange(_listeners); return e; }
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot) l(value);
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of controls: an interactable flag and the look state the front end draws.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the state (usually the control's own image).</summary>
    public Graphic? TargetGraphic;

    public Color NormalTint = Color.White;
    public Color HighlightedTint = new(0.9f, 0.9f, 0.9f, 1f);
    public Color PressedTint = new(0.7f, 0.7f, 0.7f, 1f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>
    /// Reached by the arrow keys and the d-pad. Controls used during play (pause, slow motion) turn this
    /// off so those keys keep steering; a screen with no navigable control leaves every key to the game.
    /// </summary>
    public bool Navigable = true;

    /// <summary>Where the focus starts when this control's screen opens (before a control tagged "Submit").</summary>
    public bool FocusFirst;

    /// <summary>Explicit neighbours; where one is null the nearest control in that direction is taken.</summary>
    public Selectable? NavUp, NavDown, NavLeft, NavRight;

    internal bool Hovered, Pressed, Focused;

    /// <summary>Interactable here and in every enclosing group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled : Pressed ? SelectionState.Pressed : Hovered || Focused ? SelectionState.Highlighted : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Highlighted => HighlightedTint,
        _ => NormalTint,
    };

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        Hovered = Pressed = Focused = false;
    }

    /// <summary>True when this control has the keyboard focus.</summary>
    public bool HasFocus => Focused;

    /// <summary>Left (-1) or Right (+1) on the focused control; true when the control used it instead of moving the focus.</summary>
    internal virtual bool Step(int direction)
    {
        var stepper = GetComponent<UiStepper>();
        if (stepper is null || !stepper.IsActiveAndEnabled) return false;
        stepper.OnStep.Invoke(direction > 0);
        return true;
    }

    internal virtual void PointerDown(System.Numerics.Vector2 position, Rect rect) { }
    internal virtual void PointerDrag(System.Numerics.Vector2 position, Rect rect) { }
    internal virtual void PointerClick(System.Numerics.Vector2 position, Rect rect) { }
}

/// <summary>A button: a click runs <see cref="OnClick"/>.</summary>
public sealed class UiButton : Selectable
{
    public UiEvent OnClick = new();

    internal override void PointerClick(System.Numerics.Vector2 position, Rect rect) => OnClick.Invoke();

    /// <summary>Runs the click as if the player had clicked it (respects the interactable flag).</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class UiToggle : Selectable
{
    private bool _isOn;
    public UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void PointerClick(System.Numerics.Vector2 position, Rect rect) => IsOn = !IsOn;
}

/// <summary>A horizontal slider; clicking or dragging sets the value from the pointer's position.</summary>
public sealed class UiSlider : Selectable
{
    private float _value;
    public float MinValue = 0f;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    private float Clamp(float v)
    {
        v = MathUtil.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    internal override void PointerDown(System.Numerics.Vector2 p, Rect r) => SetFrom(p, r);
    internal override void PointerDrag(System.Numerics.Vector2 p, Rect r) => SetFrom(p, r);

    /// <summary>Left and Right move the value by a tenth of the range (one step for whole numbers).</summary>
    internal override bool Step(int direction)
    {
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value = _value + direction * step;
        return true;
    }

    private void SetFrom(System.Numerics.Vector2 p, Rect r)
    {
        if (r.Width <= 0) return;
        float t = MathUtil.Clamp01((p.X - r.X) / r.Width);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}

/// <summary>A one-line text field: click to focus, type, Backspace deletes, Enter ends the edit.</summary>
public sealed class UiInputField : Selectable
{
    private string _text = "";
    public int CharacterLimit;
    public string Placeholder = "";

    /// <summary>Label that shows the text, if the scene gives one.</summary>
    public Label? TextComponent;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();

    public bool IsFocused { get; internal set; }
    public int CaretPosition { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            if (TextComponent is not null) TextComponent.Text = _text;
            OnValueChanged.Invoke(_text);
        }
    }

    internal override void PointerClick(System.Numerics.Vector2 position, Rect rect)
    {
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    internal void Type(string typed, bool backspace, bool enter)
    {
        if (!IsFocused) return;
        if (backspace && CaretPosition > 0)
        {
            int remove = CaretPosition >= 2 && char.IsSurrogatePair(_text[CaretPosition - 2], _text[CaretPosition - 1]) ? 2 : 1;
            int at = CaretPosition - remove;
            string next = _text.Remove(at, remove);
            _text = next;
            CaretPosition = at;
            if (TextComponent is not null) TextComponent.Text = _text;
            OnValueChanged.Invoke(_text);
        }
        foreach (char ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            _text = _text.Insert(CaretPosition, ch.ToString());
            CaretPosition++;
            if (TextComponent is not null) TextComponent.Text = _text;
            OnValueChanged.Invoke(_text);
        }
        if (enter) EndEdit();
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }
}

/// <summary>A drop-down list: click opens the options below it, a click on an option chooses it.</summary>
public sealed class UiDropdown : Selectable
{
    private int _value;
    public List<string> Options = new();
    public Label? CaptionText;
    public UiEvent<int> OnValueChanged = new();

    public bool IsExpanded { get; internal set; }

    /// <summary>The option the keys point at while the list is open.</summary>
    public int HighlightedOption { get; internal set; }

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            RefreshCaption(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        RefreshCaption(_value);
    }

    public void RefreshShownValue() => RefreshCaption(_value);

    private void RefreshCaption(int v)
    {
        if (CaptionText is not null && v >= 0 && v < Options.Count) CaptionText.Text = Options[v];
    }

    /// <summary>Rectangle of option <paramref name="index"/> while open, below the control.</summary>
    public Rect OptionRect(Rect control, int index) =>
        new(control.X, control.Y - (index + 1) * control.Height, control.Width, control.Height);

    internal override void PointerClick(System.Numerics.Vector2 position, Rect rect)
    {
        IsExpanded = !IsExpanded;
        HighlightedOption = _value;
    }
}

/// <summary>On a control, Left and Right run <see cref="OnStep"/> (true for Right) instead of moving the focus: a carousel.</summary>
public sealed class UiStepper : Component
{
    public UiEvent<bool> OnStep = new();
}
