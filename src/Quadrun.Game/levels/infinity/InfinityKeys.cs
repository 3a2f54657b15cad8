namespace Quadrun.Game;

/// <summary>The preference keys of infinity mode's best score and its one-time wipe.</summary>
public static class InfinityKeys
{
    /// <summary>Best infinity score, as handed to the online board; only ever raised, except by the one-time wipe.</summary>
    public const string InfinityScore = "InfinityScore";
    /// <summary>How many times a <see cref="ResetInfinityScore"/> has started.</summary>
    public const string ConteoInicial = "ConteoInicial";
    /// <summary>The start count at which "InfinityScore" is wiped.</summary>
    public const string ConteoReset = "ConteoReset";
}
