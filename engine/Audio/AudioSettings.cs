namespace Engine.Audio;

/// <summary>The speaker layout of the output.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
    Quad = 3,
    Surround = 4,
    Mode5point1 = 5,
    Mode7point1 = 6,
}

/// <summary>How the audio output is set up. Change it with <see cref="AudioSettings.Reset"/>.</summary>
public readonly record struct AudioConfiguration
{
    public AudioConfiguration() { }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; init; } = 44100;

    /// <summary>Frames per mixing buffer (the "DSP buffer").</summary>
    public int DspBufferSize { get; init; } = 1024;

    public AudioSpeakerMode SpeakerMode { get; init; } = AudioSpeakerMode.Stereo;

    /// <summary>How many voices may sound at once.</summary>
    public int NumRealVoices { get; init; } = 32;

    /// <summary>How many voices may be tracked (playing, but possibly not heard).</summary>
    public int NumVirtualVoices { get; init; } = 512;
}

/// <summary>
/// The audio configuration of the current runtime, and the notice of its changes. A facade over
/// <see cref="AudioSystem.Current"/>.
/// </summary>
public static class AudioSettings
{
    /// <summary>The configuration in force.</summary>
    public static AudioConfiguration GetConfiguration() => AudioSystem.Current.Configuration;

    /// <summary>
    /// Applies <paramref name="configuration"/>: the device is closed and opened again with it, and what was playing
    /// goes on from its clock's position. Raises <see cref="OnAudioConfigurationChanged"/> with false. False when the
    /// configuration is invalid (nothing changes) or the device could not be opened again (audio is silent then).
    /// </summary>
    public static bool Reset(AudioConfiguration configuration) => AudioSystem.Current.Reset(configuration);

    /// <summary>The output sample rate in force.</summary>
    public static int OutputSampleRate => AudioSystem.Current.Configuration.SampleRate;

    /// <summary>
    /// Raised on the main thread when the audio output changed: true when the output device changed (reported by the
    /// device, raised at the next frame's audio tick), false after <see cref="Reset"/>.
    /// </summary>
    public static event Action<bool>? OnAudioConfigurationChanged
    {
        add => AudioSystem.Current.ConfigurationChanged += value;
        remove => AudioSystem.Current.ConfigurationChanged -= value;
    }
}

/// <summary>An output group of the mixer; sources route to one (none: the default output). Carries a name only.</summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    public override string ToString() => Name;
}
