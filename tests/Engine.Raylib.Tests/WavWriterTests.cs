/*
 * Checks the float WAV writer from two sides: by decoding its output with the engine's AudioClip,
 * and by reading the header's fields at fixed offsets. Sample arrays are interleaved, and only
 * whole frames, one value per channel, are written.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio;

namespace Engine.Raylib.Tests;

public class WavWriterTests
{
    [Fact]
    public void A_written_file_reads_back_as_the_same_samples()
    {
        // Eight values in two channels are four frames, which is what clip.Samples counts. Exact
        // equality can be asked for because the values are stored as 32-bit floats; 1e-6 would
        // vanish in 16-bit samples.
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 0.125f, 1e-6f, -0.999f];
        var wav = WavWriter.WriteFloat32(samples, channels: 2, frequency: 22050);

        var clip = AudioClip.Decode("round trip", wav);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(4, clip.Samples);
        Assert.Equal(samples, clip.SampleData.ToArray());
    }

    [Fact]
    public void The_header_describes_32_bit_float_frames()
    {
        var wav = WavWriter.WriteFloat32(new float[3 * 5], channels: 3, frequency: 48000);

        // Five frames of three floats are 60 bytes. The data starts right after the size field at
        // 54, so the header has 58 bytes and the file 118; the RIFF size leaves out its first 8
        // and is 110.
        Assert.Equal(WavWriter.HeaderSize + 3 * 5 * 4, wav.Length);
        Assert.Equal("RIFF", Ascii(wav, 0));
        Assert.Equal((uint)(wav.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12));
        Assert.Equal(WavWriter.FormatFloat, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(48000u * 12, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28))); // bytes per second
        Assert.Equal(12, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(32)));          // bytes per frame
        Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(34)));
        // 12 bytes of RIFF header, 8 of chunk header and an 18-byte format block put the next
        // chunk at 38.
        Assert.Equal("fact", Ascii(wav, 38));
        Assert.Equal(5u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(46)));
        Assert.Equal("data", Ascii(wav, 50));
        Assert.Equal(60u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(54)));
    }

    [Fact]
    public void A_partial_last_frame_is_dropped()
    {
        // Three values in two channels make one frame; the 0.3 has no partner and is left out.
        var clip = AudioClip.Decode("odd", WavWriter.WriteFloat32([0.1f, 0.2f, 0.3f], channels: 2, frequency: 8000));
        Assert.Equal(1, clip.Samples);
        Assert.Equal(new[] { 0.1f, 0.2f }, clip.SampleData.ToArray());
    }

    /// <summary>
    /// 16384 channels of 4 bytes are 65536 bytes per frame, one more than 16 bits can hold; 16383
    /// channels would give 65532.
    /// </summary>
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(-1, 44100)]
    [InlineData(16384, 44100)] // a frame would not fit the format's 16-bit block size
    [InlineData(2, 0)]
    public void Impossible_layouts_are_refused(int channels, int frequency) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WavWriter.WriteFloat32(new float[4], channels, frequency));

    private static string Ascii(byte[] data, int at) => Encoding.ASCII.GetString(data, at, 4);
}
