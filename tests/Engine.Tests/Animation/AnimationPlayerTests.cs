/*
 * Exercises the animation player by stepping a runtime with fixed frame times and looking at the
 * state handles that Play and CrossFade return. A handle shows one play's time, weight and status,
 * and turns invalid once that play has been dropped. End callbacks write to a shared list, so a
 * test can tell whether, and how often, they ran. Warnings go to a captured console, which is put
 * back after each test.
 */
using Engine.Animation;

namespace Engine.Tests.AnimationTests;

public class AnimationPlayerTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly CaptureConsoleSink _console = new();
    private readonly List<string> _calls = new();
    private readonly AnimationPlayer _player;

    /// <summary>
    /// The runtime field is initialized before this body runs, so it exists when the scene object
    /// is made; stepping it is what advances the player.
    /// </summary>
    public AnimationPlayerTests()
    {
        EngineConsole.Reset(_console);
        _player = new SceneObject("gun").AddComponent<AnimationPlayer>();
        _player.AddClip(new AnimationClip("Fire", 1f));
        _player.AddClip(new AnimationClip("Idle", 2f, loop: true));
        _player.AddClip(new AnimationClip("Change", 0.5f));
    }

    /// <summary>
    /// The console is static and outlives the test, so the capturing sink must not stay installed.
    /// </summary>
    public void Dispose() => EngineConsole.Reset();

    private void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) _rt.Step(dt);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_once_holds_its_last_pose_and_calls_back_once()
    {
        var fire = _player.Play("Fire").OnEnd(() => _calls.Add("end"));
        Step(0.25f, 3);
        Assert.Equal(0.75f, fire.NormalizedTime, 4);
        Assert.True(fire.IsPlaying);
        Assert.Equal("Fire", _player.CurrentClipName);

        // One frame would reach the end; the other two show that the callback is not repeated and
        // the pose stays at 1.
        Step(0.25f, 3);
        Assert.Equal(new[] { "end" }, _calls);
        Assert.True(fire.IsEnded);
        Assert.False(fire.IsPlaying);
        Assert.False(_player.IsPlaying("Fire"));
        Assert.Equal(1f, fire.NormalizedTime);
        // A play that has ended is still the current one, which is how its last pose is held.
        Assert.Equal(fire, _player.CurrentState);
    }

    [Fact]
    public void A_looping_clip_wraps_and_never_calls_back()
    {
        var idle = _player.Play("Idle").OnEnd(() => _calls.Add("end"));
        Step(0.5f, 5); // 2.5 s of a 2 s loop
        // 2.5 s / 2 s = 1.25 rounds of the loop, of which the fraction 0.25 remains.
        Assert.Equal(0.25f, idle.NormalizedTime, 4);
        Assert.True(idle.IsPlaying);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The 1 s clip needs 1 / (0.1 · state speed · player speed) frames, rounded up: at 2 and 2
    /// each frame advances 0.4 s, so the end comes in the third.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(2f, 1f, 5)]
    [InlineData(1f, 0.5f, 20)]
    [InlineData(2f, 2f, 3)]
    public void The_plays_speed_and_the_players_speed_multiply(float stateSpeed, float playerSpeed, int framesToEnd)
    {
        _player.Speed = playerSpeed;
        var fire = _player.Play("Fire").OnEnd(() => _calls.Add("end"));
        fire.Speed = stateSpeed;
        // Stops one frame short, so that an end that comes too early fails as well as one that
        // comes too late.
        Step(0.1f, framesToEnd - 1);
        Assert.Empty(_calls);
        Step(0.1f);
        Assert.Equal(new[] { "end" }, _calls);
    }

    [Fact]
    public void A_play_started_in_a_frame_advances_from_the_next_one_and_scaled_time_drives_it()
    {
        var host = new SceneObject("host").AddComponent<PlayOnUpdate>();
        host.Player = _player;
        Step(0.1f);
        // Play was called inside this frame, and the time is still 0 when the frame is over.
        Assert.Equal(0f, _player.CurrentState.Time);
        Step(0.1f);
        Assert.Equal(0.1f, _player.CurrentState.Time, 4);

        _rt.TimeScale = 0f;
        Step(0.1f, 3);
        Assert.Equal(0.1f, _player.CurrentState.Time, 4);
    }

    /// <summary>
    /// Starts the clip from within a frame's Update, a moment the test body cannot reach, since it
    /// only runs between steps.
    /// </summary>
    private sealed class PlayOnUpdate : Behaviour
    {
        public AnimationPlayer Player = null!;
        private bool _done;

        protected override void Update()
        {
            // Without this guard each frame would start the clip again and its time would never
            // move on.
            if (_done) return;
            _done = true;
            Player.Play("Fire");
        }
    }

    [Fact]
    public void A_cross_fade_raises_the_new_play_while_the_old_falls_and_is_dropped_without_its_callback()
    {
        var fire = _player.Play("Fire").OnEnd(() => _calls.Add("fire end"));
        Step(0.5f); // fire at 0.5 s of 1 s
        var idle = _player.CrossFade("Idle", 1f);
        Assert.Equal(0f, idle.Weight);
        Assert.Equal(2, _player.StateCount);

        // A quarter of the 1 s fade: the weights are 0.25 and 0.75 and add up to 1.
        Step(0.25f);
        Assert.Equal(0.25f, idle.Weight, 4);
        Assert.Equal(0.75f, fire.Weight, 4);
        Assert.True(fire.IsFadingOut);
        Assert.True(idle.IsCurrent);
        Assert.Equal("Idle", _player.CurrentClipName);
        // Drawing data, oldest first.
        Assert.Equal("Fire", _player.GetState(0).Name);
        Assert.Equal("Idle", _player.GetState(1).Name);

        // Fire has 0.5 s left when the fade begins and passes its end halfway through, at weight
        // 0.5. No longer being current, it is dropped without its callback when the fade is
        // complete.
        Step(0.25f, 3); // fire passes its end while fading out: interrupted, no callback
        Assert.Equal(1f, idle.Weight, 4);
        Assert.False(fire.IsValid);
        Assert.Equal(1, _player.StateCount);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_play_replaced_or_stopped_never_calls_back_and_its_state_turns_invalid()
    {
        var fire = _player.Play("Fire").OnEnd(() => _calls.Add("fire end"));
        Step(0.5f);
        // Play without a fade drops the old play at once, so its handle is invalid before another
        // frame is stepped.
        var change = _player.Play("Change").OnEnd(() => _calls.Add("change end"));
        Assert.False(fire.IsValid);
        Assert.Equal(0f, fire.Weight);
        fire.Speed = 5f; // ignored
        Step(0.25f);
        _player.Stop();
        Assert.False(change.IsValid);
        Assert.False(_player.CurrentState.IsValid);
        // Two seconds are more than either clip had left, so a callback that had survived would
        // show up here.
        Step(1f, 2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_paused_play_keeps_its_time_until_resumed()
    {
        var fire = _player.Play("Fire").OnEnd(() => _calls.Add("end"));
        Step(0.25f);
        fire.Pause();
        // Two seconds of frames, although only 0.75 s of the clip remain: without the pause it
        // would have ended.
        Step(0.25f, 8);
        Assert.True(fire.IsPaused);
        Assert.Equal(0.25f, fire.Time, 4);
        Assert.Empty(_calls);

        fire.Resume();
        Step(0.25f, 3);
        Assert.Equal(new[] { "end" }, _calls);
    }

    [Fact]
    public void An_end_callback_can_play_the_next_clip_which_starts_from_the_next_frame()
    {
        var player = _player;
        // The callback runs during the step and replaces the play that is just ending. The player
        // has to cope with its state changing there, and the new play takes no time from that
        // frame.
        player.Play("Change").OnEnd(() =>
        {
            _calls.Add("change end");
            player.Play("Idle").OnEnd(() => _calls.Add("idle end"));
        });
        Step(0.5f);
        Assert.Equal(new[] { "change end" }, _calls);
        Assert.Equal("Idle", player.CurrentClipName);
        Assert.Equal(0f, player.CurrentState.Time);
        Step(0.5f);
        Assert.Equal(0.5f, player.CurrentState.Time, 4);
    }

    [Fact]
    public void An_unknown_clip_name_warns_and_changes_nothing()
    {
        var fire = _player.Play("Fire");
        // An unknown name gives an invalid handle instead of an exception, and that handle can
        // still be read.
        var missing = _player.CrossFade("Nope", 0.2f);
        Assert.False(missing.IsValid);
        Assert.Equal(string.Empty, missing.Name);
        Assert.True(fire.IsCurrent);
        Assert.Single(_console.Entries, e => e.Channel == ConsoleChannel.Warning && e.Message.Contains("\"Nope\""));
    }

    [Fact]
    public void A_paused_play_still_fades_out_and_a_play_ending_while_it_fades_in_calls_back()
    {
        var idle = _player.Play("Idle");
        idle.Pause();
        var change = _player.CrossFade("Change", 1f).OnEnd(() => _calls.Add("change end"));
        // The pause stops the clip's time but not its weight: half of the 1 s fade takes it to 0.5
        // while its time stays 0.
        Step(0.5f);
        Assert.Equal(0.5f, idle.Weight, 4);
        Assert.Equal(0f, idle.Time);
        Assert.Equal(new[] { "change end" }, _calls); // 0.5 s clip, current although still at half weight
        Assert.True(change.IsEnded);
        Step(0.5f);
        Assert.False(idle.IsValid);
        Assert.Equal(1f, change.Weight, 4);
    }

    [Fact]
    public void A_disabled_player_holds_its_plays_and_a_clone_shares_the_clips_but_not_the_plays()
    {
        var fire = _player.Play("Fire");
        Step(0.25f);
        _player.Enabled = false;
        Step(0.25f, 4);
        Assert.Equal(0.25f, fire.Time, 4);

        var clone = EngineObject.Instantiate(_player);
        Assert.Same(_player.GetClip("Idle"), clone.GetClip("Idle"));
        Assert.False(clone.HasAnyState);

        // Time spent disabled is not made up: the play goes on from 0.25 s and one frame takes it
        // to 0.5 s.
        _player.Enabled = true;
        Step(0.25f);
        Assert.Equal(0.5f, fire.Time, 4);
    }
}
