/*
 * Tests the static Music and Sound switches and the pooled nodes they play on, in simulated time.
 * The constructor registers a template for each node type, resets the pools and logs the switch
 * events into _raised. A test typically sets the stored switches with StoreSwitches, plays a
 * Reference, advances the world in frames of Dt, and then checks the node's source, the stored
 * value and whether the pool still counts the node as handed out. In the store 0 means enabled and
 * 1 means disabled.
 */
using Core.Tests.SceneObjects;
using Engine.Audio;
using Quarn;
using Quarn.Audio;
using Quarn.Packages.Pools.Managers;
using Quarn.Platform;
using MusicNode = Quarn.Audio.Entities.Music;
using SoundNode = Quarn.Audio.Entities.Sound;

namespace Core.Tests.AudioNodes;

/// <summary>
/// Switches, pools and events are static, so these tests share a collection, whose tests xUnit does
/// not run in parallel.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class AudioNodeTests : IDisposable
{
    /// <summary>Frames of 1/8 s: every time below is an exact sum of them.</summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// templates are registered.
    /// </summary>
    private readonly TestWorld _world = new();
    /// <summary>
    /// Names of the raised events in order; tests clear it between phases to look at one change
    /// alone.
    /// </summary>
    private readonly List<string> _raised = new();

    public AudioNodeTests()
    {
        NodeTemplate<MusicNode>("Music");
        NodeTemplate<SoundNode>("Sound");
        NodeTemplate<SoundSpatial>("SoundSpatial");
        PoolsManager.ResetForTests();

        Events.MusicEnabled += () => _raised.Add("MusicEnabled");
        Events.MusicDisabled += () => _raised.Add("MusicDisabled");
        Events.MusicPaused += () => _raised.Add("MusicPaused");
        Events.MusicResumed += () => _raised.Add("MusicResumed");
        Events.MusicStopped += () => _raised.Add("MusicStopped");
        Events.SoundEnabled += () => _raised.Add("SoundEnabled");
        Events.SoundDisabled += () => _raised.Add("SoundDisabled");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A node template under "Prefabs/" whose object carries the audio source the node plays on.</summary>
    private static void NodeTemplate<T>(string name) where T : Quarn.Audio.Entities.Node =>
        SceneKit.Template<T>("Prefabs/Audio/" + name, name, node => node.source = node.SceneObject.AddComponent<AudioSource>());

    /// <summary>A mono clip of silence at 1000 Hz.</summary>
    private static AudioClip Clip(double seconds) => AudioClip.Create("clip", (int)System.Math.Round(seconds * 1000), 1, 1000);

    /// <summary>
    /// Null means that no value was ever stored, which differs from a stored 0. The key carries the
    /// device prefix "device-1.".
    /// </summary>
    private int? StoredMusic => _world.Store.HasKey("device-1." + Music.storageKey) ? _world.Store.GetInt("device-1." + Music.storageKey) : null;

    private int? StoredSound => _world.Store.HasKey("device-1." + Sound.storageKey) ? _world.Store.GetInt("device-1." + Sound.storageKey) : null;

    /// <summary>
    /// A null argument leaves that key as it is. The resets must follow the writes, because they
    /// make the switches take their state from the store again; a value written afterwards would go
    /// unnoticed.
    /// </summary>
    private void StoreSwitches(int? music, int? sound)
    {
        if (music is { } m) _world.Store.SetInt("device-1." + Music.storageKey, m);
        if (sound is { } s) _world.Store.SetInt("device-1." + Sound.storageKey, s);
        Music.ResetForTests();
        Sound.ResetForTests();
    }

    /// <summary>
    /// Searches the active elements of all pools by reference, so the caller need not know which
    /// pool a node belongs to. False means the node has gone back.
    /// </summary>
    private static bool HandedOut(object node) =>
        PoolsManager.GetPools().Any(pool => pool.GetActiveElements().Any(element => ReferenceEquals(element, node)));

    /// <summary>
    /// With a 2 s clip and a 0.5 s delay the node starts at 0.5 and returns at 0.5 + 2 + 0.5 = 3.0,
    /// after 24 frames. The third row asks for a loop and must behave exactly like the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.5, 3.0)] // clip length + 2 × delay
    [InlineData(0f, false, 0.0, 2.0)]
    [InlineData(0.5f, true, 0.5, 3.0)] // a sound never loops
    public void A_sound_starts_after_its_delay_and_returns_its_node_to_the_pool_after_the_clip(float delay, bool loop, double startsAt, double returnsAt)
    {
        var node = Sound.Play(new Reference { clip = Clip(2), delay = delay }, 1f, 0.5f, loop)!;

        Assert.True(HandedOut(node));
        Assert.False(node.source.Loop);
        Assert.Equal(0.5f, node.source.Volume);

        // -1 marks a moment not seen yet. A sound without delay is already playing when Play
        // returns, hence the start at 0 before any step.
        double t = 0, started = node.source.IsPlaying ? 0 : -1, returned = -1, clock = -1;
        // Runs to 4 s, beyond the latest expected return, and notes only the first frame of each
        // change. Comparing t with 1.5 is exact because 0.125 is a power of two. With a delay of
        // 0.5 the clip's clock must then read 1.0.
        while (t < 4)
        {
            _world.Runtime.Step(Dt);
            t += Dt;
            if (started < 0 && node.source.IsPlaying) started = t;
            if (returned < 0 && !HandedOut(node)) returned = t;
            if (t == 1.5) clock = node.source.TimeSeconds;
        }

        Assert.Equal(startsAt, started, 6);
        Assert.Equal(returnsAt, returned, 6);
        Assert.Equal(1.5 - startsAt, clock, 6);
        Assert.False(node.sceneObject.ActiveSelf);
        Assert.False(node.source.IsPlaying);
    }

    [Fact]
    public void Edge_cases_of_a_node_play_no_clip_SetLoop_and_random_pitch()
    {
        StoreSwitches(music: 0, sound: 0);

        // A reference without a clip: the node is disposed at once and still handed back.
        var silent = Sound.Play(new Reference(), 1f)!;
        Assert.False(HandedOut(silent));
        Assert.False(silent.sceneObject.ActiveSelf);

        // SetLoop cancels the automatic return: the node stays handed out until Stop.
        var kept = Sound.Play(new Reference { clip = Clip(1) }, 1f)!;
        kept.SetLoop(false);
        // 24 frames are 3 s, three times the length of the clip, so an automatic return would have
        // happened by now.
        for (var i = 0; i < 24; i++) _world.Runtime.Step(Dt);
        Assert.True(HandedOut(kept));
        kept.Stop();
        Assert.False(HandedOut(kept));

        // The switch's play with a loop flag draws the pitch; the node's one-argument play takes the field.
        var random = new Reference { clip = Clip(1), pitch = 1f, randomPitch = true, minRandomPitch = 1.5f, maxRandomPitch = 2f };
        var music = Music.Play(random, true)!;
        // The field's pitch of 1 lies outside the random range of 1.5 to 2, so the value shows
        // which of the two was applied.
        Assert.InRange(music.source.Pitch, 1.5f, 2f);
        Assert.True(music.source.Loop);
        music.Play(random);
        Assert.Equal(1f, music.source.Pitch);
        Assert.False(music.source.Loop);
    }

    [Fact]
    public void Without_stored_keys_music_follows_the_settings_default_and_sound_starts_enabled()
    {
        Assert.Equal((Music.State.Disabled, Sound.State.Enabled), (Music.state, Sound.state));

        // Supplies the settings from a JSON text instead of a file. Load has to come before the
        // reset, since the reset is what makes Music take the new default.
        SettingsManager.source = _ => new[] { ("Framework", """{ "type": "Quarn.Settings.Settings", "fields": { "musicEnabledDefault": true } }""") };
        SettingsManager.Load();
        Music.ResetForTests();
        Assert.Equal(Music.State.Enabled, Music.state);

        // The settings default is still true here, so Disabled proves that a stored value wins
        // over it.
        StoreSwitches(music: 1, sound: 1);
        Assert.Equal((Music.State.Disabled, Sound.State.Disabled), (Music.state, Sound.state));
        Assert.True(Music.Available());
    }

    [Fact]
    public void Looping_music_plays_on_and_ToggleState_stores_off_raises_disabled_then_stopped_and_disposes_it()
    {
        StoreSwitches(music: 0, sound: null);
        var node = Music.Play(new Reference { clip = Clip(1) }, true)!;
        // 20 frames are 2.5 s, more than twice the clip's length: only a looping node is still
        // playing and handed out.
        for (var i = 0; i < 20; i++) _world.Runtime.Step(Dt);
        Assert.True(node.source.IsPlaying);
        Assert.True(HandedOut(node));

        Assert.Equal(Music.State.Disabled, Music.ToggleState());

        // The order matters: the switch announces that it is off before the node's stop is
        // reported.
        Assert.Equal(new[] { "MusicDisabled", "MusicStopped" }, _raised);
        Assert.Equal(1, StoredMusic);
        Assert.False(HandedOut(node));
        Assert.False(node.source.IsPlaying);
        // While the switch is off Play hands back null instead of a node, so callers must expect
        // one.
        Assert.Null(Music.Play(new Reference { clip = Clip(1) }, true));

        _raised.Clear();
        // Switching on again raises only MusicEnabled; the node that was stopped is not resumed.
        Assert.Equal(Music.State.Enabled, Music.ToggleState());
        Assert.Equal(new[] { "MusicEnabled" }, _raised);
        Assert.Equal(0, StoredMusic);
    }

    [Fact]
    public void An_application_pause_with_true_pauses_music_and_the_resume_restores_it_without_storing_the_pause()
    {
        StoreSwitches(music: 0, sound: 0);
        var node = Music.Play(new Reference { clip = Clip(4) }, false)!;
        _world.Runtime.Step(Dt);

        // The event's argument decides: false leaves music as it is, true pauses it.
        Events.ApplicationPaused.Call(false);
        Assert.Equal(Music.State.Enabled, Music.state);

        Events.ApplicationPaused.Call(true);
        Assert.Equal(Music.State.Paused, Music.state);
        Assert.True(node.source.IsPaused);
        // The store keeps 0 during the pause, so a switch read from it later would be on, not
        // paused.
        Assert.Equal(0, StoredMusic);

        // Asking for the state already held returns it and raises nothing, which is why the list
        // below has a single MusicPaused.
        Assert.Equal(Music.State.Paused, Music.ChangeState(Music.State.Paused));
        Events.ApplicationResumed.Call();
        Assert.Equal(Music.State.Enabled, Music.state);
        Assert.False(node.source.IsPaused);
        Assert.Equal(0, StoredMusic);
        Assert.Equal(new[] { "MusicPaused", "MusicResumed" }, _raised);

        _raised.Clear();
        Assert.Equal(Music.State.Enabled, Music.ChangeState(Music.State.Enabled));
        Assert.Empty(_raised);
    }

    [Fact]
    public void Pausing_music_that_the_player_switched_off_changes_nothing_so_a_resume_cannot_switch_it_back_on()
    {
        StoreSwitches(music: 1, sound: 0);

        // Tries the three ways into a pause: the method, ChangeState and the application event.
        // Had one of them left the state at Paused, the resume that follows would turn the
        // player's music on.
        Music.Pause();
        Assert.Equal(Music.State.Disabled, Music.ChangeState(Music.State.Paused));
        Events.ApplicationPaused.Call(true);
        Events.ApplicationResumed.Call();

        Assert.Equal(Music.State.Disabled, Music.state);
        Assert.Equal(1, StoredMusic);
        Assert.Empty(_raised);
    }

    [Fact]
    public void The_sound_switch_stops_every_sound_node_when_disabled_and_hands_out_none_while_off()
    {
        StoreSwitches(music: null, sound: 0);
        var flat = Sound.Play(new Reference { clip = Clip(1) }, 1f)!;
        var spatial = Sound.Play(new Reference { clip = Clip(1), spatial = true }, 1f)!;
        Assert.IsType<SoundSpatial>(spatial);
        // A blend of 0 is flat sound and 1 fully spatial, so the reference's spatial flag chooses
        // both the node type and its blend.
        Assert.Equal((0f, 1f), (flat.source.SpatialBlend, spatial.source.SpatialBlend));

        Assert.Equal(Sound.State.Disabled, Sound.ChangeState(Sound.State.Disabled));

        Assert.Equal(new[] { "SoundDisabled" }, _raised);
        Assert.Equal(1, StoredSound);
        Assert.False(HandedOut(flat));
        Assert.False(HandedOut(spatial));
        // The count is taken before the refused Play and must be the same after it: a switch that
        // is off may not even create a node in the pool.
        var pool = PoolsManager.GetPool<SoundNode>()!;
        var count = pool.GetCount();
        Assert.Null(Sound.Play(new Reference { clip = Clip(1) }, 1f));
        Assert.Equal(count, pool.GetCount());

        Assert.Equal(Sound.State.Enabled, Sound.ToggleState());
        Assert.Equal(0, StoredSound);
    }

    [Fact]
    public void The_application_start_announces_the_switches_that_are_on()
    {
        // Music is stored as off, so only sound is announced. With both on, music comes first.
        StoreSwitches(music: 1, sound: 0);
        Events.ApplicationStarted.Call();
        Assert.Equal(new[] { "SoundEnabled" }, _raised);

        _raised.Clear();
        StoreSwitches(music: 0, sound: 0);
        Events.ApplicationStarted.Call();
        Assert.Equal(new[] { "MusicEnabled", "SoundEnabled" }, _raised);
    }
}
