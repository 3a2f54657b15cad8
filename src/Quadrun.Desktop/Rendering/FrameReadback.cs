using System.Runtime.InteropServices;
using Quadrun.Runtime;
using Raylib_cs;
using GameTexture = Quadrun.Runtime.Rendering.Texture2D;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// Reads drawn frames back into run-time textures without making the frame wait for the GPU: the read
/// is queued into a pixel buffer right after a frame is drawn, and the pixels are copied out a couple of
/// frames later, when the GPU has long finished. One pixel buffer serves every capture. Where the GL
/// buffer calls cannot be reached, the read is done at once instead (a one-frame stall, never a wrong
/// picture).
/// </summary>
internal sealed unsafe class FrameReadback : IDisposable
{
    private const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, Rgba = 0x1908, UnsignedByte = 0x1401, MapRead = 0x0001;

    /// <summary>Frames between queuing a read and copying it out.</summary>
    private const int Latency = 2;

    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> _mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> _unmapBuffer;
    private readonly bool _async;

    private uint _buffer;
    private nint _bufferSize;
    private GameTexture? _wanted, _inFlight;
    private int _inFlightW, _inFlightH, _framesWaited;

    public FrameReadback(RuntimeLog log)
    {
        var gl = GlLoader.Open();
        if (gl is not null
            && gl.TryGet("glGenBuffers", out var gen) && gl.TryGet("glDeleteBuffers", out var del) && gl.TryGet("glBindBuffer", out var bind)
            && gl.TryGet("glBufferData", out var data) && gl.TryGet("glReadPixels", out var read)
            && gl.TryGet("glMapBufferRange", out var map) && gl.TryGet("glUnmapBuffer", out var unmap))
        {
            _genBuffers = (delegate* unmanaged<int, uint*, void>)gen;
            _deleteBuffers = (delegate* unmanaged<int, uint*, void>)del;
            _bindBuffer = (delegate* unmanaged<uint, uint, void>)bind;
            _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)data;
            _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)read;
            _mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)map;
            _unmapBuffer = (delegate* unmanaged<uint, byte>)unmap;
            _async = true;
        }
        else log.Info("Screen captures are read back at once (the GL buffer calls are not reachable here).");
    }

    /// <summary>True when reads go through a pixel buffer (no stall).</summary>
    public bool Asynchronous => _async;

    /// <summary>Fills <paramref name="target"/> from the next frame drawn; its version rises when the pixels are in.</summary>
    public void Request(GameTexture target) => _wanted = target;

    /// <summary>
    /// Call once a frame after everything is drawn and before it is shown: finishes a read whose data
    /// is ready, then queues the read of this frame when a capture is wanted.
    /// </summary>
    public void AfterDraw(int width, int height)
    {
        if (_inFlight is not null && ++_framesWaited >= Latency) Finish();
        if (_wanted is null || _inFlight is not null) return;
        var target = _wanted;
        _wanted = null;
        Rlgl.DrawRenderBatchActive();
        if (!_async)
        {
            ReadNow(target, width, height);
            return;
        }
        nint size = (nint)width * height * 4;
        if (_buffer == 0) { uint b; _genBuffers(1, &b); _buffer = b; }
        _bindBuffer(PixelPackBuffer, _buffer);
        if (size != _bufferSize) { _bufferData(PixelPackBuffer, size, null, StreamRead); _bufferSize = size; }
        _readPixels(0, 0, width, height, Rgba, UnsignedByte, null);
        _bindBuffer(PixelPackBuffer, 0);
        _inFlight = target;
        _inFlightW = width;
        _inFlightH = height;
        _framesWaited = 0;
    }

    private void Finish()
    {
        var target = _inFlight!;
        _inFlight = null;
        _bindBuffer(PixelPackBuffer, _buffer);
        var p = (Color32*)_mapBufferRange(PixelPackBuffer, 0, _bufferSize, MapRead);
        if (p != null)
        {
            if (target.Width != _inFlightW || target.Height != _inFlightH) target.Resize(_inFlightW, _inFlightH);
            // The frame reads back bottom row first, which is the runtime's order too.
            CopyOpaque(new ReadOnlySpan<Color32>(p, _inFlightW * _inFlightH), target.Pixels);
            _unmapBuffer(PixelPackBuffer);
            target.Version++;
        }
        _bindBuffer(PixelPackBuffer, 0);
    }

    /// <summary>Reads what has been drawn so far this frame into the texture at once.</summary>
    public static void ReadNow(GameTexture target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // This read comes back top row first; the runtime keeps rows from the bottom.
        byte* px = Rlgl.ReadScreenPixels(width, height);
        if (px == null) return;
        try
        {
            if (target.Width != width || target.Height != height) target.Resize(width, height);
            var src = new ReadOnlySpan<Color32>(px, width * height);
            for (int y = 0; y < height; y++)
                CopyOpaque(src.Slice((height - 1 - y) * width, width), target.Pixels.AsSpan(y * width, width));
            target.Version++;
        }
        finally { Raylib.MemFree(px); }
    }

    private static void CopyOpaque(ReadOnlySpan<Color32> from, Span<Color32> to)
    {
        // The frame's alpha is what blending left behind, not coverage: a picture is opaque.
        var src = MemoryMarshal.Cast<Color32, uint>(from);
        var dst = MemoryMarshal.Cast<Color32, uint>(to);
        uint opaque = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        for (int i = 0; i < dst.Length; i++) dst[i] = src[i] | opaque;
    }

    public void Dispose()
    {
        if (_buffer != 0) { uint b = _buffer; _deleteBuffers(1, &b); _buffer = 0; }
    }
}
