using System.Buffers.Binary;
using System.Reflection;
using Quadrun.Runtime;

namespace Quadrun.Game.Content;

/// <summary>
/// The spoken speed-level announcements shipped inside the game (16-bit PCM WAV files, made once with
/// tools/make-voice-lines.sh): "Level1" ("Get ready.") to "Level7". Read once and kept.
/// </summary>
public static class VoiceLines
{
    public const int Count = 7;
    private static readonly Assembly Assembly = typeof(VoiceLines).Assembly;
    private static readonly Lazy<AudioClip?[]> Clips = new(LoadAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The announcement of speed level <paramref name="level"/> (1-based); null when there is none.</summary>
    public static AudioClip? ForLevel(int level) => level >= 1 && level <= Count ? Clips.Value[level - 1] : null;

    private static AudioClip?[] LoadAll()
    {
        var clips = new AudioClip?[Count];
        for (int i = 0; i < Count; i++)
        {
            string name = "Level" + (i + 1);
            using var stream = Assembly.GetManifestResourceStream("Voice/" + name);
            if (stream is null) continue;
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            clips[i] = Decode("Voice" + name, ms.ToArray());
        }
        return clips;
    }

    /// <summary>Reads an uncompressed 16-bit PCM WAV file; null when it is anything else.</summary>
    public static AudioClip? Decode(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + size > wav.Length) return null;
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) return null; // PCM only
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1 || rate < 1) return null;
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(i * 2, 2)) / 32768f;
                return new AudioClip(name, samples, channels, rate);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}
