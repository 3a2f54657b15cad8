/*
 * Compares games that reuse copies from an earlier load with games that build everything anew, and
 * expects no difference in the resulting scenes. Both kinds of game get the same seed and the same
 * scripted steps, so a difference in the text written from their scenes points to state carried
 * over by reuse. An autopilot hooked to BeforeFrame does the playing, which dirties the copies
 * before the scene is left for the menu and loaded again. Further checks make sure that reuse
 * really happens and that play leaves the obstacle templates untouched.
 */
using System.Text;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>A level played, left for the menu and loaded again: what it keeps from the load before must not show.</summary>
public class SceneReloadTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The pilot is attached after the scene
    /// has loaded but before any frame is stepped, so it sees the run from its first frame.
    /// </summary>
    private static HeadlessHost Level1(int seed, bool reuse, out Autopilot.Autopilot pilot)
    {
        WorldFixture.ClearSlots();
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, InMemory = true, ReuseCopies = reuse, RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(Level1Scene.Name));
        // A lambda cannot capture an out parameter, so the local p holds the same pilot for the
        // frame handler.
        var p = pilot = new Autopilot.Autopilot(host.Engine);
        host.BeforeFrame += _ => p.BeforeFrame();
        return host;
    }

    private static void PlayLeaveAndComeBack(HeadlessHost host)
    {
        host.Step(40 * 60);
        Assert.True(host.LoadScene(MenuScene.Name));
        host.Step(30);
        Assert.True(host.LoadScene(Level1Scene.Name));
    }

    /// <summary>Every object of the scene: where it is, whether it is on, which of its components run.</summary>
    private static string Scene(HeadlessHost host)
    {
        var sb = new StringBuilder();
        void Walk(SceneObject o, string path)
        {
            var p = path + "/" + o.Name;
            var t = o.Transform;
            sb.Append(p).Append(o.ActiveSelf ? " on " : " off ").Append(t.Position.ToString("R", null)).Append(t.LocalRotation).Append(t.LocalScale);
            foreach (var c in o.Components) sb.Append(' ').Append(c.GetType().Name).Append(c.IsActiveAndEnabled ? '+' : '-');
            sb.Append('\n');
            foreach (var child in t.Children) Walk(child.Owner, p);
        }
        foreach (var r in host.Engine.Scenes.Active!.Roots) Walk(r, "");
        // The counters are appended because two scenes could look alike while their score, level
        // or number of runs differ.
        var gm = host.Engine.Scenes.FindComponent<kt_GameManager>()!;
        return sb.Append($"points={gm.point} level={gm.lastLevel} over={gm.isGameOver} runs={gm.PlayTimes}").ToString();
    }

    [Fact]
    public void A_level_loaded_again_plays_as_it_does_when_every_copy_is_new()
    {
        string[] scenes = new string[2];
        bool[] sameCopies = new bool[2];
        foreach (bool reuse in new[] { true, false })
        {
            using var host = Level1(seed: 7, reuse, out var pilot);
            host.Step(2);
            // The set is a snapshot by reference, taken before the scene is left, so it can still
            // be compared with the pool of the second load.
            var before = new HashSet<SceneObject>(host.Engine.Scenes.FindComponent<kt_ObstaclesManager>()!.PoolArray, ReferenceEqualityComparer.Instance);
            PlayLeaveAndComeBack(host);
            host.Step(2);
            var after = host.Engine.Scenes.FindComponent<kt_ObstaclesManager>()!.PoolArray;
            // Index 0 holds the result with reuse and index 1 the one without; true means that
            // every pooled group of the second load was already in the first.
            sameCopies[reuse ? 0 : 1] = after.TrueForAll(before.Contains);
            host.Step(40 * 60);
            // Without at least two runs started, equal scenes would say little about what play
            // leaves behind.
            Assert.True(pilot.RunsStarted >= 2);
            scenes[reuse ? 0 : 1] = Scene(host);
        }
        Assert.True(sameCopies[0], "the second load took the first load's pooled groups back");
        // This asks only that at least one group is new, which is enough to show that the two
        // modes differ.
        Assert.False(sameCopies[1]);
        Assert.Equal(scenes[1], scenes[0]);
    }

    /// <summary>The obstacle templates: every part's place and the part animators' values.</summary>
    private static string Templates(HeadlessHost host)
    {
        var om = host.Engine.Scenes.FindComponent<kt_ObstaclesManager>(includeInactive: true)!;
        var sb = new StringBuilder();
        void Walk(SceneObject o)
        {
            var t = o.Transform;
            sb.Append(o.Name).Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).Append('\n');
            foreach (var c in o.Components)
                if (c is kt_ObstacleDynamic d)
                    foreach (var i in d.Objects)
                        sb.Append($"  {i.Transform?.Name} {i.Position.isForward} {i.Position.rate} {i.Position.defaultPosition} {i.Position.m_Transform?.Name}" +
                                  $" {i.Rotation.isForward} {i.Rotation.rate} {i.Rotation.defaultPosition} {i.Scale.isForward} {i.Scale.rate} {i.Scale.defaultPosition}\n");
            foreach (var child in t.Children) Walk(child.Owner);
        }
        foreach (var g in om.ObstaclePrefabs) if (g is not null) Walk(g);
        Walk(om.ItemPrefab!);
        return sb.ToString();
    }

    /// <summary>
    /// Climbs the parents from t, and counts root itself as inside.
    /// </summary>
    private static bool Inside(Transform t, Transform root)
    {
        for (var x = t; x is not null; x = x.Parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }

    [Fact]
    public void Templates_stay_as_built_through_play_and_loads_while_the_copies_move_their_own_parts()
    {
        using var host = Level1(seed: 7, reuse: true, out _);
        var om = host.Engine.Scenes.FindComponent<kt_ObstaclesManager>(includeInactive: true)!;
        var groups = om.ObstaclePrefabs;
        // The text is taken before the first frame, so it describes the templates as built and
        // serves as the reference for both later comparisons.
        string built = Templates(host);
        host.Step(40 * 60);
        Assert.Equal(built, Templates(host));
        // Counts the parts checked, since the loop would pass without testing anything if no copy
        // had an animated part.
        int driven = 0;
        foreach (var copy in om.PoolArray)
            foreach (var d in copy.GetComponentsInChildren<kt_ObstacleDynamic>(includeInactive: true))
                foreach (var i in d.Objects)
                    if ((i.Position.m_Transform ?? i.Rotation.m_Transform ?? i.Scale.m_Transform) is { } t)
                    {
                        // An animator still pointing at the template's transform, or at another
                        // copy's, would move parts that are not its own; the parent walk finds
                        // that out.
                        Assert.True(Inside(t, copy.Transform), $"{copy.Name} drives {t.Name} outside itself");
                        driven++;
                    }
        Assert.True(driven > 0, "no copy drove a moving part");
        PlayLeaveAndComeBack(host);
        // The second load must hand over the very same collection of templates, not an equal one,
        // and its contents must still read as built.
        Assert.Same(groups, host.Engine.Scenes.FindComponent<kt_ObstaclesManager>(includeInactive: true)!.ObstaclePrefabs);
        Assert.Equal(built, Templates(host));
    }

    /// <summary>
    /// A game that plays <paramref name="scene"/> (the pause's options page opened and the volume moved
    /// on the way), leaves it from the pause menu and comes back; the scene's dumps as it comes back, two
    /// frames on and 20 s on.
    /// </summary>
    private static string[] VisitAgain(string scene, bool reuse)
    {
        WorldFixture.ClearSlots();
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 7, InMemory = true, ReuseCopies = reuse, RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(scene));
        var pilot = new Autopilot.Autopilot(host.Engine);
        // The handler stays subscribed for the host's whole life, so this flag hands control over:
        // off while the menus are clicked, on again for the last 20 seconds.
        bool piloting = true;
        host.BeforeFrame += _ => { if (piloting) pilot.BeforeFrame(); };
        host.Step(25 * 60);
        piloting = false;
        host.Step(200);
        host.TapKey(Key.Escape);
        host.Step(60);
        Assert.True(host.Click(Control("OptionsButton")), "the pause menu's OPTIONS could not be clicked");
        host.Step(60);
        // Changes a setting through the open page, so that the scene is left with values other
        // than those it was built with.
        host.Engine.Scenes.FindComponent<UiSlider>()!.Value = 0.3f;
        Assert.True(host.Click(Control("BackButton")), "the options page's BACK could not be clicked");
        host.Step(60);
        Assert.True(host.Click(Control("QuitButton")), "the pause menu's MENU could not be clicked");
        host.Step(90);
        Assert.Equal(MenuScene.Name, host.SceneName);
        Assert.True(host.LoadScene(scene));
        var dumps = new string[3];
        // Taken before any frame runs, so it shows what loading alone produces; the later dumps
        // also include the effects of updates.
        dumps[0] = SceneDump.Of(host);
        host.Step(2);
        dumps[1] = SceneDump.Of(host);
        piloting = true;
        host.Step(20 * 60);
        dumps[2] = SceneDump.Of(host);
        return dumps;

        // Returns the first button found whose owner has this name, and throws when there is none,
        // so a page that failed to open stops the test here.
        UiButton Control(string name)
        {
            foreach (var b in host.Engine.Scenes.FindComponents<UiButton>())
                if (b.Owner.Name == name) return b;
            throw new InvalidOperationException("no active control " + name);
        }
    }

    [Theory]
    [InlineData("Level8")]
    [InlineData("Infinity")]
    public void A_scene_visited_again_holds_in_every_field_what_a_game_that_keeps_nothing_builds_afresh(string scene)
    {
        var kept = VisitAgain(scene, reuse: true);
        var fresh = VisitAgain(scene, reuse: false);
        // The dumps are compared in order of time, so the first failure tells whether the load
        // itself differed or the games drifted apart later.
        Assert.Equal(fresh[0], kept[0]);
        Assert.Equal(fresh[1], kept[1]);
        Assert.Equal(fresh[2], kept[2]);
    }
}
