using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Audio;

/// <summary>
/// Plays the <see cref="SoftwareMixer"/> through the sound device: one mono float stream whose buffers the
/// device's thread asks the mixer to fill. With no device the game runs silent after one log line.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private static SoftwareMixer? s_mixer;
    private static long s_framesRendered;
    private AudioStream _stream;
    private bool _open;

    private AudioOutput() { }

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
            var o = new AudioOutput { _stream = Raylib.LoadAudioStream((uint)mixer.OutputRate, 32, 1) };
            Raylib.SetAudioStreamCallback(o._stream, &Fill);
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
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer is null) span.Clear();
            else s_mixer.Render(span);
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
