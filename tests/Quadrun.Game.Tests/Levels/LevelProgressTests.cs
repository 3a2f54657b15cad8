/*
 * Tests how progress through a level is counted, shown and stored. A small stage built here joins
 * one percentage counter to a bar, a fill image and a label, while the star counter runs on the
 * level 1 fixture and the key table is read directly. Seeds go into the preference store before
 * the scene loads, so a component that reads the store at its start finds them. The tests then
 * step a headless host and read the outcome from the label, the image and the store.
 */
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class LevelProgressTests
{
    /// <summary>
    /// One frame at 60 per second, used as tolerance: a period that ends between two frames is seen
    /// only at the next one.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>A counter and its bar on a bare stage, started when the stage goes live.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host;
        public ScorePorcentaje Counter = null!;
        public PorgressBar Bar = null!;
        public UiImage Fill = null!;
        public Label Text = null!;

        /// <summary>
        /// Registering only hands over the builder; Build runs inside LoadScene and fills the null
        /// fields. The seed therefore has to sit between the two, and loading "Stage" again builds
        /// a new counter and bar with the same key and period.
        /// </summary>
        public Stage(string key, float tiempo, Action<PreferenceStore>? seed = null)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = e => e.Scenes.Register("Stage", _ => Build(key, tiempo)) });
            seed?.Invoke(Host.Prefs);
            Host.LoadScene("Stage");
        }

        private void Build(string key, float tiempo)
        {
            var counterObj = new SceneObject("Counter");
            // Key and Tiempo are set before AddComponent, so they are in place for whatever the
            // counter does as it is attached.
            Counter = new ScorePorcentaje { Key = key, Tiempo = tiempo };
            counterObj.AddComponent(Counter);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var full = new SceneObject("Full", canvas.Transform);
            Fill = full.AddComponent<UiImage>();
            Fill.Type = ImageType.Filled;
            Text = new SceneObject("Text", canvas.Transform).AddComponent<Label>();
            Bar = new PorgressBar { OBJScore = counterObj, FullScore = full, Texto = Text };
            new SceneObject("Bar", canvas.Transform).AddComponent(Bar);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_counter_adds_a_point_per_period_and_the_bar_stops_rewriting_once_full()
    {
        using var s = new Stage("PorcentajeLevel1", 0.9f);
        double start = s.Host.Clock.TimeD;
        Assert.True(s.Host.StepUntil(() => s.Text.Text == "1%"));
        Assert.InRange(s.Host.Clock.TimeD - start, 0.9, 0.9 + Frame + 1e-6);
        Assert.Equal(0.01f, s.Fill.FillAmount, 4);
        Assert.True(s.Host.StepUntil(() => s.Text.Text == "42%"));
        Assert.Equal(42, s.Host.Prefs.GetInt("PorcentajeLevel1"));
        Assert.True(s.Host.StepUntil(() => s.Counter.Porcentaje == 100));
        // A hundred periods of 0.9 s make 90 s. A counter that lost even one frame per point would
        // end about 1.67 s late and miss this window.
        Assert.InRange(s.Host.Clock.TimeD - start, 90 - Frame, 90 + Frame + 1e-6);
        // The extra frame lets the bar show the 100, whichever of the two components updated
        // first.
        s.Host.Step();
        Assert.Equal("100%", s.Text.Text);
        Assert.Equal(1f, s.Fill.FillAmount);
        // Counting stops at Cien; the text is no longer written once the bar is full.
        s.Text.Text = "kept";
        // Three seconds hold three more periods of 0.9 s, so a counter that went on would read
        // 103.
        s.Host.StepSeconds(3f);
        Assert.Equal(100, s.Counter.Porcentaje);
        Assert.Equal("kept", s.Text.Text);
    }

    [Theory]
    [InlineData(20, 73)]  // a weaker run leaves the best value
    [InlineData(74, 74)]  // a better run raises it
    public void The_stored_percentage_is_only_ever_raised(int reached, int expected)
    {
        // The store holds 73 before the run. Reaching 20 must leave it, and reaching 74 must
        // replace it.
        using var s = new Stage("PorcentajeLevelL8", 0.5f, p => p.SetInt("PorcentajeLevelL8", 73));
        Assert.True(s.Host.StepUntil(() => s.Counter.Porcentaje == reached));
        s.Host.LoadScene("Stage"); // the run ends: the scene is left
        Assert.Equal(expected, s.Host.Prefs.GetInt("PorcentajeLevelL8"));
    }

    [Fact]
    public void Each_level_has_its_keys_and_levels_16_and_17_store_no_percentage()
    {
        Assert.Equal(("PuntajeRecord", "PorcentajeLevel1"), (LevelProgressTable.For(1).StarKey, LevelProgressTable.For(1).PercentKey));
        Assert.Equal(("PuntajeRecordL8", "PorcentajeLevelL8"), (LevelProgressTable.For(8).StarKey, LevelProgressTable.For(8).PercentKey));
        Assert.Equal("PorcentajeLevelL15", LevelProgressTable.For(15).PercentKey);
        Assert.Null(LevelProgressTable.For(16).PercentKey);
        Assert.Equal("PuntajeRecordL17", LevelProgressTable.For(17).StarKey);
        Assert.Null(LevelProgressTable.For(17).PercentKey);
    }

    [Fact]
    public void The_star_counter_awards_on_10_20_and_30_and_writes_only_while_the_label_reads_them()
    {
        using var f = new LevelContentFixture(p => p.SetInt("PuntajeRecord", 1500));
        var saver = f.Host.Engine.Scenes.FindComponent<Saver>()!;
        var stars = f.Host.Engine.Scenes.FindComponent<PuntosNivel>()!;
        // An arbitrary mark, neither an award nor zero, so that a write to the score shows up.
        saver.score = 7;

        f.ScoreLabel.Text = "9";
        f.Host.Step(3);
        Assert.Equal((7, 1500), (saver.score, f.Host.Prefs.GetInt("PuntajeRecord")));

        f.ScoreLabel.Text = "10";
        f.Host.Step();
        Assert.Equal((500, 500), (saver.score, f.Host.Prefs.GetInt("PuntajeRecord")));
        // The key is removed because a second write of 500 over 500 could not be seen; its return
        // proves the write.
        f.Host.Prefs.DeleteKey("PuntajeRecord");
        f.Host.Step();
        Assert.Equal(500, f.Host.Prefs.GetInt("PuntajeRecord")); // written again every frame at "10"
        Assert.True(stars.Star1!.ActiveSelf);

        f.ScoreLabel.Text = "11";
        f.Host.Prefs.DeleteKey("PuntajeRecord");
        f.Host.Step(2);
        Assert.False(f.Host.Prefs.HasKey("PuntajeRecord"));

        // Each text gets a single frame. The steps to 21 and 31 show that the award and the stars
        // stay once the label has moved on.
        foreach (var text in new[] { "20", "21", "30", "31" }) { f.ScoreLabel.Text = text; f.Host.Step(); }
        Assert.Equal((1500, 1500), (saver.score, f.Host.Prefs.GetInt("PuntajeRecord")));
        Assert.True(stars.Star1.ActiveSelf && stars.Star2!.ActiveSelf && stars.Star3!.ActiveSelf);
    }
}
