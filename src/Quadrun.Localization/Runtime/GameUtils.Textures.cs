using Quadrun.Runtime;

namespace Marrowick;

public static partial class GameUtils
{
    /// <summary>
    /// Decodes image file bytes into a texture, or returns null for a format it does not read. A front
    /// end may install a decoder for more formats; the built-in one reads PNG.
    /// </summary>
    public static Func<byte[], Texture2D?> ImageDecoder { get; set; } = PngDecoder.Decode;

    /// <summary>A new 20 × 20 texture of one colour.</summary>
    public static Texture2D GetTexture2DFromColor(Color color)
    {
        var texture = new Texture2D(20, 20) { Name = "color" };
        Array.Fill(texture.Pixels, color.ToColor32());
        texture.Version++;
        return texture;
    }

    /// <summary>A new texture from an image file, sized by the image; null when there is no file or it cannot be decoded (logged).</summary>
    public static Texture2D? LoadTextureFromFile(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            var texture = ImageDecoder(File.ReadAllBytes(filePath));
            if (texture is null) LocalizationHost.Current.Warning($"Image '{filePath}' is not in a format that can be read.");
            else texture.Name = Path.GetFileNameWithoutExtension(filePath);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LocalizationHost.Current.Warning($"Image '{filePath}' cannot be read: {e.Message}");
            return null;
        }
    }
}
