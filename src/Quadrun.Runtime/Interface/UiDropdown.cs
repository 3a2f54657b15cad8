namespace Quadrun.Runtime.Interface;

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
