namespace Quadrun.Runtime.Interface;

/// <summary>On a control, Left and Right run <see cref="OnStep"/> (true for Right) instead of moving the focus: a carousel.</summary>
public sealed class UiStepper : Component
{
    public UiEvent<bool> OnStep = new();
}
