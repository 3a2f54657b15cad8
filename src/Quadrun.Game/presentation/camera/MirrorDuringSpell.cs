using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Turns the camera's picture upside down (<see cref="kt_InvertCamera"/>) while the player's own
/// slow-motion spell runs: time bends, the tunnel mirrors, and steering stays the same way round.
/// Not with the "fewer flashes" option, where the sudden change of the whole picture is left out.
/// </summary>
public class MirrorDuringSpell : Component
{
    public kt_InvertCamera? Invert;
    public camaraLentaScript? Spell;

    private bool _allowed = true;

    protected override void OnCreate() => Invert ??= GetComponent<kt_InvertCamera>();

    protected override void OnEnable() => _allowed = !ComfortSettings.IsReduced(Prefs);

    protected override void OnUpdate()
    {
        if (Invert == null) return;
        bool mirrored = _allowed && Spell != null && Spell.isAuto;
        if (Invert.Enabled != mirrored) Invert.Enabled = mirrored;
    }
}
