/*
 * Checks how the singleton base finds, creates and drops its instance, with Probe as a minimal
 * subclass. Host builds a game whose first scene holds a chosen number of probes, and each test
 * then reads mInstance, which searches the scene or creates an object as needed. The last test
 * runs a second game on another thread to show that instances and bus are kept apart.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Core;

public class SingletonTests
{
    public sealed class Probe : Singleton<Probe> { }

    /// <summary>
    /// Loads scene P with the given number of probes, named Probe0 upwards; scene Other holds a
    /// single one on an object called Fresh.
    /// </summary>
    private static HeadlessHost Host(int probes)
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e =>
            {
                e.Scenes.Register("P", _ => { for (int i = 0; i < probes; i++) new SceneObject("Probe" + i).AddComponent<Probe>(); });
                e.Scenes.Register("Other", _ => new SceneObject("Fresh").AddComponent<Probe>());
            },
        });
        host.LoadScene("P");
        return host;
    }

    [Fact]
    public void With_none_a_read_creates_one_named_after_the_type_and_keeps_returning_it()
    {
        using var host = Host(0);
        var a = Probe.mInstance;
        Assert.NotNull(a);
        Assert.Equal("Probe", a!.Owner.Name);
        Assert.Same(a, Probe.mInstance);
    }

    [Fact]
    public void With_two_a_read_logs_the_line_removes_both_and_the_next_read_creates_a_fresh_one()
    {
        using var host = Host(2);
        // Clearing the stored instance forces the next read to search the scene, where it meets
        // both probes.
        Probe.mInstance = null;
        // The read that finds two returns null and removes both; it does not pick one. The read
        // after it therefore starts from an empty scene.
        Assert.Null(Probe.mInstance);
        Assert.Equal("You have more than one Probe in the scene. You only need 1, it's a singleton!", host.Log.Lines[^1].Text);
        Assert.Equal(LogLevel.Error, host.Log.Lines[^1].Level);
        Assert.Null(host.Engine.Scenes.Find("Probe0"));
        Assert.Null(host.Engine.Scenes.Find("Probe1"));
        var fresh = Probe.mInstance;
        Assert.NotNull(fresh);
        Assert.Equal("Probe", fresh!.Owner.Name);
    }

    [Fact]
    public void After_the_scene_is_replaced_the_next_read_finds_the_new_scene_s_component()
    {
        using var host = Host(1);
        var first = Probe.mInstance;
        host.LoadScene("Other");
        // The == operator is used because Assert.Null looks at the reference alone and would still
        // see the old object held by this local.
        Assert.True(first == null);
        Assert.Equal("Fresh", Probe.mInstance!.Owner.Name);
    }

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_instances_and_their_own_bus()
    {
        using var first = Host(0);
        var mine = Probe.mInstance;
        int heardHere = 0;
        void Count(kt_GlobalEvents.OnPoint _) => heardHere++;
        kt_Event.Global.AddListener<kt_GlobalEvents.OnPoint>(Count);

        Probe? theirs = null;
        kt_Event? theirBus = null;
        // The second game is created, used and disposed entirely on its own thread, while the
        // first stays open on this one.
        var other = new Thread(() =>
        {
            using var second = Host(0);
            theirs = Probe.mInstance;
            theirBus = kt_Event.Global;
            _ = new kt_GlobalEvents.OnPoint(1); // delivers itself on this game's bus
        });
        other.Start();
        // Waiting for the thread to end makes its results visible here and ensures its message has
        // been delivered before the count is checked.
        other.Join();

        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
        Assert.NotSame(kt_Event.Global, theirBus);
        Assert.Same(mine, Probe.mInstance);
        // The other game's point message must not have reached the listener on this game's bus.
        Assert.Equal(0, heardHere);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnPoint>(Count);
    }
}
