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
        StartRoutine(Shake(inf), nameof(Shake));
    }

    public IEnumerator Shake(Info info)
    {
        var target = ShakeObject!;
        yield return WaitSeconds.For(info.Delay);
        // The comfort option shakes less (and so for fewer frames).
        shakeIntensity = info.ShakeIntensity * Quadrun.Game.ComfortSettings.ShakeScale(Prefs);
        while (shakeIntensity > 0f)
        {
            target.LocalPosition = originPosition + InsideUnitSphere() * shakeIntensity;
            var q = new Quaternion(
                originRotation.X + Random.Range(-shakeIntensity, shakeIntensity) * info.ShakeAmount,
                originRotation.Y + Random.Range(-shakeIntensity, shakeIntensity) * info.ShakeAmount,
                originRotation.Z + Random.Range(-shakeIntensity, shakeIntensity) * info.ShakeAmount,
                originRotation.W + Random.Range(-shakeIntensity, shakeIntensity) * info.ShakeAmount);
            // Transforms keep unit rotations; the jitter is small, so normalising only rescales it.
            target.LocalRotation = Quaternion.Normalize(q);
            shakeIntensity -= info.ShakeDecay;
            yield return null;
        }
        target.LocalPosition = originPosition;
        target.LocalRotation = originRotation;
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
