using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The controls screen: each action's keys and pad buttons. Choosing one waits for the next key (or
/// button) and binds it; Escape or the pad's back (east) cancels either wait, and the pad's start cancels a
/// wait for a key; a key another action has is refused with a word on screen.
/// While waiting, the interface takes every key press itself, so the arrows, Enter and Space can be
/// bound by the keyboard alone.
/// </summary>
public class ControlsMenu : Component
{
    public readonly Label?[] KeyCaptions = new Label?[(int)GameAction.Count];
    public readonly Label?[] PadCaptions = new Label?[(int)GameAction.Count];
    public Label? Status;

    private GameAction _waiting = GameAction.Count;
    private bool _waitingForPad, _armed;

    public bool Waiting => _waiting != GameAction.Count;

    protected override void OnEnable()
    {
        StopWaiting();
        ShowStatus("BIND_HINT");
        Refresh();
    }

    protected override void OnDisable() => StopWaiting();

    /// <summary>Waits for the next key (or, with <paramref name="pad"/>, button) to bind to <paramref name="a"/>.</summary>
    public void Choose(GameAction a, bool pad)
    {
        _waiting = a;
        _waitingForPad = pad;
        _armed = false; // the press that chose this row is not the new binding
        Engine.Interface.KeysCaptured = true;
        Refresh();
        var caption = pad ? PadCaptions[(int)a] : KeyCaptions[(int)a];
        if (caption is not null) caption.Text = LocalizationSetup.Text(pad ? "BIND_PRESS_BUTTON" : "BIND_PRESS_KEY");
        ShowStatus("BIND_WAITING");
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        KeyBindingSettings.ResetToDefaults(Engine);
        ShowStatus("BIND_HINT");
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (!Waiting) return;
        if (!_armed) { _armed = true; return; }
        // The pad also moves and presses as keys in menus: a button's press is never read as a key.
        var button = Input.PadButtonDown;
        if (button != PadButton.None)
        {
            // The pad's back is its Escape (never bound); start also leaves a wait for a key.
            if (KeyBindingSettings.IsReserved(button) || (!_waitingForPad && button == PadButton.Start)) Cancel();
            else if (_waitingForPad) Finish(KeyBindingSettings.BindPad(Engine, _waiting, button), Engine.Input.Bindings.ActionOfPad(button));
            return;
        }
        var key = Engine.Interface.CapturedKey;
        if (key == Key.Escape) { Cancel(); return; }
        if (key != Key.None && !_waitingForPad) Finish(KeyBindingSettings.BindKey(Engine, _waiting, key), Engine.Input.Bindings.ActionOfKey(key));
    }

    /// <summary>Ends the wait; a refusal says why, naming the action that has the key or button (<paramref name="owner"/>).</summary>
    private void Finish(BindResult result, GameAction owner)
    {
        StopWaiting();
        if (result == BindResult.InUse && owner != GameAction.Count) ShowStatus("BIND_IN_USE", refused: true, BindingNames.Action(owner));
        else if (result == BindResult.Reserved) ShowStatus("BIND_RESERVED", refused: true);
        else ShowStatus("BIND_HINT");
        Refresh();
    }

    private void Cancel()
    {
        StopWaiting();
        ShowStatus("BIND_HINT");
        Refresh();
    }

    private void StopWaiting()
    {
        _waiting = GameAction.Count;
        if (Owner is not null) Engine.Interface.KeysCaptured = false;
    }

    private void ShowStatus(string key, bool refused = false, params string[] parameters)
    {
        if (Status is null) return;
        Status.Text = LocalizationSetup.Text(key, parameters);
        Status.Color = refused ? InterfaceColors.Gold : Color.White;
    }

    public void Refresh()
    {
        var b = Engine.Input.Bindings;
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            if (KeyCaptions[(int)a] is { } k) k.Text = BindingNames.Keys(b.Keys(a));
            if (PadCaptions[(int)a] is { } p) p.Text = BindingNames.Pads(b.PadButtons(a));
        }
    }
}
