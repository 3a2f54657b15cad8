/*
 * Pins down the event bus rules: who is subscribed, in what order listeners hear a message, and
 * what happens when the list changes or a callback throws. Most tests use a bus of their own and
 * messages from Quiet, so nothing leaks to the global bus. The self-delivery test instead needs a
 * headless host, since constructing or sending a message there goes through kt_Event.Global.
 */
using Kelvari;

namespace Quadrun.Game.Tests.Core;

public class EventBusTests
{
    /// <summary>
    /// Counts points and keeps the text of what it heard, so tests can check both number and order.
    /// </summary>
    private sealed class Listener
    {
        public int Count;
        public readonly List<string> Seen = new();
        public void OnPoint(kt_GlobalEvents.OnPoint m) { Count++; Seen.Add("point" + m.Point); }
        public void OnStart(kt_GlobalEvents.OnStartPlay m) => Seen.Add("start");
    }

    /// <summary>A point message made without its constructor, so it does not reach the global bus.</summary>
    private static kt_GlobalEvents.OnPoint Quiet(int p)
    {
        var m = (kt_GlobalEvents.OnPoint)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(kt_GlobalEvents.OnPoint));
        m.Point = p;
        return m;
    }

    [Fact]
    public void A_method_of_one_object_is_subscribed_once_but_two_objects_both_hear()
    {
        var bus = new kt_Event();
        var a = new Listener();
        var b = new Listener();
        bus.AddListener<kt_GlobalEvents.OnPoint>(a.OnPoint);
        // The same method on the same object is ignored the second time, so a hears the message
        // once; b has the same method but is another target.
        bus.AddListener<kt_GlobalEvents.OnPoint>(a.OnPoint);
        bus.AddListener<kt_GlobalEvents.OnPoint>(b.OnPoint);
        bus.DispatchEvent(Quiet(3));
        Assert.Equal(1, a.Count);
        Assert.Equal(1, b.Count);
    }

    [Fact]
    public void Messages_deliver_themselves_except_the_start_message()
    {
        using var game = new Quadrun.Runtime.Hosting.HeadlessHost(); // the bus of this game alone
        var l = new Listener();
        kt_Event.Global.AddListener<kt_GlobalEvents.OnPoint>(l.OnPoint);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnStartPlay>(l.OnStart);
        try
        {
            // Constructing a start message delivers nothing; it waits for an explicit dispatch,
            // whereas constructing a point message delivers it at once.
            var start = new kt_GlobalEvents.OnStartPlay();
            Assert.Empty(l.Seen);
            _ = new kt_GlobalEvents.OnPoint(7);
            Assert.Equal(new[] { "point7" }, l.Seen);
            kt_Event.Global.DispatchEvent(start);
            Assert.Equal(new[] { "point7", "start" }, l.Seen);
            // Send must still deliver exactly once per call when spares have been made beforehand.
            kt_GlobalEvents.MakeSpares();
            kt_GlobalEvents.OnStartPlay.Send();
            kt_GlobalEvents.OnPoint.Send(8);
            Assert.Equal(new[] { "point7", "start", "start", "point8" }, l.Seen);
            _ = new kt_GlobalEvents.OnPause(true); // nobody listens: dropped
        }
        finally
        {
            kt_Event.Global.RemoveListener<kt_GlobalEvents.OnPoint>(l.OnPoint);
            kt_Event.Global.RemoveListener<kt_GlobalEvents.OnStartPlay>(l.OnStart);
        }
    }

    [Fact]
    public void The_delivery_list_is_fixed_when_a_delivery_begins()
    {
        var bus = new kt_Event();
        var late = new Listener();
        var removed = new Listener();
        var order = new List<string>();
        // Changes the list from inside a delivery. It runs again in the second delivery, where
        // adding late is a repeat and removing removed finds nothing, so neither call alters the
        // counts.
        void First(kt_GlobalEvents.OnPoint m)
        {
            order.Add("first");
            bus.AddListener<kt_GlobalEvents.OnPoint>(late.OnPoint);
            bus.RemoveListener<kt_GlobalEvents.OnPoint>(removed.OnPoint);
        }
        bus.AddListener<kt_GlobalEvents.OnPoint>(First);
        bus.AddListener<kt_GlobalEvents.OnPoint>(removed.OnPoint);
        bus.DispatchEvent(Quiet(1));
        // The first delivery works from the list as it stood at the start: late is not yet on it
        // and removed still is.
        Assert.Equal(0, late.Count);
        Assert.Equal(1, removed.Count);
        bus.DispatchEvent(Quiet(2));
        Assert.Equal(1, late.Count);
        Assert.Equal(1, removed.Count);
    }

    [Fact]
    public void Removing_what_was_never_added_changes_nothing_and_a_failing_callback_ends_the_delivery()
    {
        var bus = new kt_Event();
        var l = new Listener();
        bus.RemoveListener<kt_GlobalEvents.OnPoint>(l.OnPoint);
        // Removing an unknown listener must not even leave an empty container behind for the
        // message type.
        Assert.Empty(bus.eventContainer);
        bus.AddListener<kt_GlobalEvents.OnPoint>(_ => throw new InvalidOperationException("boom"));
        bus.AddListener<kt_GlobalEvents.OnPoint>(l.OnPoint);
        // The exception passes out through DispatchEvent, and l, subscribed after the failing
        // callback, is never reached.
        Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent(Quiet(1)));
        Assert.Equal(0, l.Count);
    }

    [Fact]
    public void The_callback_id_joins_type_method_and_target_hash()
    {
        var l = new Listener();
        var c = new kt_Event.EventContainer<kt_GlobalEvents.OnPoint>();
        // Listener does not override GetHashCode, so the hash stands for the object and not its
        // contents, which is how one method on two targets gets two ids.
        Assert.Equal(typeof(Listener).FullName + "OnPoint" + l.GetHashCode(), c.GetCallbackMethodId(l.OnPoint));
    }

    /// <summary>
    /// Records its name before running During, so its place in the order is noted before the list
    /// is changed.
    /// </summary>
    private sealed class Named(string name, List<string> heard)
    {
        public Action? During;
        public void OnPoint(kt_GlobalEvents.OnPoint m) { heard.Add(name); During?.Invoke(); }
    }

    [Fact]
    public void Listeners_leaving_and_joining_keep_the_order_of_the_others_between_and_during_deliveries()
    {
        var bus = new kt_Event();
        var heard = new List<string>();
        var (a, b, c, d) = (new Named("a", heard), new Named("b", heard), new Named("c", heard), new Named("d", heard));
        foreach (var l in new[] { a, b, c, d }) bus.AddListener<kt_GlobalEvents.OnPoint>(l.OnPoint);
        // Taking b from the middle must close the gap without reordering the rest.
        bus.RemoveListener<kt_GlobalEvents.OnPoint>(b.OnPoint);
        bus.DispatchEvent(Quiet(1));
        Assert.Equal("a c d", string.Join(' ', heard));

        // During a delivery c lets d go and takes b back: d still hears this one, b only the next.
        c.During = () =>
        {
            // Clearing the hook first limits the change to one delivery; otherwise the next
            // delivery would run it again.
            c.During = null;
            bus.RemoveListener<kt_GlobalEvents.OnPoint>(d.OnPoint);
            bus.AddListener<kt_GlobalEvents.OnPoint>(b.OnPoint);
        };
        heard.Clear();
        bus.DispatchEvent(Quiet(2));
        bus.DispatchEvent(Quiet(3));
        // The first three names are the delivery with the change, the last three the one after: b
        // comes back at the end, not in its old place.
        Assert.Equal("a c d a c b", string.Join(' ', heard));
    }
}
