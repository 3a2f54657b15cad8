using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Game.Tests.World;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

/// <summary>A whole level-mode run of "Level1" played through the screen, and a second run in the same scene.</summary>
public class LevelRoadTests
{
    private const int Seed = 2;

    private sealed class Road : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Autopilot.Autopilot Pilot;
        public bool PilotOn;
        public readonly List<float> Spells = new();

        public Road()
        {
            WorldFixture.ClearSlots();
            Host = new HeadlessHost(new HeadlessHostOptions { Seed = Seed, RegisterScenes = GameScenes.Register });
            // Scores of earlier sessions: a low best to beat and a last score to show.
            Host.Prefs.SetInt(KeyMasters.BestScore, 3);
            Host.Prefs.SetInt(KeyMasters.LastScore, 5);
            Assert.True(Host.LoadScene(Level1Scene.Name));
            Pilot = new Autopilot.Autopilot(Host.Engine);
            Host.BeforeFrame += _ => { if (PilotOn) Pilot.BeforeFrame(); };
            kt_Event.Global.AddListener<kt_GlobalEvents.OnSlowMotion>(OnSlow);
        }

        private void OnSlow(kt_GlobalEvents.OnSlowMotion e) => Spells.Add(e.Duration);

        public T Find<T>() where T : class => Host.Engine.Scenes.FindComponent<T>(includeInactive: true)!;

        public UiButton Button(string name) => Host.Engine.Scenes.Active!.Find(name, includeInactive: true)!.GetComponent<UiButton>()!;

