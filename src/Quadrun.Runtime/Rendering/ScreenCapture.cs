namespace Quadrun.Runtime.Rendering;

/// <summary>
/// Screen capture into one picture that every capture reuses (a new one only when the screen size
/// changes), so repeated captures cost no memory. A front end with a window fills it from a frame it
/// has drawn, possibly a frame or two later (the read-back must not stall drawing), and raises the
/// texture's <see cref="Texture2D.Version"/> when the pixels are in. Headless there is no picture: the
/// capture is black, of the screen's size.
/// </summary>
public sealed class ScreenCapture
{
    private Texture2D? _texture;

    /// <summary>Set by a front end that can read back its frames: asked to fill the texture with a drawn frame.</summary>
    public Action<Texture2D>? Provider { get; set; }

    public Texture2D Capture(int width, int height)
    {
        var provider = Provider;
        int w = Math.Max(1, width), h = Math.Max(1, height);
        var t = _texture;
        if (t is null) _texture = t = new Texture2D(w, h) { Name = "ScreenCapture" };
        else if (t.Width != w || t.Height != h) t.Resize(w, h);
        if (provider is not null) provider(t);
        else
        {
            Array.Fill(t.Pixels, new Color32(0, 0, 0, 255));
            t.Version++;
        }
        return t;
    }
}
