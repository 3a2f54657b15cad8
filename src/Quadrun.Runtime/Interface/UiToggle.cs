/*
 * Flips a stored flag on each click through IsOn, which raises OnValueChanged only when the flag
 * changes; SetIsOnWithoutNotify writes it with no event.
 */
namespace Quadrun.Runtime.Interface;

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
