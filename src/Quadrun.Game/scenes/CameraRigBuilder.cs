using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The camera of a game scene: a rig that follows and rolls (with the shake presets), a tilt node
/// and the camera with its bloom; the two slow-motion spells with the corner rails they swap.
/// </summary>
public static class CameraRigBuilder
{
    /// <summary>Rig offset from the player body: above it and behind it.</summary>
    public static readonly Vector3 Offset = new(0f, 2.1f, -6.2f);

    public static void Build(GameSceneContext ctx)
    {
        var player = ctx.Player?.Transform;
        var home = (player?.Position ?? new Vector3(0f, TunnelLayout.Offset(LevelSides.Down), 0f)) + Offset;

        var rigObj = new SceneObject("CameraRig");
        rigObj.Transform.Position = home;
        var tiltObj = new SceneObject("CameraTilt", rigObj.Transform);
        var cameraObj = new SceneObject("Main Camera", tiltObj.Transform) { Tag = "MainCamera" };
        cameraObj.Transform.LocalEulerAngles = new Vector3(9f, 0f, 0f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClip = 0.1f;
        camera.FarClip = 260f;
        camera.BackgroundColor = new Color(0.01f, 0.01f, 0.035f);
        var bloom = cameraObj.AddComponent<BloomEffect>();
        bloom.Threshold = 0.62f;
        bloom.Diffusion = 6.5f;
        bloom.Softness = 0.55f;
        bloom.Intensity = 1.1f;
        // The glitch filter of the final picture, driven in bursts at a death and a new speed level.
        var glitch = cameraObj.AddComponent<FastGlitch>();
        glitch.material = new Material("Glitch", "Glitch");
        cameraObj.AddComponent<GlitchMoments>().Glitch = glitch;

        var rig = new kt_CameraController
        {
            Target = player,
            // The roll has to keep up with a side change; the shaped default (0.2) barely moves.
            LerpRot = 9f,
            FoVTarget = 112f,
        };
        rigObj.AddComponent(rig);

        var tilt = new kt_CameraTil { PlayerC = ctx.PlayerController };
        tiltObj.AddComponent(tilt);

        var shaker = rigObj.AddComponent<kt_Shaker>();
        shaker.ShakeObject = cameraObj.Transform;
        shaker.ShakesPresents = ShakePresets();

        var sounds = ctx.Sounds;
        var slowObj = new SceneObject("SlowMotion");
        var slow = slowObj.AddComponent<kt_SlowMotion>();
        slow.Source = ctx.SfxSource;
        slow.SlowInAudio = sounds?.SlowIn;
        slow.SlowOutAudio = sounds?.SlowOut;

        var (calm, lit) = CornerRails();
        var lenta = new camaraLentaScript
        {
            Source = ctx.SfxSource,
            SlowInAudio = sounds?.SlowIn,
            Pared1 = calm[0], Pared2 = calm[1], Pared3 = calm[2], Pared4 = calm[3],
            Pared5 = lit[0], Pared6 = lit[1], Pared7 = lit[2], Pared8 = lit[3],
            WhiteMotion = ctx.WhiteMotion,
        };
        slowObj.AddComponent(lenta);

        ctx.Camera = camera;
        ctx.BloomEffect = bloom;
        ctx.Glitch = glitch;
        ctx.CameraRig = rig;
        ctx.Shaker = shaker;
        ctx.SlowMotion = slow;
        ctx.SlowMotionButtons = lenta;

        // The mirrored picture of the player's slow-motion spell.
        var invert = cameraObj.AddComponent<kt_InvertCamera>();
        invert.Enabled = false;
        var mirror = cameraObj.AddComponent<MirrorDuringSpell>();
        mirror.Invert = invert;
        mirror.Spell = lenta;
    }

    /// <summary>Indexes 0 to 4 as the game uses them: point (infinity), game over, spare, slow-motion end, point (level).</summary>
    public static List<kt_Shaker.Info> ShakePresets() => new()
    {
        new() { Name = "Point", ShakeIntensity = 0.03f, ShakeDecay = 0.003f, ShakeAmount = 0.15f },
        new() { Name = "Game over", ShakeIntensity = 0.35f, ShakeDecay = 0.006f, ShakeAmount = 0.22f, Delay = 0.05f },
        new() { Name = "Bump", ShakeIntensity = 0.08f, ShakeDecay = 0.004f, ShakeAmount = 0.2f },
        new() { Name = "Slow motion end", ShakeIntensity = 0.16f, ShakeDecay = 0.005f, ShakeAmount = 0.25f },
        new() { Name = "Pick-up", ShakeIntensity = 0.045f, ShakeDecay = 0.0035f, ShakeAmount = 0.18f },
    };

    /// <summary>
    /// Light rails along the tunnel's four edges: a calm set shown from the start and a hot set that
    /// the slow-motion buttons switch on for the rest of the scene.
    /// </summary>
    private static (SceneObject[] Calm, SceneObject[] Lit) CornerRails()
    {
        var root = new SceneObject("CornerRails");
        var calmMat = new Material("RailCalm", "Unlit");
        calmMat.SetColor(ShaderProperty.Color, new Color(0.25f, 0.55f, 1f, 1f));
        var litMat = new Material("RailLit", "Additive");
        litMat.SetColor(ShaderProperty.Color, new Color(1.6f, 0.45f, 1.4f, 1f));
        const float w = TunnelLayout.HalfWidth - 0.04f, lo = 0.04f, hi = TunnelLayout.Height - 0.04f;
        var corners = new[] { new Vector2(-w, lo), new Vector2(w, lo), new Vector2(-w, hi), new Vector2(w, hi) };
        var calm = new SceneObject[4];
        var lit = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            calm[i] = Rail(root.Transform, "Pared" + (i + 1), corners[i], 0.07f, calmMat);
            lit[i] = Rail(root.Transform, "Pared" + (i + 5), corners[i], 0.14f, litMat);
            lit[i].SetActive(false);
        }
        return (calm, lit);
    }

    private static SceneObject Rail(Transform parent, string name, Vector2 at, float thickness, Material mat)
    {
        var o = new SceneObject(name, parent);
        const float length = TunnelLayout.TunnelEndZ - TunnelLayout.TunnelStartZ;
        o.Transform.LocalPosition = new Vector3(at.X, at.Y, TunnelLayout.TunnelStartZ + length / 2f);
        o.Transform.LocalScale = new Vector3(thickness, thickness, length);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Cube;
        mr.Material = mat;
        return o;
    }
}