        public void Dispose()
        {
            kt_Event.Global.RemoveListener<kt_GlobalEvents.OnSlowMotion>(OnSlow);
            Host.Dispose();
            WorldFixture.ClearSlots();
        }
    }

    /// <summary>Stops the autopilot and lifts the fingers it may be holding.</summary>
    private static void HandsOff(Road r)
    {
        r.PilotOn = false;
        r.Host.TouchUp(1);
        r.Host.TouchUp(2);
        r.Host.TouchUp(9);
        r.Host.Step();
    }

    [Fact]
    public void A_level_run_walks_from_the_start_panel_to_the_game_over_panel_and_starts_again()
    {
        using var r = new Road();
        var host = r.Host;
        host.Step(40);
        var gm = kt_GameManager.Instance!;
        var hud = r.Find<kt_UIManager>();
        var streak = r.Find<kt_StreakManager>();
        var rig = r.Find<kt_CameraController>();
        var tilt = r.Find<kt_CameraTil>();
        var stylish = r.Find<kt_Stylish>();
        var player = kt_PlayerController.Instance!;
        var changer = kt_ChangerManager.Instance!;
        var playerMat = stylish.PlayerMat!;

        // Start: the autopilot taps the start control through the interface.
        var start = r.Button("StartButton");
        Assert.Equal("Submit", start.Owner.Tag);
        Assert.True(gm.isGameOver);
        int clicks = host.Engine.Interface.ClickCount;
        r.PilotOn = true;
        Assert.True(host.StepUntil(() => !gm.isGameOver, 120));
        Assert.Equal(clicks + 1, host.Engine.Interface.ClickCount);
        Assert.True(hud.ScoreText.Owner.ActiveInHierarchy);
        Assert.Equal("0", hud.ScoreText.Text);
        Assert.Equal(stylish.Palettes[0].PlayerColor, playerMat.GetColor("_Color"));

        // Intro, then control.
        Assert.True(host.StepUntil(() => player.CanControll, 5 * 60));
        Assert.False(hud.BeginAnim.Owner.ActiveSelf);

        // Steering: a held touch in the left third moves the body and tilts the camera.
        HandsOff(r);
        float x0 = player.Transform.Position.X;
        host.TouchDown(0, 120, 540);
        host.Step(20);
        Assert.True(player.Transform.Position.X < x0 - 0.5f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, tilt.Transform.LocalRotation) > 1f);
        host.TouchUp(0);
        host.Step(10);

        // Flip: a tap in the middle third puts the floor on top; the camera follows and rolls over.
        host.Tap(960, 540);
        Assert.Equal(LevelSides.Up, changer.Side);
        host.StepSeconds(1f);
        Assert.Equal(180f, rig.Transform.EulerAngles.Z, 0);
        Assert.True(rig.Transform.Position.Y < player.Transform.Position.Y);
        host.Tap(960, 540);
        Assert.Equal(LevelSides.Down, changer.Side);
        Assert.False(gm.isGameOver);

        // Pick-ups until the first speed level: announcement, slow motion with zoom, new palette.
        r.PilotOn = true;
        Assert.True(host.StepUntil(() => gm.lastLevel >= 1 || gm.isGameOver, 80 * 60));
        Assert.False(gm.isGameOver);
        Assert.True(gm.point > gm.Levels[0].PointsNeeded);
        Assert.Equal(gm.point.ToString(), hud.ScoreText.Text);
        Assert.Equal(gm.Levels[1].Name, gm.LevelText!.Text);
        Assert.Equal(0.1f, host.Clock.TimeScale);
        Assert.True(rig.inZoom);
        Assert.Contains(2f, r.Spells);
        Assert.Equal(stylish.Palettes[1].PlayerColor, playerMat.GetColor("_Color"));
        host.StepSeconds(2.05f);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.True(gm.LevelText.FadeAlpha > 0.5f);

        // A combo: three pick-ups reach the body 0.2 s apart.
        HandsOff(r);
        host.Step(40);
        int before = gm.point;
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("PickUp");
            item.Transform.Position = player.Transform.Position;
            item.AddComponent<BoxCollider>().IsTrigger = true;
            item.AddComponent<kt_ItemPickUp>();
            host.StepSeconds(0.2f);
        }
        Assert.Equal(before + 3, gm.point);
        Assert.Equal(2, streak.Combo);
        Assert.Equal("COMBO x2", streak.ComboText.Text);
        Assert.True(streak.Anim.GetBool("show"));

        // A lethal hit: hands off until an obstacle ends the run.
        Assert.True(host.StepUntil(() => gm.isGameOver, 60 * 60), "no lethal hit");
        int score = gm.CacheScore;
        Assert.True(score >= before + 3);
        Assert.Equal(score, host.Prefs.GetInt(KeyMasters.BestScore, -1));
        // The first run of a scene keeps the stored last score and only caches it.
        Assert.Equal((5, 5), (host.Prefs.GetInt(KeyMasters.LastScore, -1), gm.CacheLastScore));
        Assert.True(hud.NewHighScoreBox.ActiveSelf);
        host.StepSeconds(1.6f);
        Assert.True(hud.MenuAnim.Owner.ActiveSelf);
        Assert.Equal($"BEST SCORE\n<size=125><b>{score}</b></size>", hud.BestScoreText.Text);
        Assert.Equal($"SCORE\n<size=200><b>{score}</b></size>", hud.GameOverScoreText.Text);
        Assert.Equal("LAST SCORE\n<size=125><b>5</b></size>", hud.LastScoreText.Text);
        Assert.Equal((gm.Levels.FindIndex(l => l.Name == gm.LevelText.Text) + 1).ToString(), hud.LevelGameOverText.Text);

        // Play again: the game-over panel's Submit control starts the level again from its beginning,
        // in a freshly loaded scene with its start panel.
        host.StepSeconds(0.5f);
        var again = r.Button("PlayAgainButton");
        Assert.Equal("Submit", again.Owner.Tag);
        Assert.True(host.Click(again));
        host.Step();
        var gm2 = kt_GameManager.Instance!;
        Assert.NotSame(gm, gm2);
        Assert.Equal(Level1Scene.Name, host.SceneName);
        Assert.True(gm2.isGameOver);
        var hud2 = r.Find<kt_UIManager>();
        host.StepSeconds(1.1f);
        Assert.True(hud2.BeginAnim.Owner.ActiveSelf);
        var start2 = r.Button("StartButton");
        Assert.True(host.Click(start2));
        Assert.False(gm2.isGameOver);
        Assert.False(host.Click(start2)); // the hiding panel takes no second start
        Assert.False(hud2.NewHighScoreBox.ActiveSelf);
        Assert.Equal("0", hud2.ScoreText.Text);
        Assert.Equal(stylish.Palettes[0].PlayerColor, r.Find<kt_Stylish>().PlayerMat!.GetColor("_Color"));

        // The second run plays on: points count from zero again.
        host.StepSeconds(2f);
        Assert.False(gm2.isGameOver);
        Assert.Equal(0, gm2.point);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
