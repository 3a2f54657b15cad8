/*
 * Checks the WAV export at two levels: the bytes the encoder builds in memory, then the files the
 * export command writes. The first test reads the header back at fixed little-endian offsets and
 * compares the converted samples. The second runs the command in a fresh temp folder and ties the
 * file's length to the clip that a lookup by the same name returns.
 */
using System.Buffers.Binary;
using Quadrun.Desktop.Audio;
using Quadrun.Desktop.Cli;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Audio;

public class WavExportTests
{
    [Fact]
    public void A_clip_is_written_as_16_bit_pcm_with_its_rate_channels_and_clipped_samples()
    {
        // Six interleaved values over two channels make three sample frames; at 2 bytes a value
        // that is 12 data bytes after a 44-byte header.
        var clip = new AudioClip("t", new[] { 0f, 1f, -1f, 0.5f, 2f, -3f }, channels: 2, frequency: 22050);
        var b = WavWriter.Encode(clip);
        var s = b.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));       // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));       // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));   // rate
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // bytes per second
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));       // block
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var samples = new short[6];
        for (int i = 0; i < 6; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]);
        // Values are clamped to -1..1, scaled by 32767 and rounded: 0.5 gives 16383.5 and becomes
        // 16384, while -3 becomes -32767.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 }, samples);
    }

    [Fact]
    public void Export_writes_a_named_sound_and_refuses_an_unknown_one_without_writing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var err = new StringWriter();
            Assert.Equal(2, SoundExport.Run(new[] { "Nope", Path.Combine(dir, "x.wav") }, TextWriter.Null, err));
            Assert.Contains("no sound named 'Nope'", err.ToString());
            // The test has not created the folder, so its absence shows that a refused name leaves
            // nothing on disk.
            Assert.False(Directory.Exists(dir));
            Assert.Equal(2, SoundExport.Run(new[] { "Pickup" }, TextWriter.Null, TextWriter.Null));

            string path = Path.Combine(dir, "pickup.wav");
            Assert.Equal(0, SoundExport.Run(new[] { "Pickup", path }, TextWriter.Null, TextWriter.Null));
            var clip = SoundExport.Find("Pickup")!;
            Assert.Equal(44 + clip.Samples.Length * 2, new FileInfo(path).Length);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
