/*
 * Checks the order in which components are created, enabled, started, updated, disabled and
 * destroyed, how copied object trees are wired, and how the frame goes on after a component
 * throws. The lifecycle tests mostly build objects in a scene callback, step the host frame by
 * frame and compare the calls a Journal recorded, which carry its Tag2 as a prefix when one is
 * set. The copy tests instead build a template, instantiate it and compare references between the
 * two. The last class uses its own component that throws on demand.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class LifecycleTests
{
    [Fact]
    public void A_scene_object_gets_create_enable_then_start_fixed_update_late_each_frame()
    {
        Journal? j = null;
        using var host = TestScenes.Host(_ => j = new SceneObject("A").AddComponent<Journal>());
        // Create and enable have run by the time the host is returned, while start waits for the
        // first step.
        Assert.Equal(new[] { "create", "enable" }, j!.Calls);
        j.Calls.Clear();
        // With this fixed step each of the two frames holds exactly one fixed update. Tests that
        // leave the value alone filter the fixed calls out before comparing.
        host.Engine.Clock.FixedDeltaTime = 1f / 60f;
        host.Step();
        Assert.Equal(new[] { "start", "fixed", "update", "late" }, j.Calls);
        j.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "fixed", "update", "late" }, j.Calls);
    }

    [Fact]
    public void Focus_changes_are_heard_once_each_and_the_same_focus_reported_every_frame_costs_nothing()
    {
        Journal? j = null;
        using var host = TestScenes.Host(_ => j = new SceneObject("A").AddComponent<Journal>());
        // Settles the focus before measuring, so the loop sees only repeats of a state already
        // reported.
        host.Engine.SetFocus(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) host.Engine.SetFocus(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Engine.SetFocus(false);
        host.Engine.SetFocus(false);
        host.Engine.SetFocus(true);
        // The first SetFocus(true) left no entry, so the engine counts as focused from the start;
        // the second false is no change either.
        Assert.Equal(new[] { "blur", "focus" }, j!.Calls.Where(c => c is "blur" or "focus"));
    }

    [Fact]
    public void Disabling_stops_frame_calls_and_enabling_again_does_not_start_twice()
    {
        Journal? j = null;
        using var host = TestScenes.Host(_ => j = new SceneObject("A").AddComponent<Journal>());
        // Gets start out of the way before the list is cleared, so that a start after enabling
        // again would be seen as a second one.
        host.Step();
        j!.Calls.Clear();
        j.Enabled = false;
        host.Step();
        j.Enabled = true;
        host.Step();
        // The frame stepped while disabled adds nothing between disable and enable.
        Assert.Equal(new[] { "disable", "enable", "update", "late" }, j.Calls.Where(c => c != "fixed"));
    }

    [Fact]
    public void Component_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var spawned = new List<Journal>();
        // Hands the test's own list to the spawner, which fills it during its first update.
        using var host = TestScenes.Host(_ => new SceneObject("Spawner").AddComponent<SpawnOnce>().Into = spawned);
        host.Step();
        var j = Assert.Single(spawned);
        // Create and enable come at once within the spawning frame; start is put off, and with it
        // the first update.
        Assert.Equal(new[] { "create", "enable" }, j.Calls);
        host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, j.Calls.Where(c => c != "fixed"));
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_activated_and_its_children_follow()
    {
        Journal? parent = null, child = null;
        SceneObject? root = null;
        using var host = TestScenes.Host(_ =>
        {
            root = new SceneObject("Root");
            parent = root.AddComponent<Journal>();
            parent.Tag2 = "p";
            var c = new SceneObject("Child", root.Transform);
            child = c.AddComponent<Journal>();
            child.Tag2 = "c";
            // The components were added while the root was still active, yet the lists below are
            // empty: creation is held back during the scene callback, and an object switched off
            // by its end gets none.
            root.SetActive(false);
        });
        Assert.Empty(parent!.Calls);
        root!.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, parent.Calls);
        Assert.Equal(new[] { "c.create", "c.enable" }, child!.Calls);
        root.SetActive(false);
        // The child was not switched off itself; it is inactive only through its parent, so
        // ActiveSelf stays true.
        Assert.False(child.Owner.ActiveInHierarchy);
        Assert.True(child.Owner.ActiveSelf);
        Assert.Equal("c.disable", child.Calls[^1]);
    }

    [Fact]
    public void Destroy_runs_disable_and_destroy_and_the_object_then_counts_as_missing()
    {
        Journal? j = null;
        SceneObject? o = null;
        using var host = TestScenes.Host(_ => { o = new SceneObject("A"); j = o.AddComponent<Journal>(); });
        host.Step();
        SceneObject.Destroy(o);
        // Both calls have already run when Destroy returns, without waiting for a frame.
        Assert.Equal(new[] { "disable", "destroy" }, j!.Calls.TakeLast(2));
        // The variables still hold their objects, as reading j.Calls below shows. Comparing with
        // == null is true here through an overloaded operator, while an is null test would see a
        // live reference.
        Assert.True(o == null);
        Assert.True(j == null);
        Assert.Null(host.Engine.Scenes.Find("A"));
        host.Step(); // no further calls, no failure
        Assert.Equal("destroy", j!.Calls[^1]);
    }

    [Fact]
    public void Components_keep_their_order_as_they_come_and_go_and_a_copy_has_them_in_the_same_order()
    {
        SceneObject? o = null;
        var added = new List<Journal>();
        using var host = TestScenes.Host(_ =>
        {
            o = new SceneObject("Holder");
            // This overload takes a ready-made component, so Tag2 is set before the component is
            // attached.
            for (int i = 0; i < 6; i++) added.Add(o.AddComponent(new Journal { Tag2 = "j" + i }) as Journal ?? throw new InvalidOperationException());
        });
        string Order(SceneObject x) => string.Join(" ", x.Components.Select(c => ((Journal)c).Tag2));
        Assert.Equal("j0 j1 j2 j3 j4 j5", Order(o!));
        // One from the middle and the last one, so that both kinds of removal are covered.
        SceneObject.Destroy(added[1]);
        SceneObject.Destroy(added[5]);
        host.Step();
        o!.AddComponent(new Journal { Tag2 = "j6" });
        Assert.Equal("j0 j2 j3 j4 j6", Order(o));
        Assert.Equal(5, o.ComponentCount);
        // With j1 gone, j2 has moved up from index 2 to index 1; j6 was added at the end instead
        // of filling a gap.
        Assert.Same(added[2], o.ComponentAt(1));
        Assert.Same(added[0], o.GetComponent<Journal>());
        Assert.Equal(new[] { "j0", "j2", "j3", "j4", "j6" }, o.GetComponents<Journal>().Select(j => j.Tag2));
        var copy = SceneObject.Instantiate(o);
        Assert.Equal(Order(o), Order(copy));
        // The copy must hold new components, not the same instances listed a second time.
        Assert.DoesNotContain(copy.Components, c => o.Components.Contains(c));
        SceneObject.Destroy(copy);
        host.Step();
        Assert.Equal(0, copy.ComponentCount);
    }

    [Fact]
    public void Copies_of_a_template_point_at_their_own_parts()
    {
        var template = SceneObject.CreateTemplate("Group");
        // A child of the template that the holder also refers to, both directly and through a
        // list.
        var part = new SceneObject("Part", template.Transform);
        var holder = template.AddComponent<Holder>();
        holder.Target = part;
        holder.Parts = new List<SceneObject> { part };
        holder.Shared = "authored";

        using var host = TestScenes.Host(_ => { });
        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(part, h.Target);
        // A reference to an object within the copied tree is redirected to its counterpart in the
        // copy. The list is a new one, and its entry is redirected to that same counterpart.
        Assert.Same(copy.Transform.GetChild(0).Owner, h.Target);
        Assert.Same(h.Target, h.Parts[0]);
        Assert.NotSame(holder.Parts, h.Parts);
        Assert.Equal("authored", h.Shared);
        Assert.True(h.Woken);
        // OnCreate has run on the copy but not on the template, which is only a pattern to copy
        // from.
        Assert.False(holder.Woken);
    }

    private sealed class SpawnOnce : Component
    {
        public List<Journal> Into = new();
        protected override void OnUpdate()
        {
            // The list doubles as the flag for having spawned, so later updates add nothing.
            if (Into.Count > 0) return;
            Into.Add(new SceneObject("Spawned").AddComponent<Journal>());
        }
    }

    /// <summary>
    /// Has one field of each kind that copying treats differently: references into the tree, lists,
    /// arrays, a string, a plain value and a private list.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public List<SceneObject> Parts = new();
        public string Shared = "";
        public bool Woken;
        public System.Numerics.Vector3 Offset;
        public Transform[] Ends = Array.Empty<Transform>();
        public int[] Counts = Array.Empty<int>();
        /// <summary>
        /// Private and readonly, so a copy gets its contents only if non-public fields are handled
        /// too.
        /// </summary>
        private readonly List<float> _weights = new();
        public List<float> Weights => _weights;
        protected override void OnCreate() => Woken = true;
    }

    [Fact]
    public void Copies_get_value_fields_as_they_are_and_arrays_and_private_lists_of_their_own()
    {
        var template = SceneObject.CreateTemplate("Group");
        var end = new SceneObject("End", template.Transform);
        // Not part of the template's tree, so the copy has no counterpart for it and must keep the
        // reference as it is.
        var outside = new SceneObject("Outside").Transform;
        var holder = template.AddComponent<Holder>();
        holder.Offset = new System.Numerics.Vector3(1, 2, 3);
        holder.Ends = new[] { end.Transform, outside };
        holder.Counts = new[] { 4, 5 };
        holder.Weights.Add(0.5f);

        using var host = TestScenes.Host(_ => { });
        // Given a component, Instantiate copies its whole object with children and returns the
        // matching component of the copy, as the child found through h.Owner shows.
        var h = SceneObject.Instantiate(holder);
        Assert.NotSame(holder, h);
        Assert.Equal(holder.Offset, h.Offset);
        Assert.NotSame(holder.Ends, h.Ends);
        Assert.Same(h.Owner.Transform.GetChild(0), h.Ends[0]);
        Assert.Same(outside, h.Ends[1]);
        Assert.NotSame(holder.Counts, h.Counts);
        Assert.Equal(holder.Counts, h.Counts);
        // Sharing the list would let a change to one object's weights show up in the other.
        Assert.NotSame(holder.Weights, h.Weights);
        Assert.Equal(new[] { 0.5f }, h.Weights);
    }
}

public class InterfaceCopyTests
{
    [Fact]
    public void A_copied_button_gets_its_own_listener_list_and_a_shown_control_is_clickable_at_once()
    {
        using var host = TestScenes.Host(_ => { });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var template = new SceneObject("Button", canvas.Transform);
        template.AddComponent<UiRect>().At(0.5f, 0.5f, 200, 100);
        template.AddComponent<UiImage>();
        var button = template.AddComponent<UiButton>();
        int originalClicks = 0, copyClicks = 0;
        button.OnClick.AddListener(() => originalClicks++);

        var copy = SceneObject.Instantiate(template, canvas.Transform).GetComponent<UiButton>()!;
        copy.OnClick.AddListener(() => copyClicks++);
        // The copy lies at the same spot as the original, so the original is hidden to leave the
        // copy alone under the click.
        template.SetActive(false);
        // No frame is stepped between making the copy and clicking it; the click must not depend
        // on one.
        Assert.True(host.Click(copy));
        Assert.Equal((1, 1), (originalClicks, copyClicks)); // the copy keeps the listener it was made with, plus its own
        template.SetActive(true);
        // Press acts on the button itself and not on a screen position, so the copy lying at the
        // same spot does not matter. Only the original's count rises, from 1 to 2.
        Assert.True(button.Press());
        Assert.Equal((2, 1), (originalClicks, copyClicks));
    }
}

/// <summary>With exceptions contained, a component that throws is reported and the pass goes on with the next one.</summary>
public class ContainedExceptionTests
{
    private sealed class Thrower : Component
    {
        public List<string> Shared = null!;
        public string Id = "";
        public bool ThrowInUpdate, ThrowInLate, DisableFirst;
        protected override void OnUpdate()
        {
            // Recorded before anything can throw or switch off, so the list shows which callbacks
            // were entered, not which ones finished.
            Shared.Add(Id + ".update");
            // Comes before the throw, so the component has left the update lists by the time the
            // exception reaches the pass.
            if (DisableFirst) Enabled = false;
            if (ThrowInUpdate) throw new InvalidOperationException("boom " + Id);
        }
        protected override void OnLateUpdate()
        {
            Shared.Add(Id + ".late");
            if (ThrowInLate) throw new InvalidOperationException("late boom " + Id);
        }
    }

    [Fact]
    public void Every_other_component_runs_once_in_order_and_each_throw_is_logged_with_its_component()
    {
        var calls = new List<string>();
        var all = new List<Thrower>();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            ContainExceptions = true,
            InMemory = true,
            RegisterScenes = e => e.Scenes.Register("T", _ =>
            {
                foreach (var id in new[] { "a", "b", "c", "d", "e" })
                {
                    var t = new SceneObject(id).AddComponent<Thrower>();
                    t.Shared = calls;
                    t.Id = id;
                    all.Add(t);
                }
                all[0].ThrowInUpdate = true;                            // the first of the pass
                all[2].ThrowInUpdate = all[2].ThrowInLate = true;       // one in the middle, in both passes
                all[3].ThrowInUpdate = all[3].DisableFirst = true;      // one that leaves the lists before it throws
                all[4].ThrowInLate = true;                              // the last of a pass
            }),
        });
        host.LoadScene("T");
        host.Step();
        // After d disables itself and throws, e must still run exactly once, neither skipped nor
        // repeated. There is no d.late because d is off by then, whereas c gets its late call in
        // spite of having thrown in update.
        Assert.Equal(new[] { "a.update", "b.update", "c.update", "d.update", "e.update", "a.late", "b.late", "c.late", "e.late" }, calls);
        var errors = host.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Three from the update pass (a, c, d) and two from the late pass (c, e).
        Assert.Equal(5, errors.Count);
        Assert.Contains(errors, t => t.Contains("on 'a'") && t.Contains("boom a"));
        // The text late boom c also contains boom c, so late is excluded here to tell the two
        // errors of this component apart.
        Assert.Contains(errors, t => t.Contains("on 'c'") && t.Contains("boom c") && !t.Contains("late"));
        Assert.Contains(errors, t => t.Contains("on 'c'") && t.Contains("late boom c"));
        Assert.Contains(errors, t => t.Contains("on 'd'") && t.Contains("boom d"));
        Assert.Contains(errors, t => t.Contains("on 'e'") && t.Contains("late boom e"));

        // The next frame runs them all again (the one that switched itself off excepted).
        calls.Clear();
        host.Step();
        // Throwing does not disable a component: a, c and e run and throw again, and only d stays
        // away.
        Assert.Equal(new[] { "a.update", "b.update", "c.update", "e.update", "a.late", "b.late", "c.late", "e.late" }, calls);
    }
}
