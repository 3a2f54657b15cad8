using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>
/// Screen capture: the front end fills the last drawn frame on request. Headless there is no picture:
/// a capture yields a plain texture of the screen size.
/// </summary>
public sealed class ScreenCapture
{
    /// <summary>Set by a front end that can read back its frame.</summary>
    public Func<Texture2D?>? Provider { get; set; }

    public Texture2D Capture(int width, int height)
    {
        var t = Provider?.Invoke();
        if (t is not null) return t;
        var blank = new Texture2D(width, height);
        Array.Fill(blank.Pixels, new Color32(0, 0, 0, 255));
        return blank;
    }
}
