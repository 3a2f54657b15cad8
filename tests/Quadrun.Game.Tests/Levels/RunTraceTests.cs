/*
 * Plays level 1 to its completion with a trace attached to the engine, then reads the trace back
 * as one JSON object per line. The run is arranged to cause each kind of event looked for: a
 * pause, a resume, a slow-motion spell and the completion writes. The trace is attached before the
 * scene loads and detached and flushed before its text is read.
 */
using System.Text.Json;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;
using Quadrun.Runtime.Diagnostics;

namespace Quadrun.Game.Tests.Levels;

public class RunTraceTests
{
    [Fact]
    public void A_traced_level_run_records_its_show_its_music_its_writes_and_its_time_with_frame_and_game_time()
    {
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        var text = new StringWriter();
        var trace = new RunTrace(text, host.Engine);
        host.Engine.Trace = trace;
        Assert.True(host.LoadScene(Level1Scene.Name));
        host.Step();
        // Signs in before the run, since an achievement is expected in the trace at completion.
        Social.Active!.Authenticate(_ => { });
        var gm = kt_GameManager.Instance!;
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        gm.StartGame();
        // Goes past the step at 31 s before the pause, so the pause cannot shift the time measured
        // for it.
        host.StepSeconds(32f);
        gm.Pause();
        host.StepSeconds(1f);
        gm.Pause();
        kt_SlowMotion.Instance!.DoSlow(2f, 0.1f, false);
        // With the 32 s before the pause this makes 102 s of stepping. Completion comes at 90.56 s
        // of game time, which leaves room for what slow motion takes.
        host.StepSeconds(70f);
        host.Engine.Trace = null;
        trace.Flush();

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e => { _ = e.GetProperty("frame").GetInt64(); _ = e.GetProperty("time").GetDouble(); });
        // Returns the earliest match and throws if there is none, so a bare call to it is a check
        // in itself.
        JsonElement First(string name, Func<JsonElement, bool>? also = null) =>
            events.First(e => e.GetProperty("event").GetString() == name && (also is null || also(e)));
        string S(JsonElement e, string key) => e.GetProperty(key).GetString()!;

        // The show: step 2 of the main routine at 31 s shows the light and the kick overlay.
        var step2 = First("step", e => S(e, "routine") == "Main" && e.GetProperty("index").GetInt32() == 2);
        var step0 = First("step", e => S(e, "routine") == "Main" && e.GetProperty("index").GetInt32() == 0);
        // The difference of two steps is used because the clock was already running before the run
        // started.
        Assert.Equal(31.0, step2.GetProperty("time").GetDouble() - step0.GetProperty("time").GetDouble(), 1);
        Assert.True(step2.GetProperty("frame").GetInt64() > step0.GetProperty("frame").GetInt64());
        First("show", e => S(e, "object") == "KickWhite");
        First("routine", e => S(e, "routine") == "ProgressB");
        Assert.Equal(7, First("light").GetProperty("value").GetDouble());
        Assert.Equal(0.9, First("bloom").GetProperty("value").GetProperty("threshold").GetDouble(), 6);
        Assert.Equal(4, First("ambient").GetProperty("value").GetArrayLength());
        First("background", e => S(e, "target") == "Cam");
        First("fog");
        // A bare name that two objects share is given as a path.
        Assert.Contains(events, e => e.TryGetProperty("object", out var o) && o.GetString()!.Contains('/'));

        // Music, pause and slow motion.
        Assert.Equal("TimelineMusic_1", S(First("music-start"), "clip"));
        First("music-pause");
        First("music-resume");
        First("timescale", e => e.GetProperty("to").GetDouble() == 0);
        // Read as a float because 0.1f widened to double is not equal to the double 0.1.
        First("timescale", e => e.GetProperty("to").GetSingle() == 0.1f);
        First("disable", e => S(e, "component") == "AudioSource" && S(e, "object") == "GameManager");
        First("music-stop");

        // Completion: the keys written and the achievement reported.
        Assert.Equal(1, First("pref", e => S(e, "key") == "Level1Complete").GetProperty("value").GetInt32());
        First("pref", e => S(e, "key") == "Unlock04");
        First("achievement");
        Social.Reset();
    }
}
