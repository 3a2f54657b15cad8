/*
 * Checks that listeners may change a UiEvent while it is being invoked, with the typed form first
 * and the plain form after it.
 */
namespace Quadrun.Runtime.Tests;

public class UiEventTests
{
    [Fact]
    public void A_call_goes_to_the_listeners_there_were_when_it_began_and_the_next_call_to_the_changed_list()
    {
        var calls = new List<string>();
        var e = new UiEvent<int>();
        Action<int> late = v => calls.Add("late " + v);
        Action<int> once = null!;
        // During Invoke(1) this swaps itself for late, which must not hear the 1 but does hear the
        // 2.
        once = v => { calls.Add("once " + v); e.RemoveListener(once); e.AddListener(late); };
        e.AddListener(v => calls.Add("first " + v));
        e.AddListener(once);
        e.Invoke(1);
        e.Invoke(2);
        e.RemoveAllListeners();
        e.Invoke(3);
        e.AddListener(late);
        e.Invoke(4);
        Assert.Equal(new[] { "first 1", "once 1", "first 2", "late 2", "late 4" }, calls);

        var plain = new UiEvent();
        int n = 0;
        plain.AddListener(() => n++);
        plain.Invoke();
        plain.AddListener(() => n += 10);
        plain.Invoke();
        // The first call adds 1, the second 1 + 10.
        Assert.Equal(12, n);
    }
}
