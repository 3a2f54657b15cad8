/*
 * Copies the shipped resources to a temporary folder, breaks one text of the English bundle there
 * and starts a headless game on the copy. The menu must still load, with the bad text repaired,
 * its neighbours intact and the damage logged. Localization state is reached through static
 * members, so it is reset before and after the test.
 */
using Marrowick;
using Quadrun.Game.Scenes;

namespace Quadrun.Game.Tests.Localization;

/// <summary>The game's start with a shipped bundle that holds half of a surrogate pair as an escape.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quadrun-bundle-" + Guid.NewGuid().ToString("N"));

    public DamagedBundleTests() => LocalizationSetup.Reset();

    public void Dispose()
    {
        LocalizationSetup.Reset();
        // DirectoryNotFoundException derives from IOException, so a folder that was never made or
        // is still in use does not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_lone_surrogate_escape_in_a_bundle_is_shown_as_a_replacement_character_and_the_start_goes_on()
    {
        // The shipped resources, with the PLAY text of the default bundle broken.
        string resources = Path.Combine(_root, "Resources");
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources"), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(resources, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Resources"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string english = Path.Combine(resources, "Bundles", "English.json");
        string text = File.ReadAllText(english);
        // The doubled backslash puts the six characters of the escape into the file, leaving the
        // JSON parser to meet the surrogate. Replace returns its input unchanged when nothing
        // matches, which the next assertion catches.
        File.WriteAllText(english, text.Replace("\"Text\": \"PLAY\"", "\"Text\": \"PLAY \\ud83d\"", StringComparison.Ordinal));
        Assert.Contains("\\ud83d", File.ReadAllText(english));

        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            ResourceFolder = resources,
            RegisterScenes = GameScenes.Register,
        });
        host.LoadScene(MenuScene.Name);
        host.Step();

        Assert.Equal("PLAY \uFFFD", LocalizationSetup.Text("PLAY"));
        Assert.Equal("OPTIONS", LocalizationSetup.Text("OPTIONS")); // the rest of the bundle is there
        Assert.True(host.Engine.Log.Contains("half of a character pair"));
    }
}
