/*
 * Starts a headless game in one language, drives it to one named screen and checks the labels in
 * the interface's draw list. Open does the navigation, EnglishTexts gathers the lines that would
 * betray a missing translation, and Measure lays a label out again with the shipped font's metrics
 * to compare with its box. Findings are collected as strings and asserted once, so a failure lists
 * all the problems of that screen. Localization state is static and is reset around each case.
 */
using Kelvari;
using Marrowick;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Localization;

/// <summary>
/// Every label of every screen, in every language: its text comes from the bundles (no English left
/// in another language, no key shown) and fits its box when drawn in the shipped font.
/// </summary>
public sealed class LabelFitTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quadrun-fit-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public LabelFitTests() => LocalizationSetup.Reset();

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the data folder when that is deleted.
        _host?.Dispose();
        LocalizationSetup.Reset();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Four languages by 22 screens make 88 cases. Open compares these names as plain strings,
        // and one it does not know ends up as a running level, so a new screen needs a branch
        // there too.
        foreach (var language in new[] { "English", "Spanish", "French", "German" })
            foreach (var screen in new[] { "startup", "carousel", "chooser", "levels", "options", "settings", "calibration", "controls", "controls refused", "credits", "info", "quit", "start", "run", "pause", "pause options", "pause controls", "game over", "complete", "practice chooser", "practice run", "practice complete" })
                data.Add(language, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_is_translated_and_fits_its_box(string language, string screen)
    {
        Directory.CreateDirectory(_data);
        // Written before the host exists, so the game finds the language at its start, as it would
        // a player's stored choice.
        File.WriteAllText(Path.Combine(_data, "yourSettingsFile.ini"), $"[User]\nLanguage = {language}\n");
        var host = _host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = _data,
            RegisterScenes = GameScenes.Register,
            ScreenWidth = 800,
            ScreenHeight = 600, // the smallest window the game supports: its boxes are the tightest
        });
        host.Prefs.SetInt("Level1", 1);
        Open(host, screen);

        var problems = new List<string>();
        var english = EnglishTexts(language);
        foreach (var item in host.Engine.Interface.DrawList)
        {
            // Labels that are inactive or nearly transparent are skipped, since nobody can read
            // them.
            if (item.Graphic is not Label label || !label.Owner.ActiveInHierarchy || label.EffectiveColor.A < 0.05f) continue;
            string text = label.Text;
            if (string.IsNullOrWhiteSpace(text) || item.ScreenRect.Width <= 0) continue;
            string where = PathOf(label);
            foreach (var line in RichText.Strip(text).Split('\n'))
            {
                string t = line.Trim();
                // A key is recognised by its form: over two characters, upper case, with an
                // underscore and no space. LEVEL_N is reported, while a one-word key such as PLAY
                // looks like ordinary text and passes.
                if (t.Length > 2 && t == t.ToUpperInvariant() && t.Contains('_') && !t.Contains(' ')) problems.Add($"{where}: shows the key '{t}'");
                else if (english.Contains(t)) problems.Add($"{where}: '{t}' is left in English");
            }
            // Dividing by the scale turns screen pixels back into the units of the font size: a
            // rectangle 300 pixels wide at scale 0.5 is a box of 600.
            var (w, h) = Measure(label, item.ScreenRect.Width / item.Scale);
            float boxW = item.ScreenRect.Width / item.Scale, boxH = item.ScreenRect.Height / item.Scale;
            // The slack absorbs rounding: a box 200 wide accepts up to 205, and on the next line a
            // box 100 high accepts up to 106.
            if (w > boxW * 1.02f + 1f) problems.Add($"{where}: '{Short(text)}' is {w:0} wide in a box of {boxW:0}");
            if (h > boxH * 1.04f + 2f) problems.Add($"{where}: '{Short(text)}' is {h:0} high in a box of {boxH:0}");
        }
        Assert.True(problems.Count == 0, $"{language}, {screen}:\n" + string.Join("\n", problems));
    }

    private static void Open(HeadlessHost host, string screen)
    {
        bool menu = screen is "carousel" or "chooser" or "levels" or "practice chooser" or "options" or "settings" or "calibration" or "controls" or "controls refused" or "credits" or "info" or "quit";
        // The practice run has to begin before the level scene loads. The practice chooser shares
        // the prefix but is a menu screen, hence the second condition.
        if (screen.StartsWith("practice ", StringComparison.Ordinal) && !menu) PracticeRun.For(host.Engine).Begin(1, PracticeCheckpoints.For(1)[1]);
        host.LoadScene(screen == "startup" ? StartupScene.Name : menu ? MenuScene.Name : "Level1");
        host.StepSeconds(0.5f);
        if (screen == "startup") { host.StepSeconds(2f); return; }
        if (menu)
        {
            var m = host.Engine.Scenes.FindComponent<kt_MenuManager>()!;
            // The carousel and the chooser give -1, which loads no option and leaves the menu at
            // its first screen.
            int entry = screen switch { "levels" or "practice chooser" => 0, "options" or "settings" or "calibration" or "controls" or "controls refused" => 1, "credits" => 2, "info" => 3, "quit" => 4, _ => -1 };
            if (screen == "chooser") m.GameModeUI!.SetActive(true);
            if (entry >= 0) { m.CurrentMenu = entry; m.LoadOption(); }
            host.StepSeconds(0.5f);
            if (screen == "practice chooser")
            {
                var practice = host.Engine.Scenes.FindComponent<PracticeChooser>()!;
                practice.Toggle();
                Assert.True(practice.Open("Level1"));
            }
            // Panels are opened cumulatively: "controls refused" passes through the options entry,
            // then SettingsPanel, then ControlsPanel.
            if (screen is "settings" or "calibration" or "controls" or "controls refused") host.Engine.Scenes.Find("SettingsPanel", includeInactive: true)!.SetActive(true);
            if (screen == "calibration") host.Engine.Scenes.Find("CalibrationPanel", includeInactive: true)!.SetActive(true);
            if (screen.StartsWith("controls", StringComparison.Ordinal)) host.Engine.Scenes.Find("ControlsPanel", includeInactive: true)!.SetActive(true);
            if (screen == "controls refused")
            {
                // The longest word the screen shows: a key that stays the window's, and a row waiting for a key.
                var controls = host.Engine.Scenes.FindComponent<ControlsMenu>()!;
                host.Step();
                controls.Choose(GameAction.SteerRight, pad: false);
                host.Step(2);
                host.TapKey(Key.F12);
                host.Step();
                controls.Choose(GameAction.Flip, pad: true);
            }
            host.StepSeconds(0.5f);
            return;
        }
        var gm = kt_GameManager.Instance!;
        // Returns before StartGame, so the start panel is what gets measured. "run" and "practice
        // run" go on but match no later branch, and are measured three seconds into play.
        if (screen == "start") { host.StepSeconds(1f); return; }
        gm.StartGame();
        host.StepSeconds(3f);
        if (screen.StartsWith("pause", StringComparison.Ordinal))
        {
            gm.Pause();
            var hud = host.Engine.Scenes.FindComponent<kt_UIManager>()!;
            if (screen == "pause options") hud.ChangePauseWindow(1);
            if (screen == "pause controls") hud.ChangePauseWindow(2);
            host.StepSeconds(0.6f);
        }
        if (screen == "game over") { gm.GameOver(); host.StepSeconds(4f); }
        if (screen is "complete" or "practice complete")
        {
            // The panel is switched on directly, which spares the test from playing the level to
            // its end.
            var panel = host.Engine.Scenes.Find("ScorePanel", includeInactive: true)!;
            panel.SetActive(true);
            host.StepSeconds(3f);
        }
    }

    /// <summary>English texts of the bundle entries this language translates differently.</summary>
    private static HashSet<string> EnglishTexts(string language)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (language == "English") return set;
        var bm = BundleManager.Instance;
        var current = bm.CurrentBundle!;
        foreach (var e in bm.DefaultBundle!.BundleData)
        {
            var mine = current.BundleData.Find(x => x.Key == e.Key);
            // An entry that is missing or has the same text in both languages is no evidence of a
            // forgotten translation, so it adds nothing.
            if (mine is null || mine.Text == e.Text) continue;
            // If the English lines are NAME and PLAY and the translated ones NAME and JUGAR, only
            // PLAY enters the set.
            var kept = new HashSet<string>(Lines(mine.Text)); // a name the translation keeps is not left in English
            foreach (var line in Lines(e.Text))
                if (line.Length > 1 && !line.Contains('[') && !kept.Contains(line)) set.Add(line);
        }
        return set;
    }

    /// <summary>
    /// Bundle texts hold a line break as a backslash and an n, which must become a real newline
    /// before the split.
    /// </summary>
    private static IEnumerable<string> Lines(string bundleText) =>
        RichText.Strip(bundleText.Replace("\\n", "\n", StringComparison.Ordinal)).Split('\n').Select(l => l.Trim());

    /// <summary>Width of the widest line and the height of the text, laid out as the window does.</summary>
    private static (float Width, float Height) Measure(Label label, float boxWidth)
    {
        var runs = RichText.Parse(label.Text, label.FontSize, label.Bold, label.RichText);
        var space = label.Owner.GetComponent<kt_TextSpace>();
        // Spacing is a fraction of the font size per character: an m_spacing of 5 gives 0.05, or 2
        // units at size 40.
        float spacing = space is { IsActiveAndEnabled: true } ? space.m_spacing / 100f : 0f;
        var lines = new List<(float Width, float Size)>();
        float x = 0, lineMax = 0, widest = 0;
        void EndLine(float size) { lines.Add((x, size)); widest = MathF.Max(widest, x); x = 0; lineMax = 0; }
        foreach (var run in runs)
        {
            var font = run.Bold ? ShippedFontMetrics.Bold : ShippedFontMetrics.Regular;
            string t = run.Text;
            int i = 0;
            while (i < t.Length)
            {
                // An empty line has no tallest run yet, so it takes the size of the current one.
                if (t[i] == '\n') { EndLine(lineMax == 0 ? run.Size : lineMax); i++; continue; }
                // Each pass takes one word and the spaces after it, measured apart because only
                // the word decides whether the line breaks.
                int start = i;
                while (i < t.Length && t[i] != ' ' && t[i] != '\n') i++;
                int ink = i;
                while (i < t.Length && t[i] == ' ') i++;
                float inkW = (font.Width(t.AsSpan(start, ink - start)) + spacing * (ink - start)) * run.Size;
                float spaceW = (font.Width(t.AsSpan(ink, i - ink)) + spacing * (i - ink)) * run.Size;
                // With 80 used in a box of 100, a word of 30 moves to the next line. At x = 0
                // there is no break, so a word wider than the box stays whole and shows up as too
                // wide.
                if (label.Wrap && x > 0 && x + inkW > boxWidth + 0.5f) EndLine(lineMax);
                lineMax = MathF.Max(lineMax, run.Size);
                x += inkW;
                // Spaces count only when more text of the same run follows before a newline, so
                // trailing ones do not widen the line.
                if (i < t.Length && t[i] != '\n') x += spaceW;
            }
        }
        if (x > 0 || lineMax > 0) EndLine(lineMax);
        float height = 0;
        // The last line adds only its size, the others their full advance: three lines of size 20
        // at line spacing 1 give 24 + 24 + 20 = 68.
        for (int k = 0; k < lines.Count; k++)
            height += k == lines.Count - 1 ? lines[k].Size : lines[k].Size * 1.2f * MathF.Max(0.1f, label.LineSpacing);
        return (widest, height);
    }

    private static string PathOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.Owner.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// Cuts to 40 characters and makes line breaks visible, so that each problem stays on one line
    /// of the report.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s.Replace("\n", "⏎") : s[..40].Replace("\n", "⏎") + "…";
}
