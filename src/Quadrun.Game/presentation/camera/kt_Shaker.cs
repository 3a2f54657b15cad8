using System.Collections;
using System.Numerics;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Camera shake by preset: jitters a transform around the pose it had when the scene started.</summary>
public class kt_Shaker : Singleton<kt_Shaker>
{
    public static kt_Shaker? Instance => mInstance;

    /// <summary>One shake preset.</summary>
    public sealed class Info
    {
        public string Name = "Shake Name";
        public float ShakeDecay = 0.002f;
        public float ShakeIntensity = 0.02f;
        public float ShakeAmount = 0.2f;
        public float Delay;
    }

    public Transform? ShakeObject;
    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;
    public float shakeIntensity;
    public List<Info> ShakesPresents = new();

    protected override void OnStart()
    {
        if (ShakeObject is null) return;
        originPosition = ShakeObject.LocalPosition;
        originRotation = ShakeObject.LocalRotation;
    }

    public void Do() => Do(0);

    /// <summary>
    /// Plays preset <paramref name="index"/>. A shaker made on demand in a scene without one has no
    /// presets and nothing to shake; the game's calls then do nothing.
    /// </summary>
    public void Do(int index)
    {
        if (index < 0 || index >= ShakesPresents.Count) return;
        Do(ShakesPresents[index]);
    }

    public void Do(Info inf)
    {
        if (ShakeObject is null) return;
        StopAllRoutines();
        StartRoutine(Shake(inf), ShakeRoutine);
    }

    private const string ShakeRoutine = "Shake";
    private ShakeBody? _shake = new();

    /// <summary>After the preset's delay, jitters <see cref="ShakeObject"/> until the intensity has decayed, then puts it back.</summary>
    public IEnumerator Shake(Info info) => RoutineBody.Reuse(ref _shake).For(this, info);

    // Kept: every point and obstacle shakes the camera, and a shake started again makes nothing.
    private sealed class ShakeBody : RoutineBody<kt_Shaker>
    {
        private Info _info = null!;
        private Transform _target = null!;

        public ShakeBody For(kt_Shaker of, Info info)
        {
            For(of);
            _info = info;
            return this;
        }

        public override bool MoveNext()
        {
            var c = Of;
            var info = _info;
            switch (Step)
            {
                case 0:
                    _target = c.ShakeObject!;
                    Step = 1;
                    Current = WaitSeconds.For(info.Delay);
                    return true;
                case 1:
                    // The comfort option shakes less (and so for fewer frames).
                    c.shakeIntensity = info.ShakeIntensity * Quadrun.Game.ComfortSettings.ShakeScale(c.Prefs);
                    Step = 2;
                    break;
                case 2: break;
                default: return false;
            }
            var target = _target;
            if (c.shakeIntensity > 0f)
            {
                float s = c.shakeIntensity;
                target.LocalPosition = c.originPosition + c.InsideUnitSphere() * s;
                var o = c.originRotation;
                var random = c.Random;
                var q = new Quaternion(
                    o.X + random.Range(-s, s) * info.ShakeAmount,
                    o.Y + random.Range(-s, s) * info.ShakeAmount,
                    o.Z + random.Range(-s, s) * info.ShakeAmount,
                    o.W + random.Range(-s, s) * info.ShakeAmount);
                // Transforms keep unit rotations; the jitter is small, so normalising only rescales it.
                target.LocalRotation = Quaternion.Normalize(q);
                c.shakeIntensity -= info.ShakeDecay;
                Current = null;
                return true;
            }
            target.LocalPosition = c.originPosition;
            target.LocalRotation = c.originRotation;
            Step = -1;
            return false;
        }
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
