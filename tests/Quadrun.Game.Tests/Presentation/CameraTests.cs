/*
 * Checks the camera side of the presentation: the easing curve, the shaker, the rig that follows
 * the player and rolls to the floor side, its tilt child and the full-screen flash. Apart from the
 * pure easing test, each test builds a PresentationStage, takes the live components from its
 * context, triggers them and steps the host before comparing positions and rotations. The follow
 * and roll tests call StartGame first, because the rig heads for its default pose when no run is
 * on.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class CameraTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(7f, 7f)]
    [InlineData(0.5f, 0.0390625f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.0000266f)]
    public void EaseLerpExtreme_keeps_values_from_one_up_and_crushes_smaller_ones(float x, float expected)
    {
        // The comparison rounds to six decimals, so the last case compares 0.000027 on both sides.
        // An input of 0.5 comes out near 0.039, so a lerp rate below one turns into a very slow
        // one.
        Assert.Equal(expected, kt_Utils.EaseLerpExtreme(x), 6);
    }

    [Fact]
    public void A_shake_jitters_the_camera_and_restores_its_origin_and_the_default_preset_lasts_ten_frames()
    {
        using var s = new PresentationStage();
        var shaker = s.Ctx.Shaker!;
        var cam = shaker.ShakeObject!;
        // A copy taken before any shake. The shaker must already hold the same pose, since that is
        // what it restores from.
        var origin = (cam.LocalPosition, cam.LocalRotation);
        Assert.Equal(origin, (shaker.originPosition, shaker.originRotation));

        shaker.Do(new kt_Shaker.Info());
        s.Host.Step();
        int moved = 0;
        // Counts the frames seen away from the origin. The cap of 30 keeps a shake that never ends
        // from looping for ever; it would then fail the count of 10.
        for (int frame = 0; frame < 30 && cam.LocalPosition != origin.LocalPosition; frame++)
        {
            moved++;
            // The default preset may move the camera by at most 0.02 units; the extra 1e-6 absorbs
            // float rounding.
            Assert.InRange(Vector3.Distance(cam.LocalPosition, origin.LocalPosition), 0f, 0.02f + 1e-6f);
            s.Host.Step();
        }
        Assert.Equal(10, moved);
        Assert.Equal(origin, (cam.LocalPosition, cam.LocalRotation));

        // A new shake cuts the running one short and starts again from the stored origin.
        shaker.Do(1);
        s.Host.StepSeconds(0.2f);
        Assert.NotEqual(origin.LocalPosition, cam.LocalPosition);
        // With zero intensity the new shake moves nothing itself, so a camera on its origin after
        // 0.12 s, just past the 0.1 Delay, shows that the old shake was stopped and its offset
        // removed.
        shaker.Do(new kt_Shaker.Info { ShakeIntensity = 0f, Delay = 0.1f });
        s.Host.StepSeconds(0.12f);
        Assert.Equal(origin, (cam.LocalPosition, cam.LocalRotation));
    }

    [Fact]
    public void The_scene_holds_the_five_presets_the_game_calls_by_index()
    {
        using var s = new PresentationStage();
        var shaker = s.Ctx.Shaker!;
        Assert.True(shaker.ShakesPresents.Count >= 5);
        foreach (int index in new[] { 0, 1, 3, 4 })
        {
            shaker.Do(index);
            // Waits up to 30 steps for the preset to displace the camera. The result is not
            // checked here; the next line fails with the preset's index if no shake is running.
            s.Host.StepUntil(() => shaker.shakeIntensity > 0f && shaker.ShakeObject!.LocalPosition != shaker.originPosition, 30);
            Assert.True(shaker.shakeIntensity > 0f, "preset " + index);
            // Three seconds must be enough for each of these presets to end and put the camera
            // back exactly.
            s.Host.StepSeconds(3f);
            Assert.Equal(shaker.originPosition, shaker.ShakeObject!.LocalPosition);
        }
    }

    /// <summary>
    /// dx and dy point from the floor side into the level, and roll is the rig's Z angle. For
    /// Right, (-1, 0) puts the rig verticalDif to the left of the player, rolled by 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(LevelSides.Down, 0f, 1f, 0f)]
    [InlineData(LevelSides.Up, 0f, -1f, 180f)]
    [InlineData(LevelSides.Left, 1f, 0f, 270f)]
    [InlineData(LevelSides.Right, -1f, 0f, 90f)]
    public void While_playing_the_rig_sits_on_the_floor_side_s_inner_side_of_the_player_and_rolls_to_it(LevelSides side, float dx, float dy, float roll)
    {
        using var s = new PresentationStage();
        var rig = s.Ctx.CameraRig!;
        var player = s.Ctx.Player!.Transform;
        s.Gm.StartGame();
        player.Position = new Vector3(0.7f, -0.4f, 0f);
        kt_ChangerManager.Instance!.Change(side, false, false);
        player.Position = new Vector3(0.7f, -0.4f, 0f);
        s.Host.StepSeconds(3f);
        // Built from the player's position after the 3 s, not from the values set above, so
        // movement in between is taken in. The tolerance of 0.01 allows for what easing leaves
        // over.
        var expected = player.Position + new Vector3(dx * rig.verticalDif, dy * rig.verticalDif, rig.distance);
        Assert.True(Vector3.Distance(expected, rig.Transform.Position) < 0.01f, $"{rig.Transform.Position} vs {expected}");
        // Compared as whole degrees, since the roll is eased towards its goal too.
        Assert.Equal(roll, rig.Transform.EulerAngles.Z, 0);

        // After the run the rig eases back to where it was built.
        s.Gm.GameOver();
        s.Host.StepSeconds(4f);
        Assert.True(Vector3.Distance(rig.defaultPosition, rig.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// Works out the expected rotation from the pose before each step and demands the same bits
    /// from the rig. Any shortcut the rig takes once it has settled must therefore give exactly
    /// what the full calculation gives. The phases cover the settling, three side changes, half
    /// speed and the return after game over.
    /// </summary>
    [Fact]
    public void The_rig_turns_each_frame_exactly_as_worked_out_afresh_through_settling_side_changes_and_the_end()
    {
        using var s = new PresentationStage();
        var rig = s.Ctx.CameraRig!;
        var t = rig.Transform;
        int settled = 0;
        void Frames(int n, bool playing)
        {
            for (int i = 0; i < n; i++)
            {
                // Rotation and side are read before the step, as inputs of the frame about to run;
                // DeltaTime is read after it, when it belongs to that frame.
                var from = t.Rotation;
                var side = kt_ChangerManager.Instance!.Side;
                s.Host.Step();
                // Until the clock passes RateWaitRot the turn is on hold, so such frames are left
                // out of the comparison.
                if (rig.RateWaitRot >= s.Clock.Time) continue;
                // During a run just the Z angle heads for the side's roll, while X and Y keep
                // their current values. Otherwise the goal is the whole default rotation.
                var goal = playing ? MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(from).X, MathUtil.ToEulerDegrees(from).Y, kt_CameraController.Roll(side))
                    : MathUtil.FromEulerDegrees(rig.defaultRotation);
                var expected = MathUtil.Slerp(from, goal, MathUtil.Clamp01(s.Clock.DeltaTime * kt_Utils.EaseLerpExtreme(rig.LerpRot)));
                Assert.Equal(Bits(expected), Bits(t.Rotation));
                // Counts frames in which the turn changed nothing at all, which are the ones where
                // a shortcut could apply.
                if (Bits(t.Rotation) == Bits(from)) settled++;
            }
        }
        s.Gm.StartGame();
        Frames(240, playing: true);
        foreach (var side in new[] { LevelSides.Left, LevelSides.Up, LevelSides.Down })
        {
            kt_ChangerManager.Instance!.Change(side, false, false);
            Frames(120, playing: true);
        }
        s.Clock.TimeScale = 0.5f;
        Frames(60, playing: true);
        s.Clock.TimeScale = 1f;
        s.Gm.GameOver();
        Frames(240, playing: false);
        // Of the 900 frames stepped, more than 100 must have been settled; otherwise the test
        // would not have exercised that case.
        Assert.True(settled > 100, $"the turn settled in {settled} frames");

        // Raw bits allow no tolerance and tell 0 from -0, which a float comparison treats as
        // equal.
        static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y),
            BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
    }

    [Fact]
    public void A_side_change_pauses_the_follow_briefly_and_dips_the_tilt_after_its_delay()
    {
        using var s = new PresentationStage();
        // The dip happens on the rig's first child, so its local rotation shows the tilt alone,
        // without the rig's roll.
        var tilt = s.Ctx.CameraRig!.Transform.GetChild(0);
        s.Gm.StartGame();
        s.Host.StepSeconds(1f);
        var before = s.Ctx.CameraRig.Transform.Position;
        kt_ChangerManager.Instance!.Change(LevelSides.Up, true, true);
        s.Host.Step();
        Assert.Equal(before, s.Ctx.CameraRig.Transform.Position); // follow waits RateChange / 2
        s.Host.StepSeconds(0.35f);
        // About 0.37 s after the change the tilt is still within half a degree of level, so the
        // dip has not begun.
        Assert.True(MathUtil.Angle(Quaternion.Identity, tilt.LocalRotation) < 0.5f);
        s.Host.StepSeconds(0.2f); // the dip of DownAmount degrees over m_time
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, tilt.LocalRotation), 4f, 8.01f);
        s.Host.StepSeconds(2f); // and springs back
        Assert.True(MathUtil.Angle(Quaternion.Identity, tilt.LocalRotation) < 0.5f);
    }

    [Fact]
    public void The_flash_tints_the_image_picks_the_sprite_and_plays_the_state()
    {
        using var s = new PresentationStage();
        var wave = s.Ctx.Flash!;
        wave.Play("full", Color.White, kt_Showwave.Type.Full);
        // Checked without a step: Play has to set state, sprite and colour at once. The call below
        // leaves the type out and gets the vignette in place of the white sprite.
        Assert.Equal(("full", "white", Color.White), (wave.Anim!.CurrentStateName, wave.m_Image!.Sprite!.Name, wave.m_Image.Color));
        Assert.True(wave.m_Image.FadeAlpha > 0.9f);
        wave.Play("middle", Color.Black);
        Assert.Equal(("middle", "vignette", Color.Black), (wave.Anim.CurrentStateName, wave.m_Image.Sprite!.Name, wave.m_Image.Color));
        s.Host.StepSeconds(1f);
        Assert.Equal(0f, wave.m_Image.FadeAlpha, 3);
    }
}
