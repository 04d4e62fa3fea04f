using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound output through raylib's audio device. Each stream is a raylib music stream over a copy of the clip's
/// samples, held as a 32-bit float WAV file in memory that stays pinned while the stream lives (the decoder reads it
/// in place). Streams are refilled once a frame by <see cref="Update"/>. raylib picks the device's sample rate and
/// speaker layout itself; of the configuration only the buffer size reaches it. Every call must come from the window
/// thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice(Music music, byte[] wav)
    {
        public Music Music = music;
        /// <summary>The WAV file the decoder reads from: pinned, and referenced here for as long as the stream lives.</summary>
        public readonly byte[] Wav = wav;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly TraceLogLevel _logLevel;
    private int _nextId = 1;
    private bool _open;

    /// <param name="logLevel">raylib's log level to restore after opening (its warnings are held back while it opens: a missing output is the engine's to report).</param>
    public RaylibAudioDevice(TraceLogLevel logLevel = TraceLogLevel.Warning) => _logLevel = logLevel;

    public string Name => "raylib";

    /// <summary>Whether the output is open.</summary>
    public bool IsOpen => _open;

    /// <summary>Streams alive (for diagnostics).</summary>
    public int StreamCount => _voices.Count;

    public bool Open(AudioConfiguration configuration)
    {
        if (_open) Close();
        RL.SetAudioStreamBufferSizeDefault(Math.Max(0, configuration.DspBufferSize));
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            AlsaMessages.Quiet(RL.InitAudioDevice);
        }
        finally
        {
            RL.SetTraceLogLevel(_logLevel);
        }
        _open = RL.IsAudioDeviceReady();
        return _open;
    }

    public void Close()
    {
        foreach (var voice in _voices.Values) RL.UnloadMusicStream(voice.Music);
        _voices.Clear();
        if (!_open) return;
        _open = false;
        RL.CloseAudioDevice();
    }

    public void Dispose() => Close();

    public int CreateStream(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open || clip.Channels <= 0 || clip.Frequency <= 0) return 0;
        var samples = clip.SampleData.Span;
        if (samples.Length < clip.Channels) return 0;
        if ((long)(samples.Length / clip.Channels) * clip.Channels * sizeof(float) > WavWriter.MaxDataBytes) return 0;

        var wav = WavWriter.WriteFloat32(samples, clip.Channels, clip.Frequency, pinned: true);
        Music music;
        fixed (byte* type = ".wav\0"u8) // the in-memory loader is told the data's type, never a file name
        fixed (byte* data = wav)
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
        if (!RL.IsMusicValid(music))
        {
            RL.UnloadMusicStream(music);
            return 0;
        }
        music.Looping = false;
        var id = _nextId++;
        _voices[id] = new Voice(music, wav);
        return id;
    }

    public void DestroyStream(int stream)
    {
        if (!_voices.Remove(stream, out var voice)) return;
        RL.UnloadMusicStream(voice.Music);
    }

    public void Play(int stream, double positionSeconds)
    {
        if (!_voices.TryGetValue(stream, out var voice)) return;
        RL.PlayMusicStream(voice.Music);
        Seek(voice, positionSeconds);
    }

    public void Pause(int stream)
    {
        if (_voices.TryGetValue(stream, out var voice)) RL.PauseMusicStream(voice.Music);
    }

    public void Resume(int stream)
    {
        if (_voices.TryGetValue(stream, out var voice)) RL.ResumeMusicStream(voice.Music);
    }

    public void Stop(int stream)
    {
        if (_voices.TryGetValue(stream, out var voice)) RL.StopMusicStream(voice.Music);
    }

    public void Seek(int stream, double positionSeconds)
    {
        if (_voices.TryGetValue(stream, out var voice)) Seek(voice, positionSeconds);
    }

    private static void Seek(Voice voice, double positionSeconds)
    {
        var frames = voice.Music.FrameCount;
        var rate = voice.Music.Stream.SampleRate;
        if (frames == 0 || rate == 0) return;
        var position = double.IsNaN(positionSeconds) ? 0 : Math.Clamp(positionSeconds, 0, (frames - 1) / (double)rate);
        RL.SeekMusicStream(voice.Music, (float)position);
    }

    public void SetVolume(int stream, float volume)
    {
        if (_voices.TryGetValue(stream, out var voice))
            RL.SetMusicVolume(voice.Music, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>raylib plays forward only: a rate of 0 or less (or not a number) leaves the last rate in place.</summary>
    public void SetPitch(int stream, float pitch)
    {
        if (pitch > 0f && float.IsFinite(pitch) && _voices.TryGetValue(stream, out var voice)) RL.SetMusicPitch(voice.Music, pitch);
    }

    public void SetLoop(int stream, bool loop)
    {
        if (_voices.TryGetValue(stream, out var voice)) voice.Music.Looping = loop;
    }

    public double GetPosition(int stream)
    {
        if (!_voices.TryGetValue(stream, out var voice)) return double.NaN;
        var seconds = RL.GetMusicTimePlayed(voice.Music);
        return float.IsFinite(seconds) ? seconds : double.NaN;
    }

    public void Update()
    {
        foreach (var voice in _voices.Values)
            if (RL.IsMusicStreamPlaying(voice.Music)) RL.UpdateMusicStream(voice.Music);
    }

    /// <summary>raylib does not tell when the system's output changes, so this is never raised.</summary>
    public event Action? OutputDeviceChanged
    {
        add { }
        remove { }
    }
}
