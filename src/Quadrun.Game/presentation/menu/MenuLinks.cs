using System.Text.Json;

namespace Quadrun.Game;

/// <summary>
/// The main menu's two outbound links, read from the menu's link settings
/// (Resources/Menu/links.json beside the executable). A missing file leaves them empty, and an empty
/// or non-web address is refused when opened.
/// </summary>
public sealed record MenuLinks(string StorePage, string SocialPage)
{
    public const string RelativePath = "Menu/links.json";

    private static readonly Lazy<MenuLinks> Shared = new(() => Load(Path.Combine(AppContext.BaseDirectory, "Resources", RelativePath)));

    public static MenuLinks Current => Shared.Value;

    public static MenuLinks Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string Read(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            return new MenuLinks(Read("storePage"), Read("socialPage"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new MenuLinks("", "");
        }
    }
}
