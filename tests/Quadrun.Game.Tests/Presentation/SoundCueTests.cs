/*
 * Checks which sounds play, and when, in the real game scenes run headless. Looping themes are
 * followed through their AudioSource, while short effects are judged by how much the engine's
 * one-shot count for a clip grows. Each test resets the static Social state at both ends, so that
 * nothing carries over from or into another test.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class SoundCueTests
{
    /// <summary>
    /// A clip that has not been played has no entry, which counts as zero.
    /// </summary>
    private static int Played(HeadlessHost host, string clip) => host.Engine.Audio.OneShotCounts.TryGetValue(clip, out int n) ? n : 0;

    [Fact]
    public void The_board_opens_with_a_fanfare_and_then_the_menu_theme()
    {
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(OnlineScene.Name));
        host.Step();
        var fanfare = host.Engine.Scenes.Find("OnlineFanfare")!.GetComponent<AudioSource>()!;
        // The theme's object is still inactive at this point, so the search must include inactive
        // objects to find it.
        var theme = host.Engine.Scenes.Find("MenuMusic", includeInactive: true)!;
        Assert.True(fanfare.IsPlaying);
        Assert.False(theme.ActiveSelf);
        // The limit is the fanfare's length in frames at 60 per second, plus half a second: a 3 s
        // clip would allow 210 frames.
        Assert.True(host.StepUntil(() => theme.ActiveSelf, (int)(fanfare.Clip!.Length * 60) + 30));
        host.Step();
        Assert.False(fanfare.IsPlaying);
        Assert.True(theme.GetComponent<AudioSource>()!.IsPlaying);
        Social.Reset();
    }

    [Fact]
    public void A_button_of_the_overlay_clicks_when_pressed()
    {
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(Level1Scene.Name));
        host.StepSeconds(2f); // the start panel has come in
        int before = Played(host, "Click");
        var start = host.Engine.Scenes.Find("StartButton", includeInactive: true)!.GetComponent<UiButton>()!;
        Assert.True(host.Click(start));
        host.Step();
        Assert.Equal(before + 1, Played(host, "Click"));
        Social.Reset();
    }

    [Fact]
    public void A_flip_sounds_and_a_turn_of_the_floor_by_a_gate_does_not()
    {
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(Level1Scene.Name));
        host.Step();
        kt_GameManager.Instance!.StartGame();
        host.Step();
        // Only the growth from here matters, so effects played while the scene loaded do not
        // disturb the check.
        int before = Played(host, "Flip");
        kt_ChangerManager.Instance!.Flip();
        host.Step();
        Assert.Equal(before + 1, Played(host, "Flip"));
        kt_ChangerManager.Instance!.Change(LevelSides.Left, false, true);
        host.Step();
        Assert.Equal(before + 1, Played(host, "Flip"));

        // With the sound preference at 0 the flip still happens, but the count must stay where the
        // first flip left it.
        host.Prefs.SetInt(KeyMasters.Sound, 0);
        kt_ChangerManager.Instance!.Flip();
        host.Step();
        Assert.Equal(before + 1, Played(host, "Flip"));
        Social.Reset();
    }

    [Fact]
    public void The_start_up_screen_and_the_menu_play_one_theme_that_goes_on_across_the_scene_change()
    {
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(StartupScene.Name));
        host.StepSeconds(2f);
        // Looked up afresh on each call, because the scene change replaces the object; a kept
        // reference would still point to the start-up scene's source.
        AudioSource Theme() => host.Engine.Scenes.Active!.Find("MenuMusic")!.GetComponent<AudioSource>()!;
        Assert.True(Theme().IsPlaying);
        Assert.Equal("MenuTheme", Theme().Clip!.Name);
        Assert.True(host.StepUntil(() => host.SceneName == MenuScene.Name, 10 * 60));
        host.Step(2);
        // The menu's theme picks up where the start-up screen's was (8 s in), not from its start.
        Assert.True(Theme().IsPlaying);
        // A theme restarted by the menu would read close to zero here, two frames after the
        // change.
        Assert.InRange(Theme().TimeD, 7.9, 8.5);
        Social.Reset();
    }
}
