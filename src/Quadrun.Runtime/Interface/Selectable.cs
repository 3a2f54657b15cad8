namespace Quadrun.Runtime.Interface;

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
