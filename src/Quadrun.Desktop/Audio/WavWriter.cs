/*
 * Builds the whole WAV file in memory, a 44-byte header followed by little-endian 16-bit samples
 * in the clip's own channel order, and Save writes that array to disk in one go.
 */
using System.Buffers.Binary;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Audio;

/// <summary>Writes a clip as a 16-bit PCM WAV file (its own rate and channels; samples clipped to ±1).</summary>
public static class WavWriter
{
    public static byte[] Encode(AudioClip clip)
    {
        int channels = Math.Max(1, clip.Channels);
        int samples = clip.SampleFrames * channels;
        var b = new byte[44 + samples * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 mono frames make a 244-byte array
        // and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        var data = clip.Samples;
        for (int i = 0; i < samples; i++)
        {
            // Clamp lets NaN through, so NaN and infinities become silence before the cast to
            // short; full scale is then ±32767.
            float v = float.IsFinite(data[i]) ? Math.Clamp(data[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    public static void Save(AudioClip clip, string path)
    {
        // The full path gives a bare file name a folder too, the current one.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(clip));
    }
}
