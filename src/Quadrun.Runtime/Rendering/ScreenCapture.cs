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
    private readonly object _gate = new();
    private Texture2D? _texture;

    /// <summary>Set by a front end that can read back its frames: asked to fill the texture with a drawn frame.</summary>
    public Action<Texture2D>? Provider { get; set; }

    /// <summary>
    /// Makes the picture for a screen of this size ahead, from any thread (a window's worker once its first
    /// frame is drawn), so the first capture in play, at a game over, does not make its pixels then.
    /// </summary>
    public void Prepare(int width, int height)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        lock (_gate) _texture ??= new Texture2D(w, h) { Name = "ScreenCapture" };
    }

    public Texture2D Capture(int width, int height)
    {
        var provider = Provider;
        int w = Math.Max(1, width), h = Math.Max(1, height);
        Texture2D t;
        lock (_gate)
        {
            t = _texture ??= new Texture2D(w, h) { Name = "ScreenCapture" };
            if (t.Width != w || t.Height != h) t.Resize(w, h);
        }
        if (provider is not null) provider(t);
        else
        {
            Array.Fill(t.Pixels, new Color32(0, 0, 0, 255));
            t.Version++;
        }
        return t;
    }
}
