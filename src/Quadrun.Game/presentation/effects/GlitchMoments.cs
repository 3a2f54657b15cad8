using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Plays short glitch bursts on the camera's <see cref="FastGlitch"/> at the moments that call for
/// one: a hard burst when the run fails, a lighter one when a new speed level is reached. A burst
/// fades out over real time, so slow motion does not stretch it; with the "fewer flashes" option
/// there is none. Between bursts it leaves the strengths alone.
/// </summary>
public class GlitchMoments : Component
{
    public FastGlitch? Glitch;
    /// <summary>The scene's game manager, looked up (never made) on first use.</summary>
    public kt_GameManager? Manager;

    public float DeathChromatic = 1.2f, DeathFrame = 0.8f, DeathPixel = 1.2f, DeathSeconds = 0.6f;
    public float LevelChromatic = 0.9f, LevelFrame = 0f, LevelPixel = 0.6f, LevelSeconds = 0.4f;

    private float _chromatic, _frame, _pixel, _length, _left;
    private int _seenLevel = -1;

    protected override void OnCreate() => Glitch ??= GetComponent<FastGlitch>();

    protected override void OnEnable() => kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFail);

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFail);

    private void OnFail(kt_GlobalEvents.OnFailGame e) => Burst(DeathChromatic, DeathFrame, DeathPixel, DeathSeconds);

    /// <summary>Starts a burst that fades from these strengths to nothing over <paramref name="seconds"/> of real time.</summary>
    public void Burst(float chromatic, float frame, float pixel, float seconds)
    {
        float scale = ComfortSettings.GlitchScale(Prefs);
        if (scale <= 0f || seconds <= 0f) return;
        _chromatic = chromatic * scale;
        _frame = frame * scale;
        _pixel = pixel * scale;
        _length = _left = seconds;
    }

    public bool Playing => _left > 0f;

    protected override void OnUpdate()
    {
        var gm = Manager != null ? Manager : Manager = Engine.Scenes.FindComponent<kt_GameManager>();
        if (gm != null)
        {
            // The speed level moves on only through the level announcement; a new run starts again at 0.
            if (_seenLevel >= 0 && gm.lastLevel > _seenLevel && !gm.isGameOver) Burst(LevelChromatic, LevelFrame, LevelPixel, LevelSeconds);
            _seenLevel = gm.lastLevel;
        }
        if (_left <= 0f || Glitch == null) return;
        _left = MathF.Max(0f, _left - Clock.UnscaledDeltaTime);
        float k = _left / _length;
        k *= k;
        Glitch.ChromaticGlitch = _chromatic * k;
        Glitch.FrameGlitch = _frame * k;
        Glitch.PixelGlitch = _pixel * k;
    }
}
