namespace Quadrun.Runtime.Interface;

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
