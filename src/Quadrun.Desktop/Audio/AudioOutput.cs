using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quadrun.Runtime;
using Raylib_cs;

namespace Quadrun.Desktop.Audio;

/// <summary>
/// Plays the <see cref="SoftwareMixer"/> through the sound device: one stereo float stream whose buffers the
/// device's thread asks the mixer to fill, the mixer's mono sound on both channels at full level (a mono
/// stream would be spread over two speakers some 3 dB down each). With no device the game runs silent
/// after one log line.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private static SoftwareMixer? s_mixer;
    private static long s_framesRendered;
    // The mono mix before it is copied to both channels; grown on the device thread only if a buffer is larger.
    private static float[] s_mono = new float[4096];
    private AudioStream _stream;
    private bool _open;

    private AudioOutput() { }

    /// <summary>The inverse of the window library's pan law at the centre (0.5 · 0.5 · (3 − 0.25) = 0.6875).</summary>
    public const float CentrePanGain = 1f / 0.6875f;

    /// <summary>Sample frames handed to the device so far.</summary>
    public static long FramesRendered => Interlocked.Read(ref s_framesRendered);

    public static AudioOutput? TryOpen(SoftwareMixer mixer, RuntimeLog log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device: the game runs silent.");
                return null;
            }
            s_mixer = mixer;
            // Small buffers keep the delay from a frame to its sound short.
            Raylib.SetAudioStreamBufferSizeDefault(512);
            var o = new AudioOutput { _stream = Raylib.LoadAudioStream((uint)mixer.OutputRate, 32, 2) };
            Raylib.SetAudioStreamCallback(o._stream, &Fill);
            // The window library plays a centred stream through its pan law, 0.6875 (3.25 dB down) on each
            // channel; this gain undoes it, so the device gets the mix at the level it was made (and limited) at.
            Raylib.SetAudioStreamVolume(o._stream, CentrePanGain);
            Raylib.PlayAudioStream(o._stream);
            o._open = true;
            return o;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warning($"No audio device ({e.Message}): the game runs silent.");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_mixer is null) { span.Clear(); return; }
            if (s_mono.Length < frames) s_mono = new float[frames];
            var mono = s_mono.AsSpan(0, (int)frames);
            s_mixer.Render(mono);
            for (int i = 0; i < mono.Length; i++) span[2 * i] = span[2 * i + 1] = mono[i];
            Interlocked.Add(ref s_framesRendered, frames);
        }
        catch (Exception)
        {
            // Never let an error cross into the device thread: play silence for this buffer.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }
}
