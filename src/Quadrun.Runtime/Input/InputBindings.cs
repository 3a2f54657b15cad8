namespace Quadrun.Runtime.Input;

/// <summary>What a key or a pad button can do during play.</summary>
public enum GameAction { SteerLeft, SteerRight, Flip, Pause, Count }

/// <summary>The gamepad buttons a player can bind (the d-pad and the stick count as one).</summary>
public enum PadButton { None, Left, Right, Up, Down, South, East, West, North, LeftShoulder, RightShoulder, Start, Count }

/// <summary>
/// Which keys and which pad buttons trigger each action during play. Starts at the default mapping;
/// a rebound action holds exactly the one key (or button) the player chose. Reading allocates nothing.
/// </summary>
public sealed class InputBindings
{
    private static readonly Key[][] DefaultKeys =
    [
        [Key.Left, Key.A], [Key.Right, Key.D], [Key.Space, Key.Up, Key.W], [Key.Escape],
    ];
    private static readonly PadButton[][] DefaultPad =
    [
        [PadButton.Left], [PadButton.Right], [PadButton.Up, PadButton.South], [PadButton.Start, PadButton.East],
    ];

    private readonly Key[][] _keys = new Key[(int)GameAction.Count][];
    private readonly PadButton[][] _pad = new PadButton[(int)GameAction.Count][];

    public InputBindings() => Reset();

    public ReadOnlySpan<Key> Keys(GameAction a) => _keys[(int)a];
    public ReadOnlySpan<PadButton> PadButtons(GameAction a) => _pad[(int)a];

    public static ReadOnlySpan<Key> DefaultKeysOf(GameAction a) => DefaultKeys[(int)a];
    public static ReadOnlySpan<PadButton> DefaultPadButtonsOf(GameAction a) => DefaultPad[(int)a];

    public void Reset()
    {
        for (int a = 0; a < (int)GameAction.Count; a++) { _keys[a] = DefaultKeys[a]; _pad[a] = DefaultPad[a]; }
    }

    public void ResetKeys(GameAction a) => _keys[(int)a] = DefaultKeys[(int)a];
    public void ResetPad(GameAction a) => _pad[(int)a] = DefaultPad[(int)a];

    /// <summary>Binds <paramref name="a"/> to this key alone (callers check <see cref="ActionOfKey"/> first).</summary>
    public void BindKey(GameAction a, Key k) => _keys[(int)a] = [k];
    public void BindPad(GameAction a, PadButton b) => _pad[(int)a] = [b];

    /// <summary>The action this key triggers, or <see cref="GameAction.Count"/> when none.</summary>
    public GameAction ActionOfKey(Key k)
    {
        for (int a = 0; a < _keys.Length; a++)
            if (Array.IndexOf(_keys[a], k) >= 0) return (GameAction)a;
        return GameAction.Count;
    }

    public GameAction ActionOfPad(PadButton b)
    {
        for (int a = 0; a < _pad.Length; a++)
            if (Array.IndexOf(_pad[a], b) >= 0) return (GameAction)a;
        return GameAction.Count;
    }

    /// <summary>True when one of the action's keys is set in <paramref name="held"/> (indexed by key).</summary>
    public bool AnyKey(GameAction a, bool[] held)
    {
        foreach (var k in _keys[(int)a]) if (held[(int)k]) return true;
        return false;
    }
}
