using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Runs a recorded run beside the player's as a ghost: a translucent copy of the body where the
/// recorded body was at the same game time since the start of the run, on the same side, at the
/// same steer position, through its flips. The record plays in a <see cref="GhostRun"/> of its own,
/// so the ghost never collides, scores or changes anything in this scene's run. It waits on the
/// record's own start, keeps pace with the player's run (a pause holds it, slow motion is each
/// run's own), and fades out where the recorded run ended, or when the player's run ends.
/// </summary>
public class GhostRunner : Component
{
    /// <summary>Frames of the record's time before its start played per frame while the player has not started yet.</summary>
    public const int PreRollFramesPerFrame = 240;

    /// <summary>Most recorded frames played in one frame of the player's run (a long stall catches up over a few).</summary>
    public const int MaxFramesPerFrame = 240;

    public RunRecord? Record;
    /// <summary>The translucent body (no collider; inactive while there is nothing to show).</summary>
    public SceneObject? Body;
    public MeshRenderer? BodyRenderer;
    /// <summary>The player's body renderer: the ghost wears a see-through copy of its skin.</summary>
    public MeshRenderer? PlayerRenderer;
    /// <summary>Asked for explicitly: shown even while this scene plays a recorded run back.</summary>
    public bool Forced;
    public float Alpha = 0.32f;
    public float FadeSeconds = 0.8f;

    private GhostRun? _run;
    private kt_GameManager? _manager;
    private RunRecorder? _recorder;
    private Material? _material;
    private bool _playerStarted, _fading, _done;
    private double _playerStart;
    private float _fade;

    /// <summary>The run being shown (null before the scene starts and once the ghost is gone).</summary>
    public GhostRun? Run => _run;

    /// <summary>True while the ghost body is on screen.</summary>
    public bool Showing => Body is { ActiveSelf: true };

    /// <summary>The ghost's opacity now, 0 to <see cref="Alpha"/>.</summary>
    public float Opacity => _material is null || !Showing ? 0f : _material.Color.A;

    protected override void OnStart()
    {
        _manager = kt_GameManager.Instance;
        Body?.SetActive(false);
        if (Record is null || _manager is null) { Finish(); return; }
        _recorder = FindAnyComponent<RunRecorder>();
        // A run being played back shows no ghost of its own unless one was asked for.
        if (!Forced && _recorder is { Replaying: true }) { Finish(); return; }
        try { _run = new GhostRun(Record); }
        catch (Exception e)
        {
            Log.Warning($"No ghost: the best run cannot be played ({e.Message}).");
            Finish();
        }
    }

    protected override void OnUpdate()
    {
        if (_run is null || _playerStarted) return;
        var gm = _manager!;
        if (gm.isGameOver || gm.PlayTimes == 0)
        {
            // The player is still on the start panel: the record plays its own wait meanwhile.
            try { _run.StepToStart(PreRollFramesPerFrame); }
            catch (Exception e) { Stop(e); }
            return;
        }
        _playerStarted = true;
        _playerStart = Clock.TimeD;
        try { _run.StepToStart(int.MaxValue); }
        catch (Exception e) { Stop(e); }
    }

    protected override void OnLateUpdate()
    {
        var run = _run;
        if (run is null || !_playerStarted) return;
        if (_fading) { Fade(); return; }
        // The player's run is over (a game over, or the level completed), or the ghost's is.
        if (_manager!.isGameOver || _recorder is { Ended: true } || run.Ended)
        {
            BeginFade();
            return;
        }
        double target = Clock.TimeD - _playerStart;
        try { run.StepTo(target, MaxFramesPerFrame); }
        catch (Exception e) { Stop(e); return; }
        if (run.Ended) { BeginFade(); return; }
        if (!run.BodyShown) { Body?.SetActive(false); return; }
        Place(target);
    }

    protected override void OnDestroy() => Finish();

    // Between two recorded frames the body is drawn where it was at the player's time (frame rates may differ).
    private void Place(double target)
    {
        var run = _run!;
        double now = run.RunTime, before = run.PreviousRunTime;
        Vector3 p = run.Position, s = run.Scale;
        Quaternion r = run.Rotation;
        if (target < now && before < now)
        {
            float u = (float)Math.Clamp((target - before) / (now - before), 0, 1);
            p = Vector3.Lerp(run.PreviousPosition, p, u);
            s = Vector3.Lerp(run.PreviousScale, s, u);
            r = Quaternion.Slerp(run.PreviousRotation, r, u);
        }
        Show(p, r, s, Alpha);
    }

    private void Show(Vector3 position, Quaternion rotation, Vector3 scale, float alpha)
    {
        if (Body is null || BodyRenderer is null) return;
        if (_material is null)
        {
            // The skin is worn once the run is on: the ghost takes a see-through, paler copy of it
            // with a white rim, so it reads as the same body and is never taken for the player's.
            _material = (PlayerRenderer?.Material ?? BodyRenderer.Material)?.Copy("Ghost") ?? new Material("Ghost");
            _material.Color = Color.Lerp(_material.Color, Color.White, 0.45f);
            _material.SetColor(ShaderProperty.RimColor, new Color(0.85f, 0.95f, 1f));
            BodyRenderer.Material = _material;
            BodyRenderer.Transparent = true;
        }
        var t = Body.Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        if (_material.Color.A != alpha) _material.Color = _material.Color.WithAlpha(alpha);
        if (!Body.ActiveSelf) Body.SetActive(true);
    }

    private void BeginFade()
    {
        _fading = true;
        _fade = Showing ? Alpha : 0f;
        Fade();
    }

    // The ghost stays where the run ended and thins out, then its engine is let go.
    private void Fade()
    {
        _fade -= Alpha * Clock.UnscaledDeltaTime / Math.Max(0.01f, FadeSeconds);
        if (_fade <= 0f || Body is null || !Body.ActiveSelf) { Finish(); return; }
        Show(Body.Transform.LocalPosition, Body.Transform.LocalRotation, Body.Transform.LocalScale, _fade);
    }

    private void Finish()
    {
        if (_done) return;
        _done = true;
        if (Body is { IsDestroyed: false }) Body.SetActive(false);
        _run?.Dispose();
        _run = null;
    }

    // The ghost must never break the player's run: a failure of the record's engine only ends the ghost.
    private void Stop(Exception e)
    {
        Log.Warning($"The ghost stopped: {e.Message}");
        Finish();
    }
}
