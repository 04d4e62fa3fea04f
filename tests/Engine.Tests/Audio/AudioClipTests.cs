/*
 * Checks how audio clips are decoded, stored, unloaded and read back, with no audio device needed.
 * Most tests build WAV bytes with WavFile.Encode from a known ramp, pass them to AudioClip.Decode
 * and compare what GetData returns; the MP3 tests read a fixture tone instead. Positions and sizes
 * are in frames, one value per channel, so a buffer holds frames times channels values. The
 * background test also has to step the runtime, because a finished decode only shows on the clip
 * after a frame. AudioDecoder.ShareMp3Decodes is static, so the test that turns it on must turn it
 * off again.
 */
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : AudioFixture
{
    /// <summary>
    /// Each row gives the format tag, the bits per sample and the largest error allowed. Integer
    /// formats may be off by one quantisation step, such as 1/32768 for 16 bits. 32-bit integers
    /// get 1e-7 because a float near 1 has a spacing of about 6e-8, coarser than the stored
    /// integer. Floating-point formats (tag 3) must come back exactly, hence 0.
    /// </summary>
    [Theory]
    [InlineData(1, 8, false, 1.0 / 128)]
    [InlineData(1, 16, false, 1.0 / 32768)]
    [InlineData(1, 24, false, 1.0 / 8388608)]
    [InlineData(1, 32, false, 1e-7)]
    [InlineData(3, 32, false, 0)]
    [InlineData(3, 64, false, 0)]
    [InlineData(1, 16, true, 1.0 / 32768)]
    [InlineData(3, 32, true, 0)]
    public void A_wav_round_trip_gives_back_the_samples(int format, int bits, bool extensible, double step)
    {
        var samples = WavFile.Ramp(480);
        var clip = AudioClip.Decode("ramp", WavFile.Encode(samples, 2, 48000, format, bits, extensible));

        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // Samples counts frames, not values: the ramp of 480 frames on 2 channels fills 960
        // floats, and 480 / 48000 gives the 0.01 s below.
        Assert.Equal((480, 2, 48000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0.01f, clip.Length);
        var back = new float[samples.Length];
        Assert.True(clip.GetData(back, 0));
        for (var i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - back[i]) <= step, $"sample {i}: {samples[i]} vs {back[i]}");
    }

    [Fact]
    public void A_wav_data_chunk_cut_short_keeps_its_whole_frames()
    {
        // A frame is 2 channels of 2 bytes, so cutting 3 bytes leaves one stray byte after 99
        // whole frames. The header still describes 100 frames, so the count has to come from the
        // bytes present.
        var bytes = WavFile.Encode(WavFile.Ramp(100), 2, 8000, 1, 16);
        var clip = AudioClip.Decode("cut", bytes[..^3]); // the last frame loses 3 of its 4 bytes
        Assert.Equal(99, clip.Samples);
    }

    [Fact]
    public void Shared_mp3_decodes_give_each_clip_its_own_copy_of_the_same_samples()
    {
        var bytes = File.ReadAllBytes(WavFile.FixturePath("tone-440-880.mp3"));
        // Decoded before sharing is turned on, so it serves as the reference for both shared
        // clips.
        var alone = AudioClip.Decode("alone", bytes);
        AudioDecoder.ShareMp3Decodes = true;
        try
        {
            var first = AudioClip.Decode("first", bytes);
            // The clone is a different array with equal content, so the two decodes do not receive
            // the same byte array object.
            var second = AudioClip.Decode("second", (byte[])bytes.Clone());
            var a = new float[first.Samples * 2];
            var b = new float[second.Samples * 2];
            var c = new float[alone.Samples * 2];
            Assert.True(first.GetData(a, 0) && second.GetData(b, 0) && alone.GetData(c, 0));
            Assert.Equal(c, a);
            Assert.Equal(c, b);
            Assert.True(first.SetData(new float[] { 0.5f, 0.5f }, 0));
            Assert.True(second.GetData(b, 0));
            Assert.Equal(c[0], b[0]); // a change to one clip leaves the other alone
        }
        finally
        {
            // Reset even when an assertion fails, or later tests would run with sharing still on.
            AudioDecoder.ShareMp3Decodes = false;
        }
    }

    [Fact]
    public void An_mp3_is_decoded_from_its_bytes_without_a_device()
    {
        // 0.2 s of stereo at 44.1 kHz: 440 Hz on the left, 880 Hz on the right (see fixtures/README.md).
        var clip = AudioClip.Decode("cache-file-without-extension", File.ReadAllBytes(WavFile.FixturePath("tone-440-880.mp3")));

        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        // MP3 stores whole frames of 1152 samples, so the decoded length can exceed the 0.2 s of
        // the tone, and a range is checked.
        Assert.InRange(clip.Length, 0.2f, 0.3f);
        var data = new float[clip.Samples * 2];
        Assert.True(clip.GetData(data, 0));

        // Count zero crossings of each channel over 0.1 s in the middle of the tone.
        int Crossings(int channel)
        {
            // Starts 0.06 s in, at about frame 2646, to keep clear of any silence or settling at
            // the start; 4410 frames are 0.1 s at 44.1 kHz.
            var first = (int)(0.06 * 44100);
            var count = 0;
            // Neighbouring values of one channel lie 2 apart in the interleaved data. A sample of
            // exactly zero has sign 0 and can count twice, which the ranges below leave room for.
            for (var i = first + 1; i < first + 4410; i++)
                if (Math.Sign(data[2 * (i - 1) + channel]) != Math.Sign(data[2 * i + channel])) count++;
            return count;
        }
        // The two ranges do not overlap, so swapped or mixed channels would fail as well as a
        // wrong pitch.
        Assert.InRange(Crossings(0), 80, 96);   // 440 Hz: 88 crossings in 0.1 s
        Assert.InRange(Crossings(1), 166, 186); // 880 Hz: 176
        Assert.InRange(data.Max(), 0.3f, 0.7f); // half scale
    }

    [Theory]
    [InlineData("OggS\0\u0002\0\0\0\0\0\0")]
    [InlineData("fLaC\0\0\0\"")]
    [InlineData("not audio at all")]
    [InlineData("")]
    public void Data_that_is_neither_mp3_nor_wav_is_refused_with_a_clear_error(string content)
    {
        // The name ends in .mp3 although the content is not MP3, so the refusal must rest on the
        // bytes. Latin1 turns each character below 256 into one byte, which carries the escapes
        // through unchanged.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("song.mp3", Encoding.Latin1.GetBytes(content)));
        Assert.Contains("neither MP3 nor WAV", e.Message);
        Assert.Contains("song.mp3", e.Message);
    }

    /// <summary>
    /// The last two rows guard against matching too little: set sync bits do not make a valid MP3
    /// frame header, and RIFF is a container shared with other formats, so the type at offset 8
    /// must be looked at too.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 4, 0, 0, 0, 0, 0, 0 }, AudioEncoding.Mp3)]  // "ID3" tag
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x64 }, AudioEncoding.Mp3)]                // MPEG-1 layer III frame
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, AudioEncoding.Unknown)]            // sync bits, reserved fields
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x41, 0x56, 0x49, 0x20 }, AudioEncoding.Unknown)] // RIFF AVI
    public void The_encoding_is_told_by_the_first_bytes(byte[] head, AudioEncoding expected) =>
        Assert.Equal(expected, AudioDecoder.Detect(head));

    [Fact]
    public void Damaged_wav_is_refused()
    {
        var bytes = WavFile.Encode(WavFile.Ramp(10), 2, 8000, 1, 16);
        bytes[34] = 12; // 12 bits per sample
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("odd", bytes));
        // The slice ends before offset 34, so the changed byte is gone and this refusal comes from
        // the header stopping early.
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("short", bytes[..30]));
    }

    [Fact]
    public void Samples_are_read_and_written_in_frames_and_wrap_past_the_end()
    {
        var clip = AudioClip.Create("made", 4, 2, 10);
        Assert.Equal(0.4f, clip.Length);
        Assert.True(clip.SetData([1, 2, 3, 4, 5, 6, 7, 8], 0));
        // The offset is in frames, so frame 1 covers indexes 2 and 3: the 3 and 4 become 30 and
        // 40.
        Assert.True(clip.SetData([30, 40], 1));

        var read = new float[6];
        // Six values are three frames. Reading from frame 3 gives 7, 8, then wraps to frame 0 for
        // 1, 2 and frame 1 for 30, 40.
        Assert.True(clip.GetData(read, 3));
        Assert.Equal(new float[] { 7, 8, 1, 2, 30, 40 }, read);

        clip.Name = "renamed";
        Assert.Equal("renamed", clip.Name);
        // Length, channel count and frequency are each refused at zero, one per call.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 0, 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 1, 0));
    }

    [Fact]
    public void Unloading_frees_the_samples_and_only_a_decoded_clip_loads_them_again()
    {
        var decoded = AudioClip.Decode("ramp", WavFile.Encode(WavFile.Ramp(100), 2, 8000, 3, 32));
        var made = AudioClip.Create("made", 100, 1, 8000);
        var buffer = new float[10];

        Assert.True(decoded.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, decoded.LoadState);
        Assert.Equal(100, decoded.Samples); // the format stays known
        Assert.False(decoded.GetData(buffer, 0));
        // A second unload returns false because no samples are held any more.
        Assert.False(decoded.UnloadAudioData());
        Assert.True(decoded.LoadAudioData());
        Assert.True(decoded.GetData(buffer, 0));
        // The ramp starts at -1 and 32-bit float keeps it exactly, so this value shows that the
        // samples were really decoded again.
        Assert.Equal(-1f, buffer[0]);

        Assert.True(made.UnloadAudioData());
        // A created clip was given no encoded bytes, so once its samples are dropped there is
        // nothing to load them from.
        Assert.False(made.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, made.LoadState);
    }

    [Fact]
    public void A_background_decode_is_loading_until_a_later_frame_on_the_main_thread()
    {
        var good = AudioClip.DecodeInBackground("good", WavFile.Encode(WavFile.Ramp(100), 2, 8000, 1, 16));
        var bad = AudioClip.DecodeInBackground("bad", Encoding.ASCII.GetBytes("garbage bytes"));
        // Holds even if the worker has already finished, because the result reaches the clip only
        // in a later step on this thread. Until then the frame count reads 0.
        Assert.Equal(AudioDataLoadState.Loading, good.LoadState);
        Assert.Equal(0, good.Samples);

        // The limit of 2000 turns a decode that never finishes into a failed assertion below
        // instead of a hanging test.
        for (var i = 0; i < 2000 && (good.LoadState == AudioDataLoadState.Loading || bad.LoadState == AudioDataLoadState.Loading); i++)
        {
            Rt.Background.WaitForWorkers();
            Rt.Step(0.016f);
        }

        Assert.Equal(AudioDataLoadState.Loaded, good.LoadState);
        Assert.Equal(100, good.Samples);
        Assert.Equal(AudioDataLoadState.Failed, bad.LoadState);
        Assert.Contains("neither MP3 nor WAV", bad.LoadError);
        // A failed background decode has no caller to throw to, so the error goes to LoadError and
        // to the console, with the clip's name.
        Assert.Contains(Console.Messages(ConsoleChannel.Error), m => m.Contains("'bad'"));
    }
}
