/*
 * Checks the playback clock of AudioSource when no device gives output, so that time comes from
 * the stepped frames alone. Tests take a source and clip from the fixture helpers, start playback,
 * step frames of a known length and compare TimeSeconds with the sum. A Play made before a step
 * counts that whole step, while one made inside a frame's Update counts from the next. Many steps
 * are 0.25 or 1/64 s, which binary floating point holds exactly, so sums can land precisely on a
 * clip's end.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioClockTests : AudioFixture
{
    /// <summary>
    /// Calls Play from inside a chosen frame's Update, which a test cannot do by calling Play
    /// between steps.
    /// </summary>
    private sealed class PlayInUpdate : Behaviour
    {
        public AudioSource? Source;
        public int PlayAtFrame;
        protected override void Update()
        {
            if (Time.FrameCount == PlayAtFrame) Source!.Play();
        }
    }

    /// <summary>
    /// The first two step lengths are exact in binary and 1/60 is not, so the last row checks that
    /// 90 rounded steps add up without drifting from a plain sum.
    /// </summary>
    [Theory]
    [InlineData(1f / 64, 10)]
    [InlineData(0.25f, 3)]
    [InlineData(1f / 60, 90)]
    public void Headless_the_clock_advances_by_exactly_the_frames_stepped_whatever_the_volume(float dt, int frames)
    {
        var audible = Source(Clip(10));
        var silent = Source(Clip(10));
        silent.Volume = 0;
        var muted = Source(Clip(10));
        muted.Mute = true;
        audible.Play();
        silent.Play();
        muted.Play();

        var expected = 0.0;
        for (var i = 0; i < frames; i++)
        {
            Rt.Step(dt);
            expected += dt;
            Assert.Equal(expected, audible.TimeSeconds, 9);
        }

        Assert.False(AudioSystem.Current.HasOutput);
        Assert.True(audible.IsPlaying);
        // Compared without a tolerance: volume and mute must have no effect at all on the clock.
        Assert.Equal(audible.TimeSeconds, silent.TimeSeconds);
        Assert.Equal(audible.TimeSeconds, muted.TimeSeconds);
        Assert.Equal((float)expected, audible.Time);
        // The fixture's clips run at 1000 frames a second, and a part frame is dropped: ten steps
        // of 1/64 s make 0.15625 s, which is sample 156.
        Assert.Equal((int)Math.Floor(expected * 1000), audible.TimeSamples);
    }

    [Fact]
    public void A_play_begun_during_a_frame_counts_from_the_next_frame()
    {
        var source = Source(Clip(10));
        var driver = new SceneObject("driver").AddComponent<PlayInUpdate>();
        driver.Source = source;
        driver.PlayAtFrame = 2;

        // Play happens in the second frame, whose own 0.25 s is not counted, so the source is
        // playing but still at 0. The third frame is the first to move it.
        Step(0.25f, 2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSeconds);
        Step(0.25f);
        Assert.Equal(0.25, source.TimeSeconds);
    }

    [Fact]
    public void Pause_freezes_unpause_goes_on_and_stop_rewinds()
    {
        var source = Source(Clip(10));
        source.Play();
        Step(0.25f, 2);

        source.Pause();
        // One second passes while paused and none of it is counted, so the next step goes from 0.5
        // to 0.75.
        Step(0.25f, 4);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5, source.TimeSeconds);

        source.UnPause();
        Step(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75, source.TimeSeconds);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSeconds);
        Step(0.25f);
        Assert.Equal(0, source.TimeSeconds);
    }

    [Theory]
    [InlineData(true, 5, true, 0.25)]   // 1.25 s into a 1 s loop
    [InlineData(false, 3, true, 0.75)]
    [InlineData(false, 4, false, 0)]    // reached the end: stopped and rewound
    [InlineData(false, 6, false, 0)]
    public void A_looping_clip_wraps_and_a_non_looping_one_ends(bool loop, int frames, bool playing, double time)
    {
        var source = Source(Clip(1), loop);
        source.Play();
        // Steps of 0.25 add up exactly, so the row with 4 frames lands on 1.0 itself and shows
        // that reaching the end, not only passing it, ends the clip.
        Step(0.25f, frames);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.TimeSeconds, 9);
    }

    [Theory]
    [InlineData(2f, 1.0)]
    [InlineData(0.5f, 0.25)]
    [InlineData(0f, 0)]
    public void Pitch_scales_the_clock(float pitch, double expected)
    {
        var source = Source(Clip(10));
        // Two steps make 0.5 s of game time, multiplied by pitch: 2 gives 1.0, 0.5 gives 0.25, and
        // 0 holds the clock still.
        source.Pitch = pitch;
        source.Play();
        Step(0.25f, 2);
        Assert.Equal(expected, source.TimeSeconds, 9);
    }

    [Fact]
    public void The_clock_follows_the_game_time_scale_and_stops_at_zero()
    {
        var source = Source(Clip(10));
        source.Play();
        // Half speed turns the 0.5 s stepped into 0.25 s of playback.
        Rt.TimeScale = 0.5f;
        Step(0.25f, 2);
        Assert.Equal(0.25, source.TimeSeconds, 9);
        Rt.TimeScale = 0;
        Step(0.25f, 2);
        Assert.Equal(0.25, source.TimeSeconds, 9);
        // A zero time scale only freezes the clock; unlike Pause, it leaves IsPlaying true.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Time_is_clamped_to_the_clip_and_play_starts_from_it()
    {
        var source = Source(Clip(2));
        // The clip is 2 s long and both ends are allowed positions, so 5 becomes 2 and -1 becomes
        // 0.
        source.Time = 5;
        Assert.Equal(2f, source.Time);
        source.Time = -1;
        Assert.Equal(0f, source.Time);
        source.TimeSamples = 500;
        Assert.Equal(0.5f, source.Time);

        source.Play();
        Step(0.25f);
        // The first Play keeps the position set beforehand: 0.5 s from sample 500, plus one step
        // of 0.25.
        Assert.Equal(0.75, source.TimeSeconds, 9);

        source.Play(); // already playing: from the start again
        Assert.Equal(0, source.TimeSeconds);

        // Without a clip the length to clamp to is nothing, so Time stays 0 and Play does not
        // start.
        var empty = Source();
        empty.Time = 3;
        empty.Play();
        Assert.Equal(0f, empty.Time);
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void A_delayed_play_waits_in_game_time_then_counts_what_is_left_of_the_frame()
    {
        var source = Source(Clip(2));
        source.PlayDelayed(0.5f);
        // After 0.4 s the delay of 0.5 s is still running, yet IsPlaying is already true. The
        // third step reaches 0.6 s, and the 0.1 s beyond the delay goes to the clip.
        Step(0.2f, 2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSeconds);
        Step(0.2f);
        Assert.Equal(0.1, source.TimeSeconds, 6);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_it()
    {
        var source = Source(Clip(2));
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains("Can not play a disabled audio source", Console.Messages(ConsoleChannel.Warning));

        source.Enabled = true;
        source.Play();
        Step(0.25f);
        // Deactivating the object stops and rewinds the source instead of pausing it, so
        // activating it again below does not bring playback back.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSeconds);
        source.SceneObject.SetActive(true);
        Step(0.25f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_when_asked_starts_the_clip_when_the_source_is_enabled()
    {
        var obj = new SceneObject("node");
        // The object is inactive while the component is added, so the clip is in place before the
        // source is first enabled.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(1);
        obj.SetActive(true);
        Assert.False(source.IsPlaying); // off by default
        obj.SetActive(false);
        source.PlayOnAwake = true;
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_its_length_beside_the_clip_and_follows_pause()
    {
        var source = Source(Clip(10));
        // The source's own clip is never started here. The one-shot alone makes IsPlaying true,
        // and TimeSeconds stays 0 because it follows only the clip.
        source.PlayOneShot(Clip(0.5), 0.5f);
        Assert.True(source.IsPlaying);
        Step(0.25f);
        source.Pause();
        // The pause lasts 1 s, longer than the one-shot, so without freezing it would already be
        // over. It ends after the two unpaused steps of 0.25.
        Step(0.25f, 4);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Step(0.25f);
        Assert.False(source.IsPlaying); // 0.5 s of one-shot played
        Assert.Equal(0, source.TimeSeconds);
    }

    [Fact]
    public void A_clone_of_a_playing_source_gets_its_settings_but_not_its_playback()
    {
        var clip = Clip(10);
        var source = Source(clip, loop: true);
        source.Volume = 0.5f;
        source.Play();
        Step(0.25f);

        var clone = EngineObject.Instantiate(source);
        Assert.Same(clip, clone.Clip);
        Assert.Equal(0.5f, clone.Volume);
        Assert.True(clone.Loop);
        Assert.False(clone.IsPlaying);
        Assert.Equal(0, clone.TimeSeconds);
        Step(0.25f);
        // Stepping on shows that cloning left the original's playback alone: two steps of 0.25 in
        // all.
        Assert.Equal(0.5, source.TimeSeconds, 9);
    }

    [Fact]
    public void A_generated_wav_clip_plays_headless_with_the_time_of_the_frames_stepped()
    {
        // 22050 frames at 22050 Hz make exactly 1 s, so 32 steps of 1/64 s reach the middle and 64
        // reach the end.
        var clip = AudioClip.Decode("ramp", WavFile.Encode(WavFile.Ramp(22050), 2, 22050, 1, 16));
        var source = Source(clip);
        source.Play();
        Step(1f / 64, 32);
        Assert.Equal(0.5, source.TimeSeconds, 9);
        Step(1f / 64, 32);
        Assert.False(source.IsPlaying); // the clip is 1 s long
        Assert.Equal(0, source.TimeSeconds);
    }
}
