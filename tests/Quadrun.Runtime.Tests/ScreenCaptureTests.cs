/*
 * Checks that ScreenCapture keeps one texture and fills it anew on each capture, resizing it when
 * the asked size changes and raising Version so that users notice. Without a Provider the picture
 * is opaque black; with one, the Provider writes the pixels.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class ScreenCaptureTests
{
    [Fact]
    public void Every_capture_fills_the_same_picture_and_a_new_screen_size_resizes_it()
    {
        var capture = new ScreenCapture();
        var first = capture.Capture(64, 32);
        // Read now, because both captures return the same object and its Version moves on.
        int version = first.Version;
        var pixels = first.Pixels;
        var second = capture.Capture(64, 32);
        Assert.Same(first, second);
        Assert.Same(pixels, second.Pixels);
        Assert.True(second.Version > version); // a front end re-uploads it
        var resized = capture.Capture(80, 40);
        Assert.Same(first, resized);
        Assert.Equal((80, 40), (resized.Width, resized.Height));
        Assert.All(resized.Pixels, p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    }

    [Theory]
    [InlineData(64, 32)]
    [InlineData(80, 40)]
    public void A_picture_made_ahead_is_the_one_the_first_capture_fills_at_the_screen_size_asked(int w, int h)
    {
        var capture = new ScreenCapture();
        capture.Prepare(64, 32);
        capture.Prepare(10, 10); // made once
        var ahead = capture.Capture(64, 32);
        // The 80 by 40 case asks for a size other than the prepared one, which must resize that
        // picture and not replace it.
        var t = capture.Capture(w, h);
        Assert.Same(ahead, t);
        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.Equal(w * h, t.Pixels.Length);
        Assert.All(t.Pixels, p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    }

    [Fact]
    public void A_front_end_fills_the_picture_it_is_handed()
    {
        var capture = new ScreenCapture();
        Texture2D? handed = null;
        // The handed texture is filled in place, and this Provider raises Version itself.
        capture.Provider = t => { handed = t; t.Pixels[0] = new Color32(9, 8, 7, 255); t.Version++; };
        var t = capture.Capture(4, 4);
        Assert.Same(t, handed);
        Assert.Equal(new Color32(9, 8, 7, 255), t.Pixels[0]);
    }
}
