namespace Engine.Audio;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState
{
    /// <summary>No sample data in memory (never loaded, or released with <see cref="AudioClip.UnloadAudioData"/>).</summary>
    Unloaded,
    /// <summary>Being decoded in the background; the clip's format is known once it is loaded.</summary>
    Loading,
    /// <summary>The samples are in memory.</summary>
    Loaded,
    /// <summary>Decoding failed; <see cref="AudioClip.LoadError"/> says why.</summary>
    Failed,
}

/// <summary>
/// A sound: interleaved 32-bit float samples, <see cref="Channels"/> per frame, <see cref="Frequency"/> frames per
/// second. <see cref="Samples"/> counts frames (one sample of every channel), as the engine's audio API does
/// everywhere: <see cref="GetData"/> and <see cref="SetData"/> take their offsets in frames.
/// A clip is made from samples (<see cref="Create"/>) or decoded from MP3 or WAV bytes (<see cref="Decode"/>,
/// <see cref="DecodeInBackground"/>); the format is recognised by the bytes themselves, never by a file name.
/// Decoding needs no audio device. A decoded clip keeps its encoded bytes, so <see cref="UnloadAudioData"/> can free
/// the samples and <see cref="LoadAudioData"/> decode them again; a clip made from samples cannot be reloaded.
/// Main thread only, except where noted.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private readonly byte[]? _encoded;
    private int _loadGeneration;

    private AudioClip(string name, byte[]? encoded)
    {
        Name = name ?? string.Empty;
        _encoded = encoded;
    }

    /// <summary>The clip's name; free to change.</summary>
    public string Name { get; set; }

    /// <summary>Length in frames (samples per channel); 0 until a background decode has finished.</summary>
    public int Samples { get; private set; }

    public int Channels { get; private set; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; private set; }

    /// <summary>Length in seconds (<see cref="Samples"/> / <see cref="Frequency"/>).</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>Length in seconds at double precision, as the music clock uses it.</summary>
    public double LengthSeconds => Frequency > 0 ? Samples / (double)Frequency : 0;

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>Why the last decode failed; empty otherwise.</summary>
    public string LoadError { get; private set; } = string.Empty;

    /// <summary>Whether the samples can be decoded again after <see cref="UnloadAudioData"/>.</summary>
    public bool CanReload => _encoded is not null;

    /// <summary>Bumped whenever the samples change (set, loaded, unloaded), so a device stream can be refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>The samples in memory, interleaved; empty when not loaded. For audio devices (no copy).</summary>
    public ReadOnlyMemory<float> SampleData => _data ?? ReadOnlyMemory<float>.Empty;

    /// <summary>A clip of silence of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs at least one frame.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive frequency.");
        if ((long)lengthSamples * channels > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip is too long to be kept in memory.");
        var clip = new AudioClip(name, null);
        clip.Install(new PcmData(new float[lengthSamples * channels], channels, frequency));
        return clip;
    }

    /// <summary>
    /// Decodes MP3 or WAV <paramref name="data"/> now. Data that is neither, or is damaged, throws
    /// <see cref="InvalidDataException"/> with the reason. Any thread.
    /// </summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pcm = AudioDecoder.Decode(data, name);
        var clip = new AudioClip(name, data);
        clip.Install(pcm);
        return clip;
    }

    /// <summary>
    /// A clip whose data is decoded on a worker thread: it is <see cref="AudioDataLoadState.Loading"/> at once and
    /// becomes <see cref="AudioDataLoadState.Loaded"/> (or <see cref="AudioDataLoadState.Failed"/>, with the error
    /// logged) on the main thread in a later frame. Call on the main thread of a runtime.
    /// </summary>
    public static AudioClip DecodeInBackground(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var clip = new AudioClip(name, data);
        clip.StartBackgroundDecode(Runtime.Current);
        return clip;
    }

    /// <summary>A loaded clip from samples decoded elsewhere (the asset packages decode off the main thread).</summary>
    internal static AudioClip FromDecoded(string name, byte[] encoded, PcmData pcm)
    {
        var clip = new AudioClip(name, encoded);
        clip.Install(pcm);
        return clip;
    }

    /// <summary>
    /// Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/> (interleaved, its
    /// whole length), wrapping past the clip's end to its start as a loop plays. False when the data is not loaded.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "The offset cannot be negative.");
        if (_data is null || LoadState != AudioDataLoadState.Loaded || _data.Length == 0) return false;
        var pos = (int)((long)offsetSamples % Samples * Channels);
        var written = 0;
        while (written < data.Length)
        {
            var n = Math.Min(data.Length - written, _data.Length - pos);
            Array.Copy(_data, pos, data, written, n);
            written += n;
            pos = 0;
        }
        return true;
    }

    /// <summary>
    /// Writes <paramref name="data"/> (interleaved) into the clip from frame <paramref name="offsetSamples"/>,
    /// wrapping past the end to the start. False when the data is not loaded.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "The offset cannot be negative.");
        if (_data is null || LoadState != AudioDataLoadState.Loaded || _data.Length == 0) return false;
        var pos = (int)((long)offsetSamples % Samples * Channels);
        var read = 0;
        while (read < data.Length)
        {
            var n = Math.Min(data.Length - read, _data.Length - pos);
            Array.Copy(data, read, _data, pos, n);
            read += n;
            pos = 0;
        }
        Version++;
        return true;
    }

    /// <summary>
    /// Frees the samples; the clip keeps its name, format and length. True when data was loaded (or loading).
    /// A clip made from samples cannot get them back; a decoded clip can, with <see cref="LoadAudioData"/>.
    /// </summary>
    public bool UnloadAudioData()
    {
        if (LoadState is not (AudioDataLoadState.Loaded or AudioDataLoadState.Loading)) return false;
        _loadGeneration++; // a background decode still running is dropped
        _data = null;
        LoadState = AudioDataLoadState.Unloaded;
        Version++;
        return true;
    }

    /// <summary>
    /// Decodes the samples again (now, on this thread) after <see cref="UnloadAudioData"/>. True when the data is
    /// loaded or loading afterwards; false for a clip made from samples, or when decoding fails (logged).
    /// </summary>
    public bool LoadAudioData()
    {
        if (LoadState is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return true;
        if (_encoded is null) return false;
        try
        {
            Install(AudioDecoder.Decode(_encoded, Name));
            return true;
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
            return false;
        }
    }

    private void StartBackgroundDecode(Runtime runtime)
    {
        var generation = ++_loadGeneration;
        LoadState = AudioDataLoadState.Loading;
        var bytes = _encoded!;
        var name = Name;
        runtime.Background.Run($"decoding of the audio clip '{name}'", () => AudioDecoder.Decode(bytes, name)).ContinueWith(decoded =>
        {
            if (generation != _loadGeneration) return;
            if (decoded.IsCompletedSuccessfully) Install(decoded.Result);
            else Fail(decoded.Exception?.InnerException?.Message ?? "the decoding was cancelled");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Install(PcmData pcm)
    {
        _data = pcm.Data;
        Channels = pcm.Channels;
        Frequency = pcm.Frequency;
        Samples = pcm.Frames;
        LoadState = AudioDataLoadState.Loaded;
        LoadError = string.Empty;
        Version++;
    }

    private void Fail(string error)
    {
        _data = null;
        LoadState = AudioDataLoadState.Failed;
        LoadError = error;
        Version++;
        EngineConsole.LogError($"The audio clip '{Name}' could not be decoded: {error}");
    }

    public override string ToString() => $"{Name} (AudioClip, {Samples} frames, {Channels} ch, {Frequency} Hz)";
}
