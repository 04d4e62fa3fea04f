namespace Engine.Audio;

/// <summary>
/// The sound output that a window backend implements. The engine's music clock does not depend on it: every
/// <see cref="AudioSource"/> keeps a logical clock advanced by the frame, and the device only plays the samples and
/// reports where it is, so that the clock can be smoothed toward what is heard.
/// <para>
/// Every call comes from the engine's main thread (the window thread), inside the audio system's tick or a source
/// operation. A stream is one playing voice: the main clip of a source, or one of its one-shots.
/// </para>
/// </summary>
public interface IAudioDevice
{
    /// <summary>For the log.</summary>
    string Name { get; }

    /// <summary>
    /// Opens the output with <paramref name="configuration"/> (sample rate, buffer size, speaker mode) as far as the
    /// device allows. False when there is no output device; the engine then plays silently.
    /// </summary>
    bool Open(AudioConfiguration configuration);

    /// <summary>Closes the output; every stream is gone afterwards.</summary>
    void Close();

    /// <summary>
    /// Makes a stream of <paramref name="clip"/>'s samples (<see cref="AudioClip.SampleData"/>: interleaved floats,
    /// <see cref="AudioClip.Channels"/>, <see cref="AudioClip.Frequency"/>). The device copies or converts what it
    /// needs now: the clip's data may be unloaded or changed later. Returns a positive id, or 0 when it cannot play
    /// the clip (the clip then plays silently).
    /// </summary>
    int CreateStream(AudioClip clip);

    /// <summary>Frees a stream; its id is not used again.</summary>
    void DestroyStream(int stream);

    /// <summary>Starts playing from <paramref name="positionSeconds"/> into the clip.</summary>
    void Play(int stream, double positionSeconds);

    void Pause(int stream);

    /// <summary>Continues after <see cref="Pause"/> from where it stood.</summary>
    void Resume(int stream);

    /// <summary>Stops and rewinds.</summary>
    void Stop(int stream);

    /// <summary>Moves the play position (playing or paused).</summary>
    void Seek(int stream, double positionSeconds);

    /// <summary>Linear gain, 0 to 1.</summary>
    void SetVolume(int stream, float volume);

    /// <summary>Playback rate: 1 is normal, 2 twice as fast (and an octave higher).</summary>
    void SetPitch(int stream, float pitch);

    /// <summary>Whether the stream starts over at the clip's end; otherwise it stops there.</summary>
    void SetLoop(int stream, bool loop);

    /// <summary>
    /// Seconds into the clip of the sample being heard now, or NaN when unknown. It may move in steps (whole
    /// buffers); the engine smooths it.
    /// </summary>
    double GetPosition(int stream);

    /// <summary>Once per frame after the sources were ticked: refill stream buffers.</summary>
    void Update();

    /// <summary>
    /// Raised, from any thread, when the system's output device changed (headphones plugged in, default device
    /// switched) and the device has re-established its output. The engine reports it to the game on the main thread.
    /// </summary>
    event Action? OutputDeviceChanged;
}

/// <summary>The device of a machine with no sound output (and of tests): it plays nothing and knows no positions.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";
    public bool Open(AudioConfiguration configuration) => true;
    public void Close() { }
    public int CreateStream(AudioClip clip) => 0;
    public void DestroyStream(int stream) { }
    public void Play(int stream, double positionSeconds) { }
    public void Pause(int stream) { }
    public void Resume(int stream) { }
    public void Stop(int stream) { }
    public void Seek(int stream, double positionSeconds) { }
    public void SetVolume(int stream, float volume) { }
    public void SetPitch(int stream, float pitch) { }
    public void SetLoop(int stream, bool loop) { }
    public double GetPosition(int stream) => double.NaN;
    public void Update() { }

    public event Action? OutputDeviceChanged
    {
        add { }
        remove { }
    }
}
