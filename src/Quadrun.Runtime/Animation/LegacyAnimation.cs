/*
 * Holds one current clip and its elapsed time: Play selects the clip and poses it at 0, then
 * AnimationSystem calls Advance with scaled time each frame while the component is enabled.
 */
namespace Quadrun.Runtime.Animation;

/// <summary>Plays named clips directly on its object, without a controller.</summary>
public sealed class LegacyAnimation : Component
{
    private AnimationClip? _playing;
    private float _time;

    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically;

    public bool IsPlaying => _playing is not null;

    protected override void OnEnable()
    {
        Engine.Animation.Add(this);
        // Disabling keeps the clip and its time, so an interrupted clip resumes instead of
        // restarting.
        if (PlayAutomatically && Clips.Count > 0 && _playing is null) Play(Clips[0].Name);
    }

    protected override void OnDisable() => Engine.Animation.Remove(this);

    public bool Play(string clipName)
    {
        foreach (var c in Clips)
            if (c.Name == clipName) { _playing = c; _time = 0f; c.Sample?.Invoke(Owner, 0f); return true; }
        return false;
    }

    public void Stop() => _playing = null;

    internal void Advance(float dt)
    {
        if (_playing is null) return;
        _time += dt;
        if (_time >= _playing.Length && !_playing.Loop)
        {
            // Lands on the exact end pose even when the frame step overshoots.
            _playing.Sample?.Invoke(Owner, _playing.Length);
            _playing = null;
            return;
        }
        // A 2-second loop at 5 seconds samples 1; zero length would give NaN.
        _playing.Sample?.Invoke(Owner, _playing.Loop && _playing.Length > 0 ? _time % _playing.Length : _time);
    }
}
