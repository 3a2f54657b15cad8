using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The "fewer flashes" option for players who are sensitive to flashing pictures: while it is on,
/// screen flashes and the white wash are drawn at a third of their strength, camera shakes at a
/// quarter, the bloom at under half, and the glitch filter not at all. Stored as int 1/0; the first
/// start of the game shows a notice about it once.
/// </summary>
public static class ComfortSettings
{
    public const string ReducedFlashesKey = "RW-KV-ReducedFlashes";
    public const string NoticeShownKey = "RW-KV-FlashNoticeShown";

    public const float ReducedFlash = 0.3f;

    /// <summary>
    /// Strength of full-screen flashes and washes with the option off: capped, so even the brightest
    /// flash leaves the picture and its texts ("GET READY") readable.
    /// </summary>
    public const float NormalFlash = 0.55f;
    public const float ReducedShake = 0.25f;
    public const float ReducedBloom = 0.4f;

    public static bool IsReduced(PreferenceStore prefs) => prefs.GetInt(ReducedFlashesKey, 0) == 1;

    public static float FlashScale(PreferenceStore prefs) => IsReduced(prefs) ? ReducedFlash : NormalFlash;
    public static float ShakeScale(PreferenceStore prefs) => IsReduced(prefs) ? ReducedShake : 1f;
    public static float GlitchScale(PreferenceStore prefs) => IsReduced(prefs) ? 0f : 1f;

    /// <summary>Stores the option and applies what lives beyond one scene (the bloom scale).</summary>
    public static void SetReduced(Engine engine, bool reduced)
    {
        engine.Prefs.SetInt(ReducedFlashesKey, reduced ? 1 : 0);
        Apply(engine);
    }

    /// <summary>Brings the engine-wide parts in line with the stored option.</summary>
    public static void Apply(Engine engine) => engine.Render.BloomScale = IsReduced(engine.Prefs) ? ReducedBloom : 1f;
}

/// <summary>Dims a flash overlay (through its canvas group) while the "fewer flashes" option is on.</summary>
public class ComfortDimmer : Component
{
    public CanvasGroup? Group;

    /// <summary>
    /// Adds a dimmer to a flash overlay with its canvas group made at once, as the scene is built: a flash
    /// hidden at first then makes nothing when it first shows in play.
    /// </summary>
    public static ComfortDimmer AddTo(SceneObject overlay)
    {
        var group = overlay.GetComponent<CanvasGroup>() ?? overlay.AddComponent<CanvasGroup>();
        var dimmer = overlay.AddComponent<ComfortDimmer>();
        dimmer.Group = group;
        return dimmer;
    }

    protected override void OnCreate() => Group ??= GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (Group != null) Group.Alpha = ComfortSettings.FlashScale(Prefs);
    }
}
