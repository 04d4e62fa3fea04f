/*
 * Checks how pooled sound and music nodes are handed out, started, stopped and returned. Each test
 * takes a node from PoolsManager, plays a silent clip of known length on it and steps the world's
 * runtime by Dt, so that delays and playback positions can be compared with exact times.
 * AudioKit.HandedOut tells whether a node is still in use or back in its pool.
 */
using Quarn.Packages.Pools.Managers;
using AudioReference = Tavik.Audio.Reference;
using MusicNode = Tavik.Audio.Entities.Music;
using SoundNode = Tavik.Audio.Entities.Sound;

namespace Game.Tests.Audio;

/// <summary>
/// The shared collection keeps xunit from running this class beside others that use the same static
/// pools and managers.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AudioNodeTests : IDisposable
{
    /// <summary>Frames of 1/8 s: every time below is an exact sum of them.</summary>
    private const float Dt = 0.125f;

    private readonly TestWorld _world = new();

    /// <summary>
    /// The world is made first, by the field initialiser, and the pools are then rebuilt so that
    /// their nodes belong to it.
    /// </summary>
    public AudioNodeTests() => AudioKit.NodePools();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Each_node_pool_starts_with_five_and_sound_pools_keep_their_nodes_when_cleared()
    {
        Assert.Equal(5, PoolsManager.GetPool<MusicNode>()!.GetCapacity());
        Assert.Equal(5, PoolsManager.GetPool<SoundNode>()!.GetCapacity());
        Assert.Equal(5, PoolsManager.GetPool<Tavik.Audio.Entities.SoundSpatial>()!.GetCapacity());

        var sounds = PoolsManager.GetPool<SoundNode>()!;
        // Two more than the five a pool starts with, so it has to grow to 7; Clear must not shrink
        // it again.
        for (var i = 0; i < 7; i++) sounds.Create();
        sounds.Clear();
        Assert.Equal(7, sounds.GetCapacity());
    }

    /// <summary>
    /// With a 2 s clip and a delay of 0.5 s, the node starts on frame 4 and returns on frame 20, at
    /// 2.5 s. A returnsAt of -1 means never within the 4 s watched.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.5, 2.5)] // starts after the delay, returns after clip length + delay
    [InlineData(0f, false, 0.0, 2.0)]
    [InlineData(0.5f, true, 0.5, -1.0)] // a looping node keeps its node until stopped
    public void A_node_starts_after_its_delay_and_returns_to_its_pool_after_clip_length_plus_delay(float delay, bool loop, double startsAt, double returnsAt)
    {
        var node = (SoundNode)PoolsManager.CreateElement<SoundNode>()!.Play(new AudioReference { clip = AudioKit.Clip(2), delay = delay }, 0.3, 1.0, loop);

        Assert.True(AudioKit.HandedOut(node));
        // -1 marks a moment not seen yet. Without a delay the node already plays before the first
        // step, so its start is taken as 0.
        double t = 0, started = node.IsPlaying() ? 0 : -1, returned = -1;
        while (t < 4)
        {
            _world.Runtime.Step(Dt);
            t += Dt;
            if (started < 0 && node.IsPlaying()) started = t;
            if (returned < 0 && !AudioKit.HandedOut(node)) returned = t;
        }

        Assert.Equal(startsAt, started, 6);
        Assert.Equal(returnsAt, returned, 6);
        Assert.Equal(1f, node.GetVolume()); // a sound effect plays at volume 1 whatever it was given
        Assert.Equal(loop, AudioKit.HandedOut(node));
    }

    [Fact]
    public void A_node_disposed_during_its_delay_never_plays_and_a_clipless_reference_returns_a_node_already_back()
    {
        var node = PoolsManager.CreateElement<SoundNode>()!.Play(new AudioReference { clip = AudioKit.Clip(1), delay = 0.5f }, 1.0, 1.0, false);
        _world.Runtime.Step(Dt);
        // One frame into a delay of four, so the start is still pending and Dispose has to cancel
        // it.
        node.Dispose();
        Assert.True(node.delayTween.IsEmpty);

        // The cancelled start never fires, though its time passes.
        for (var i = 0; i < 8; i++)
        {
            _world.Runtime.Step(Dt);
            Assert.False(node.source.IsPlaying);
        }

        // Without a clip Play still returns a node rather than null, but one already back in its
        // pool and inactive.
        var silent = PoolsManager.CreateElement<SoundNode>()!.Play(new AudioReference(), 1.0, 1.0, false);
        Assert.False(AudioKit.HandedOut(silent));
        Assert.False(silent.sceneObject.ActiveSelf);
    }

    [Fact]
    public void Music_stop_keeps_the_node_and_its_position_and_play_from_it_continues()
    {
        var music = PoolsManager.CreateElement<MusicNode>()!;
        music.LoadClip(new AudioReference { clip = AudioKit.Clip(10) }, 1.0, 0.8, false);
        music.Play(0f);
        // Twelve frames of 0.125 s make 1.5 s.
        for (var i = 0; i < 12; i++) _world.Runtime.Step(Dt);
        Assert.Equal(1.5f, music.GetPlaybackTime(), 4);

        music.Stop();
        Assert.False(music.IsPlaying());
        Assert.True(AudioKit.HandedOut(music));
        Assert.Equal(1.5f, music.GetLastPosition(), 4);

        // Time that passes while stopped does not count: play resumes at 1.5 s and four more
        // frames bring it to 2.0 s.
        for (var i = 0; i < 4; i++) _world.Runtime.Step(Dt);
        music.Play(music.GetLastPosition());
        for (var i = 0; i < 4; i++) _world.Runtime.Step(Dt);
        Assert.Equal(2.0f, music.GetPlaybackTime(), 4);

        music.Pause();
        Assert.Equal(2.0f, music.GetLastPosition(), 4);
        music.Resume();
        _world.Runtime.Step(Dt);
        Assert.Equal(2.125f, music.GetPlaybackTime(), 4);

        // Clears the position, the playback time and the volume together, so the next user of the
        // node finds nothing of this one.
        music.Reset();
        Assert.Equal((0f, 0f, 0f), (music.GetLastPosition(), music.GetPlaybackTime(), music.GetVolume()));
    }
}
