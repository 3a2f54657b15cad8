/*
 * Maps a pointer position or a directional step to a number between two bounds. SetFrom and Step
 * both assign Value, which clamps, rounds if asked, and raises OnValueChanged only on a change.
 * SetValueWithoutNotify applies the same limits silently.
 */
namespace Quadrun.Runtime.Interface;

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
        // Sorting the bounds keeps a reversed range, with MinValue above MaxValue, usable.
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
        // With a range of 0 to 10, a pointer a quarter of the way across gives 2.5; with
        // WholeNumbers that becomes 2, since ties round to even.
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
