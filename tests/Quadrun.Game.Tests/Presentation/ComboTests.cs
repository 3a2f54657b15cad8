/*
 * Checks the combo counter, its caption and its badge by sending point events at chosen gaps. The
 * first point of a streak leaves the combo at 0 and each one in time adds 1, so three points give
 * 2, the first value that shows the badge. Run sends the points and records what is visible right
 * after each.
 */
using Kelvari;

namespace Quadrun.Game.Tests.Presentation;

public class ComboTests
{
    private static kt_StreakManager Streak(PresentationStage s) => s.Ctx.Streak!;

    /// <summary>Sends points with the given gaps in seconds and records (combo, caption, show, state) after each.</summary>
    private static List<(int Combo, string Caption, bool Show, string State)> Run(PresentationStage s, params float[] gaps)
    {
        var st = Streak(s);
        var seen = new List<(int, string, bool, string)>();
        foreach (float gap in gaps)
        {
            // A gap of 0 sends the point without stepping, so the clock stands still; the deadline
            // test relies on it.
            if (gap > 0) s.Host.StepSeconds(gap);
            // Constructing the event is what sends it, so the object itself is discarded.
            _ = new kt_GlobalEvents.OnPoint(1);
            seen.Add((st.Combo, st.ComboText.Text, st.Anim.GetBool("show"), st.Anim.CurrentStateName));
        }
        return seen;
    }

    [Fact]
    public void Points_0_4_s_apart_show_the_badge_from_the_third_and_punch_from_the_fourth()
    {
        using var s = new PresentationStage();
        var seen = Run(s, 0.1f, 0.4f, 0.4f, 0.4f);
        Assert.Equal((0, false), (seen[0].Combo, seen[0].Show));
        Assert.Equal((1, false), (seen[1].Combo, seen[1].Show));
        Assert.Equal((2, "COMBO x2", true), (seen[2].Combo, seen[2].Caption, seen[2].Show));
        Assert.NotEqual("Pum", seen[2].State);
        Assert.Equal((3, "COMBO x3", true, "Pum"), seen[3]);
    }

    [Fact]
    public void A_late_point_breaks_the_streak_at_once_and_the_badge_hides_after_TimeToHide()
    {
        using var s = new PresentationStage();
        var st = Streak(s);
        Run(s, 0.1f, 0.2f, 0.2f);
        Assert.True(st.Anim.GetBool("show"));
        var late = Run(s, 0.45f);
        Assert.Equal((3, true), (late[0].Combo, late[0].Show)); // 0.45 s is inside the window
        // 0.6 s is past the window: the point starts a new streak at 0 and hides the badge in the
        // same call.
        late = Run(s, 0.6f);
        Assert.Equal((0, false), (late[0].Combo, late[0].Show));

        Run(s, 0.1f, 0.2f, 0.2f);
        Assert.True(st.Anim.GetBool("show"));
        // No point follows this time, so the badge has to go by itself: still shown after 0.45 s,
        // hidden by 0.55 s.
        s.Host.StepSeconds(0.45f);
        Assert.True(st.Anim.GetBool("show"));
        s.Host.StepSeconds(0.1f);
        Assert.False(st.Anim.GetBool("show"));
    }

    [Fact]
    public void A_point_exactly_at_the_deadline_extends_the_streak()
    {
        using var s = new PresentationStage();
        var st = Streak(s);
        Run(s, 0.1f);
        // The time field holds the streak's deadline, so this makes the deadline equal to now. A
        // combo of 1 shows that the limit itself still counts as in time.
        st.time = s.Clock.Time; // the window closes right now
        Assert.Equal(1, Run(s, 0f)[0].Combo);
    }

    [Fact]
    public void The_run_start_point_of_zero_counts_for_the_streak()
    {
        using var s = new PresentationStage();
        var st = Streak(s);
        s.Host.Step(5);
        s.Gm.StartGame(); // sends OnPoint(0)
        s.Host.Step(6);
        // Setting point sends the second event. The combo is 1 because the zero point sent by
        // StartGame was the first.
        s.Gm.point = 1;
        Assert.Equal(1, st.Combo);
    }
}
