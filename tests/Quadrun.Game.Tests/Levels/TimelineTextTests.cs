/*
 * Tests the text form of timelines, from parsing to playing. Parsing turns the text into routines
 * of steps and rejects a malformed line with its file and line number. Names of fields and
 * routines are not checked there but when a component resolves its targets, which the probe here
 * allows without a whole level. The last test plays a parsed table to show when a target field is
 * read.
 */
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class TimelineTextTests
{
    [Fact]
    public void Repeats_cycle_their_lines_defines_expand_and_a_dash_ends_a_routine()
    {
        var routines = TimelineText.Parse("""
            define beat = pulse A; pulse B
            [Main]
            1.5   fog off; ambient 300 0 255 2; bloom threshold=0.4 softness=0
            repeat 5
              0.25 beat
              0.5  show X
            end
            -     start Other
            [Other]
            2
            -     hide X
            """, "test.timeline");
        var main = routines["Main"];
        // One step before the repeat, five from it and one after. The repeat's number counts
        // lines, not passes, so its two lines give waits of 0.25, 0.5, 0.25, 0.5 and 0.25.
        Assert.Equal(7, main.Length);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.25f, 0.5f, 0.25f }, main[1..6].Select(s => s.Wait));
        Assert.Equal(new[] { "Pulse A", "Pulse B" }, main[5].Actions.Select(a => a.ToString()));
        var bloom = main[0].Actions[2];
        // A bloom parameter left out is NaN, which keeps it apart from softness, given as 0.
        Assert.Equal((0.4f, float.NaN, 0f), (bloom.Threshold, bloom.Diffusion, bloom.Softness));
        // Channels are divided by 255 and not clamped, so 300 stays above 1, at about 1.18.
        Assert.Equal(new Color(300 / 255f, 0f, 1f, 2 / 255f), main[0].Actions[1].Color);
        Assert.Equal(0f, main[6].Wait);
        // Times are the sums of the waits as written.
        var steps = TimelineSchedule.Steps(routines);
        // Other starts with Main's last step, at 1.5 + 0.75 + 1 = 3.25 s, and its own first step
        // runs at that moment.
        Assert.Equal(1.5 + 0.25 * 3 + 0.5 * 2, steps.Find(s => s.Routine == "Other").RunTime, 9);
    }

    [Theory]
    [InlineData("[Main]\n1 glow 3", "test.timeline:2: unknown action 'glow'")]
    [InlineData("[Main]\nsoon show X", "test.timeline:2: 'soon' is not a number")]
    [InlineData("[Main]\n1 ambient 1 2", "test.timeline:2: 'ambient' takes R G B [A]")]
    [InlineData("[Main]\n1 bloom glow=2", "test.timeline:2: bloom has no parameter 'glow'")]
    [InlineData("[Main]\nrepeat 3\n1 show X", "test.timeline:2: repeat without 'end'")]
    [InlineData("1 show X", "test.timeline:1: steps must follow a routine name")]
    [InlineData("[Main]\n1 complete", "test.timeline:2: 'complete' needs the level's catalogue row")]
    [InlineData("[Main]\n-1 show X", "test.timeline:2: a wait cannot be negative")]
    public void A_bad_line_is_reported_with_its_file_and_line(string text, string message)
    {
        // Lines are numbered from 1 and the routine header counts. A lone dash is an ending, but
        // "-1" is read as a number and refused.
        var e = Assert.Throws<TimelineFormatException>(() => TimelineText.Parse(text, "test.timeline"));
        Assert.StartsWith(message, e.Message);
    }

    private sealed class Probe : TimelineComponent
    {
        /// <summary>
        /// Static, so a test must set it before its probe resolves or starts.
        /// </summary>
        public static IReadOnlyDictionary<string, TimelineStep[]> Table = new Dictionary<string, TimelineStep[]>();
        public SceneObject? Marker = null;
        public override IReadOnlyDictionary<string, TimelineStep[]> Timeline => Table;
    }

    [Theory]
    [InlineData("[Main]\n1 show Marker\n- show Markr", "no field 'Markr'")]
    [InlineData("[Main]\n- start Fianl", "starts 'Fianl'")]
    public void A_misspelt_target_fails_when_the_targets_are_resolved(string text, string message)
    {
        Probe.Table = TimelineText.Parse(text, "probe.timeline");
        using var host = new HeadlessHost(new HeadlessHostOptions());
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        // Both texts parse, since the parser does not know the component; the wrong field and the
        // wrong routine name come out only here.
        var e = Assert.Throws<InvalidOperationException>(() => probe.ResolveTargets());
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_unwired_target_is_listed()
    {
        Probe.Table = TimelineText.Parse("[Main]\n- show Marker", "probe.timeline");
        using var host = new HeadlessHost(new HeadlessHostOptions());
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        // The field exists but holds null, so it is returned in a list instead of thrown. Steps
        // are numbered from 0.
        Assert.Equal(new[] { "Main step 0: Show Marker" }, probe.ResolveTargets());
    }

    [Fact]
    public void A_routine_compiled_ahead_acts_on_what_its_field_holds_when_it_starts()
    {
        Probe.Table = TimelineText.Parse("[Main]\n1\n- start Later\n[Later]\n- show Marker", "probe.timeline");
        SceneObject first = null!, second = null!;
        Probe probe = null!;
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e => e.Scenes.Register("Stage", _ =>
        {
            first = new SceneObject("First");
            second = new SceneObject("Second");
            first.SetActive(false);
            second.SetActive(false);
            probe = new SceneObject("Probe").AddComponent<Probe>();
            probe.Marker = first;
        })
        });
        host.LoadScene("Stage");
        host.Step(2);
        // The swap comes after two frames, well before Later starts at 1 s. Had the routine kept
        // the object found at load, First would be shown instead of Second.
        probe.Marker = second;
        host.StepSeconds(1.5f);

        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }
}
