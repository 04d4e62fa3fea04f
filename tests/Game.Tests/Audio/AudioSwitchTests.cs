/*
 * Checks the music, sound and vibration switches and the reload of an audio reference from its
 * kept copy. The constructor subscribes to the framework's switch events and writes their names to
 * _raised, so a test can compare which events a change raised and in what order. Stored reads the
 * saved setting back from the world's preferences. A switch is put into a state, changed through
 * ToggleState or ChangeState, and then judged by its result, its events and its stored value.
 */
using System.Text.Json;
using Engine.Audio;
using AudioReference = Tavik.Audio.Reference;
using FrameworkEvents = Quarn.Events;
using Music = Tavik.Music;
using Sound = Tavik.Sound;
using Vibration = Tavik.Vibration;

namespace Game.Tests.Audio;

/// <summary>
/// The switches and their events are static, so the class shares the collection that keeps such
/// tests from running in parallel.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AudioSwitchTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Names in the order raised; the tests join them with spaces and compare the whole text, so an
    /// extra event fails too.
    /// </summary>
    private readonly List<string> _raised = new();

    public AudioSwitchTests()
    {
        FrameworkEvents.MusicEnabled += () => _raised.Add("MusicEnabled");
        FrameworkEvents.MusicDisabled += () => _raised.Add("MusicDisabled");
        FrameworkEvents.MusicPaused += () => _raised.Add("MusicPaused");
        FrameworkEvents.MusicResumed += () => _raised.Add("MusicResumed");
        FrameworkEvents.MusicStopped += () => _raised.Add("MusicStopped");
        FrameworkEvents.SoundEnabled += () => _raised.Add("SoundEnabled");
        FrameworkEvents.SoundDisabled += () => _raised.Add("SoundDisabled");
        FrameworkEvents.VibrationEnabled += () => _raised.Add("VibrationEnabled");
        FrameworkEvents.VibrationDisabled += () => _raised.Add("VibrationDisabled");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null means that the key was never written, which a plain GetInt could not tell apart from a
    /// stored 0.
    /// </summary>
    private int? Stored(string key) => _world.Store.HasKey(_world.Stored(key)) ? _world.Store.GetInt(_world.Stored(key)) : null;

    [Fact]
    public void A_fresh_install_has_music_off_sound_and_vibration_on_and_the_framework_default_agrees()
    {
        Assert.Equal((Music.State.Disabled, Sound.State.Enabled, Vibration.State.Enabled), (Music.state, Sound.state, Vibration.state));
        Assert.False(Vibration.UserChanged);

        // The framework's own music switch reads the same key; its default for a fresh install must be the same.
        var settings = Path.Combine(Game.Tests.Settings.GameContent.Root(), "Settings", "Settings.json");
        // Reads the shipped settings file itself, so a change of the default there fails here if
        // Music does not follow.
        using var json = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.False(json.RootElement.GetProperty("fields").GetProperty("musicEnabledDefault").GetBoolean());

        // The stored number is a "disabled" flag: 0 means on and 1 means off. Both values are the
        // opposite of the defaults, which proves that the state after the reset was read from the
        // store.
        _world.Store.SetInt(_world.Stored(Music.storageKey), 0);
        _world.Store.SetInt(_world.Stored(Sound.storageKey), 1);
        Music.ResetForTests();
        Sound.ResetForTests();
        Assert.Equal((Music.State.Enabled, Sound.State.Disabled), (Music.state, Sound.state));
    }

    /// <summary>
    /// Columns: starting state, action, expected state, events raised, stored value. Leaving Paused
    /// for Enabled raises MusicResumed, not MusicEnabled, and turning the music off raises
    /// MusicStopped after MusicDisabled. A null stored value means that nothing was written, as for
    /// pausing or for a change to the same state.
    /// </summary>
    public static TheoryData<Music.State, string, Music.State, string, int?> MusicCases => new()
    {
        { Music.State.Disabled, "toggle", Music.State.Enabled, "MusicEnabled", 0 },
        { Music.State.Enabled, "toggle", Music.State.Disabled, "MusicDisabled MusicStopped", 1 },
        { Music.State.Paused, "toggle", Music.State.Enabled, "MusicResumed", 0 },
        { Music.State.Enabled, "Paused", Music.State.Paused, "MusicPaused", null },
        { Music.State.Paused, "Enabled", Music.State.Enabled, "MusicResumed", 0 },
        { Music.State.Disabled, "Enabled", Music.State.Enabled, "MusicEnabled", 0 },
        { Music.State.Paused, "Disabled", Music.State.Disabled, "MusicDisabled MusicStopped", 1 },
        { Music.State.Enabled, "Enabled", Music.State.Enabled, "", null },
    };

    [Theory]
    [MemberData(nameof(MusicCases))]
    public void Music_switch_transitions_raise_their_events_and_store_all_but_paused(Music.State from, string action, Music.State expected, string events, int? stored)
    {
        // Sets the start without raising or storing anything; otherwise the rows that expect no
        // event or no stored value would fail.
        Music.SetState(from);
        // Any action other than "toggle" is the name of the state to change to.
        var result = action == "toggle" ? Music.ToggleState() : Music.ChangeState(Enum.Parse<Music.State>(action));

        Assert.Equal(expected, result);
        Assert.Equal(expected, Music.state);
        Assert.Equal(events, string.Join(" ", _raised));
        Assert.Equal(stored, Stored(Music.storageKey));
    }

    [Fact]
    public void Sound_switch_stores_raises_stops_playing_nodes_and_gates_play_but_not_force_play()
    {
        AudioKit.NodePools();
        var click = new AudioReference { clip = AudioKit.Clip(2), volume = 0.5f, pitch = 1f };
        var playing = Sound.Play(click, 1f)!;
        Assert.True(AudioKit.HandedOut(playing));

        // Turning sound off also takes the nodes that are playing out of use, so the click started
        // above is back in its pool afterwards.
        Assert.Equal(Sound.State.Disabled, Sound.ToggleState());
        Assert.Equal("SoundDisabled", string.Join(" ", _raised));
        Assert.Equal(1, Stored(Sound.storageKey));
        Assert.False(AudioKit.HandedOut(playing));

        // Both Play overloads give null while sound is off; only ForcePlay passes the switch.
        Assert.Null(Sound.Play(click, 1f));
        Assert.Null(Sound.Play(click, false));
        var forced = Sound.ForcePlay(click, 1.0, 1.0, false);
        Assert.NotNull(forced);
        Assert.True(forced!.source.IsPlaying);

        // Already off, so this adds no event: the list below holds one SoundDisabled and one
        // SoundEnabled.
        Assert.Equal(Sound.State.Disabled, Sound.ChangeState(Sound.State.Disabled));
        Assert.Equal(Sound.State.Enabled, Sound.ChangeState(Sound.State.Enabled));
        Assert.Equal("SoundDisabled SoundEnabled", string.Join(" ", _raised));
        Assert.Equal(0, Stored(Sound.storageKey));

        // No clip, or no pool of sound nodes: nothing plays.
        Assert.Null(Sound.Play(new AudioReference(), 1f));
    }

    [Fact]
    public void Vibration_records_the_players_use_and_raises_only_on_a_change()
    {
        // Choosing the state already set counts as the player's use and sets UserChanged, but it
        // raises no event and writes nothing to the store.
        Assert.Equal(Vibration.State.Enabled, Vibration.ChangeState(Vibration.State.Enabled));
        Assert.True(Vibration.UserChanged);
        Assert.Empty(_raised);
        Assert.Null(Stored(Vibration.storageKey));

        Assert.Equal(Vibration.State.Disabled, Vibration.ChangeState(Vibration.State.Disabled));
        Assert.Equal(Vibration.State.Enabled, Vibration.ToggleState());
        Assert.Equal("VibrationDisabled VibrationEnabled", string.Join(" ", _raised));
        // Stored as 0 for on, the same inverted flag that music and sound use.
        Assert.Equal(0, Stored(Vibration.storageKey));
    }

    [Fact]
    public void A_reference_is_rebuilt_from_its_kept_copy_after_BackUp()
    {
        var reference = new AudioReference();
        Assert.Equal((0f, 0f, 0f, 0, (string?)null), (reference.volume, reference.pitch, reference.delay, reference.id, reference.path));
        // With no copy kept there is nothing to rebuild from, so the reload reports false.
        Assert.False(reference.ReloadAudioClip());

        // 400 frames, mono, at 8000 Hz; the rebuilt clip must show the same numbers.
        var decoded = AudioClip.Decode("song", AudioKit.Wav(400));
        // Stores the path and id and also renames the clip to the path, a name the rebuilt clip
        // carries on.
        reference.BackUp(decoded, "http://host/song.mp3", 7);
        Assert.Equal(("http://host/song.mp3", 7, "http://host/song.mp3"), (reference.path, reference.id, decoded.Name));
        // Taken as a copy before the reload, because the reload unloads the data of this clip.
        var samples = decoded.SampleData.ToArray();

        Assert.True(reference.ReloadAudioClip());
        var rebuilt = reference.clip!;
        // The reload makes a new clip instead of refilling the old one, so whoever still holds the
        // old clip has one without data.
        Assert.NotSame(decoded, rebuilt);
        Assert.Equal(AudioDataLoadState.Unloaded, decoded.LoadState);
        Assert.Equal((400, 1, 8000, "http://host/song.mp3"), (rebuilt.Samples, rebuilt.Channels, rebuilt.Frequency, rebuilt.Name));
        Assert.Equal(samples, rebuilt.SampleData.ToArray());

        // A new BackUp releases the data of the clip held so far.
        reference.BackUp(AudioClip.Decode("next", AudioKit.Wav(10)), "next", 8);
        Assert.Equal(AudioDataLoadState.Unloaded, rebuilt.LoadState);
    }
}
