using System.Globalization;
using Quadrun.Desktop.Rendering;
using Quadrun.Runtime;
using GameTexture = Quadrun.Runtime.Rendering.Texture2D;

namespace Quadrun.Desktop.Windowed;

/// <summary>Saves what has been drawn of the current frame as a picture (--screenshot and F12); call before the frame is shown.</summary>
public static class FrameGrabber
{
    public static void Save(int width, int height, string path, RuntimeLog log)
    {
        try
        {
            var t = new GameTexture(width, height) { Name = "Screenshot" };
            FrameReadback.ReadNow(t, width, height);
            PngEncoder.Save(t, path);
            log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Could not save the screenshot '{path}': {e.Message}");
        }
    }

    /// <summary>F12: a time-stamped picture in the screenshot folder.</summary>
    public static void SaveQuick(int width, int height, string folder, RuntimeLog log)
    {
        string name = "quadrun-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        Save(width, height, Path.Combine(folder, name), log);
    }
}
