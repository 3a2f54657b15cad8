using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Fills an image as far as its slider's value, whenever the value changes.</summary>
public class SliderFillAmount : Component
{
    public UiImage? Fill;

    public void Show(float value)
    {
        if (Fill is not null) Fill.FillAmount = value;
    }
}
