using System.Globalization;
using Raylib_cs;
using Quadrun.Runtime;
using GameTexture = Quadrun.Runtime.Rendering.Texture2D;

namespace Quadrun.Desktop.Windowed;

/// <summary>Reads the finished frame back as a picture: the game's capture, --screenshot and F12.</summary>
public static class FrameGrabber
{
    /// <summary>The frame as a picture, rows from the bottom (as the runtime keeps them).</summary>
    public static unsafe GameTexture? Read(RenderTexture2D frame)
    {
        var img = Raylib.LoadImageFromTexture(frame.Texture);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var t = new GameTexture(img.Width, img.Height) { Name = "ScreenCapture" };
            var src = new ReadOnlySpan<Color32>(img.Data, img.Width * img.Height);
            // A render target reads back bottom row first, which is the runtime's order too.
            src.CopyTo(t.Pixels);
            for (int i = 0; i < t.Pixels.Length; i++) { var c = t.Pixels[i]; t.Pixels[i] = c with { A = 255 }; }
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static void Save(RenderTexture2D frame, string path, RuntimeLog log)
    {
        try
        {
            var t = Read(frame);
            if (t is null) { log.Warning($"No frame to save as '{path}'."); return; }
            PngEncoder.Save(t, path);
            log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Could not save the screenshot '{path}': {e.Message}");
        }
    }

    /// <summary>F12: a time-stamped picture in the screenshot folder.</summary>
    public static void SaveQuick(RenderTexture2D frame, string folder, RuntimeLog log)
    {
        string name = "quadrun-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        Save(frame, Path.Combine(folder, name), log);
    }
}
