/*
 * Gives the audio and asset tests a runtime with a captured console, WAV bytes built in memory and
 * a device that records what it is told. The fixture swaps the static console sink in its
 * constructor and resets it on disposal, so a derived class that overrides Dispose has to call the
 * base. The fake device keeps one tuple per stream and works out positions from the clock the test
 * sets: time stands still until Now is moved. Transport calls log a line and rewrite the tuple;
 * GetPosition then distorts the true position by Offset and Quantum.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A runtime with a captured console; the base of the audio and asset tests.</summary>
public abstract class AudioFixture : IDisposable
{
    protected readonly Runtime Rt = new();
    protected readonly CaptureConsoleSink Console = new();

    protected AudioFixture() => EngineConsole.Reset(Console);

    public virtual void Dispose()
    {
        // Shutdown comes before the console reset, so whatever the runtime logs while closing
        // still lands in the capture sink.
        Rt.Shutdown();
        EngineConsole.Reset();
    }

    protected void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Step(dt);
    }

    /// <summary>A mono clip of silence of <paramref name="seconds"/> at 1000 Hz.</summary>
    protected static AudioClip Clip(double seconds, int frequency = 1000) =>
        AudioClip.Create("clip", (int)Math.Round(seconds * frequency), 1, frequency);

    protected static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = new SceneObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }
}

/// <summary>Writes WAV files for the tests.</summary>
public static class WavFile
{
    /// <summary>
    /// RIFF/WAVE bytes of <paramref name="samples"/> (interleaved, -1..1). <paramref name="format"/> 1 is PCM,
    /// 3 float; <paramref name="extensible"/> wraps it in the extensible format. A "LIST" chunk of odd size
    /// comes before the data, as editors write.
    /// </summary>
    public static byte[] Encode(float[] samples, int channels, int rate, int format, int bits, bool extensible = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = Math.Clamp(samples[i], -1f, 1f);
            switch (format, bits)
            {
                // Eight-bit samples are unsigned around 128: -1 gives 0, 0 gives 128, and 1 would
                // give 256, which the clamp brings to 255.
                case (1, 8): s[0] = (byte)Math.Clamp((int)Math.Round(v * 128 + 128), 0, 255); break;
                // Full scale is lopsided in two's complement: -1 fits as -32768, but 1 would be
                // 32768 and is clamped to 32767 before the cast.
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (1, 24):
                    var i24 = (int)Math.Clamp(Math.Round(v * 8388608.0), -8388608, 8388607);
                    // Low byte first. The casts keep eight bits each, so negatives come out in
                    // two's complement: -1 is stored as 00 00 80.
                    s[0] = (byte)i24; s[1] = (byte)(i24 >> 8); s[2] = (byte)(i24 >> 16);
                    break;
                // The double constant matters: int.MaxValue is exact in double, whereas float
                // would round it up to 2147483648 and the clamped value would no longer fit an
                // int.
                case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                default: throw new ArgumentException($"format {format}/{bits}");
            }
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end when the full length is
        // known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The 40 bytes are the plain 16 plus a two-byte length and the 22 bytes it announces.
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        if (extensible)
        {
            // The 22 bytes are two for the valid bits, four for the channel mask and sixteen for
            // the sub-format, which starts with the real format number.
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            w.Write((short)format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("LIST"u8);
        // The size leaves out the pad byte, so a reader that does not round odd sizes up looks for
        // the data chunk one byte too early.
        w.Write(3);
        w.Write("abc\0"u8); // three bytes and the pad byte
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size does not count its own tag and size field, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A stereo ramp: left rises from -1, right falls from 1.</summary>
    public static float[] Ramp(int frames)
    {
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // The end value is not reached: four frames give -1, -0.5, 0, 0.5 on the left and the
            // negated values on the right.
            samples[2 * i] = -1f + 2f * i / frames;
            samples[2 * i + 1] = 1f - 2f * i / frames;
        }
        return samples;
    }

    /// <summary>
    /// The compiler fills in the caller's source path, so the result depends on the calling file's
    /// folder, which has to be a sibling of Assets, and on the sources being present at run time.
    /// </summary>
    public static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Assets", "fixtures", name);
}

/// <summary>A device that records its calls and plays a clock of its own: <see cref="Now"/>, set by the test.</summary>
public sealed class FakeDevice : IAudioDevice
{
    /// <summary>
    /// Ids are not reused, not even after Close has emptied the streams.
    /// </summary>
    private int _next = 1;
    /// <summary>
    /// While Running is true the position follows from StartNow and StartPos; otherwise PausedPos
    /// alone counts.
    /// </summary>
    private readonly Dictionary<int, (double StartNow, double StartPos, bool Running, double PausedPos)> _streams = new();

    public List<string> Calls { get; } = new();
    public bool OpenResult { get; set; } = true;
    public AudioConfiguration? Opened { get; private set; }

    /// <summary>The device's own time in seconds.</summary>
    public double Now { get; set; }

    /// <summary>Added to every reported position (the device runs ahead by this much).</summary>
    public double Offset { get; set; }

    /// <summary>Reports move in steps of this many seconds (0: smooth).</summary>
    public double Quantum { get; set; }

    public string Name => "fake";

    public bool Open(AudioConfiguration configuration)
    {
        Calls.Add("open");
        Opened = configuration;
        return OpenResult;
    }

    public void Close()
    {
        Calls.Add("close");
        _streams.Clear();
    }

    public int CreateStream(AudioClip clip)
    {
        var id = _next++;
        _streams[id] = (Now, 0, false, 0);
        Calls.Add($"create {id} {clip.Name}");
        return id;
    }

    public void DestroyStream(int stream) { Calls.Add($"destroy {stream}"); _streams.Remove(stream); }

    public void Play(int stream, double positionSeconds)
    {
        Calls.Add($"play {stream} {positionSeconds:0.###}");
        _streams[stream] = (Now, positionSeconds, true, 0);
    }

    public void Pause(int stream)
    {
        Calls.Add($"pause {stream}");
        // The position is read while the old entry is still stored, so a running stream freezes
        // where it is and a paused one keeps its place.
        _streams[stream] = _streams[stream] with { Running = false, PausedPos = True(stream) };
    }

    public void Resume(int stream)
    {
        Calls.Add($"resume {stream}");
        var s = _streams[stream];
        // Restarting the clock at Now leaves out the time spent paused: paused at 5 and resumed
        // when Now is 20, the stream is at 6 when Now is 21.
        _streams[stream] = (Now, s.PausedPos, true, 0);
    }

    public void Stop(int stream) { Calls.Add($"stop {stream}"); _streams[stream] = (Now, 0, false, 0); }

    public void Seek(int stream, double positionSeconds)
    {
        Calls.Add($"seek {stream} {positionSeconds:0.###}");
        var s = _streams[stream];
        // A running stream goes on from the new place; a paused one only has its resting position
        // moved and stays paused.
        _streams[stream] = s.Running ? (Now, positionSeconds, true, 0) : s with { PausedPos = positionSeconds };
    }

    public void SetVolume(int stream, float volume) => Calls.Add($"volume {stream} {volume:0.##}");
    public void SetPitch(int stream, float pitch) => Calls.Add($"pitch {stream} {pitch:0.##}");
    public void SetLoop(int stream, bool loop) => Calls.Add($"loop {stream} {loop}");

    /// <summary>Where the stream truly is (before offset and steps).</summary>
    public double True(int stream)
    {
        var s = _streams[stream];
        // Pitch, loop and clip length play no part: a running stream gains one second per second
        // of Now, also past the clip's end.
        return s.Running ? s.StartPos + (Now - s.StartNow) : s.PausedPos;
    }

    public double GetPosition(int stream)
    {
        // An id that was destroyed or closed reports NaN here, while True would throw on the
        // missing key.
        if (!_streams.ContainsKey(stream)) return double.NaN;
        var p = True(stream) + Offset;
        // Rounds down, so a report lags by less than one step: with a Quantum of 0.02, 0.05 is
        // reported as 0.04.
        return Quantum > 0 ? Math.Floor(p / Quantum) * Quantum : p;
    }

    public void Update() { }

    public event Action? OutputDeviceChanged;

    public void RaiseOutputDeviceChanged() => OutputDeviceChanged?.Invoke();
}
