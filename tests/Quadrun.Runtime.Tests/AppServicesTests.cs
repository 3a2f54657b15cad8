/*
 * Checks which addresses and files the app service agrees to open, and that quitting only raises a
 * flag, by reading the records a headless host's app keeps.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_system(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.Engine.App.OpenUrl(url));
        // The record has to agree with the answer: a refused address leaves no entry, an accepted
        // one leaves exactly one.
        Assert.Equal(opened ? 1 : 0, host.Engine.App.OpenedUrls.Count);
    }

    [Fact]
    public void Only_files_inside_the_data_folder_are_opened_and_quit_is_a_request()
    {
        using var host = new HeadlessHost();
        var app = host.Engine.App;
        string inside = Path.Combine(app.PersistentDataPath, "picture.png");
        File.WriteAllBytes(inside, new byte[] { 1 });
        Assert.True(app.OpenFile(inside));
        // This path begins with the data folder but steps out of it through "..", so comparing
        // only the start of the text would accept it.
        Assert.False(app.OpenFile(Path.Combine(app.PersistentDataPath, "..", "elsewhere.png")));
        Assert.False(app.OpenFile("/etc/hostname"));
        // A link inside the folder that leads out of it, as a file and as a folder on the way.
        if (!OperatingSystem.IsWindows())
        {
            File.CreateSymbolicLink(Path.Combine(app.PersistentDataPath, "share.png"), "/etc/passwd");
            Directory.CreateSymbolicLink(Path.Combine(app.PersistentDataPath, "shots"), "/etc");
            Assert.False(app.OpenFile(Path.Combine(app.PersistentDataPath, "share.png")));
            Assert.False(app.OpenFile(Path.Combine(app.PersistentDataPath, "shots", "passwd")));
            // Of the five files asked for, the first alone left an entry, kept as its full path.
            Assert.Equal(new[] { Path.GetFullPath(inside) }, app.OpenedFiles);
        }
        Assert.False(app.QuitRequested);
        app.Quit();
        Assert.True(app.QuitRequested);
    }
}
