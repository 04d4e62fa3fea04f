/*
 * Checks how playback works with an output device, using a fake whose clock the tests move by hand
 * and which records the calls it gets as text. The constructor installs the fake, and Run moves
 * the device clock and the game by the same step, noting the source's time after each frame.
 * Offset and Quantum then make the device's reports differ from game time, so tests can see how
 * the source's clock follows them. Other tests read the recorded calls to check play, pause, seek,
 * reset and the fallback to silence.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioDeviceTests : AudioFixture
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own device, with an empty
    /// call list and voice numbers starting again at 1.
    /// </summary>
    private readonly FakeDevice _device = new();

    public AudioDeviceTests() => AudioSystem.Current.UseDevice(_device);

    /// <summary>Steps frames of <paramref name="dt"/>, the device's clock moving with them; returns the clock per frame.</summary>
    private List<double> Run(AudioSource source, float dt, int frames)
    {
        var times = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            // The device moves first, so the step that follows already sees the device time of its
            // own frame.
            _device.Now += dt;
            Rt.Step(dt);
            times.Add(source.TimeSeconds);
        }
        return times;
    }

    [Theory]
    [InlineData(0.08, 1024.0 / 44100)]   // ahead by 80 ms, reports in whole 1024-frame buffers
    [InlineData(-0.1, 2048.0 / 44100)]   // behind by 100 ms, coarser buffers
    [InlineData(0.02, 0)]                // within the allowance, smooth reports
    public void With_a_device_the_clock_is_pulled_within_two_frames_of_what_is_heard_and_never_runs_back(double offset, double quantum)
    {
        _device.Offset = offset;
        _device.Quantum = quantum;
        var source = Source(Clip(60));
        source.Play();

        const float dt = 1f / 60;
        var times = Run(source, dt, 240);

        // Holds from the first frame on, also when the device is behind: the clock may slow down
        // to be caught up with, but not step back.
        for (var i = 1; i < times.Count; i++) Assert.True(times[i] >= times[i - 1], $"the clock ran back at frame {i}");
        var heard = _device.Now + offset;
        // The first 120 frames, 2 s, are left out to give the clock time to close the gap.
        for (var i = 120; i < times.Count; i++)
        {
            // Entry i is taken after i + 1 steps, so frame 120 with an offset of 0.08 expects
            // 121/60 + 0.08, about 2.097 s.
            var expected = (i + 1) * dt + offset;
            Assert.True(Math.Abs(times[i] - expected) <= 2.0 / 60 + quantum, $"frame {i}: {times[i]:0.0000} vs {expected:0.0000}");
        }
        // The quantum widens only the lower bound: coarse reports may leave the clock behind by a
        // buffer, but not ahead by one.
        Assert.InRange(times[^1], heard - 2.0 / 60 - quantum, heard + 2.0 / 60);
    }

    [Fact]
    public void A_device_jump_is_taken_at_once()
    {
        var source = Source(Clip(60));
        source.Play();
        Run(source, 1f / 60, 30);
        _device.Offset = 1.0; // an underrun or a seek on the device side
        var times = Run(source, 1f / 60, 2);
        // A gap of a whole second is closed within two frames, to six decimals, where the small
        // offsets of the test above are allowed to remain in part.
        Assert.Equal(_device.Now + 1.0, times[^1], 6);
    }

    [Fact]
    public void Source_operations_reach_the_device_and_a_zero_time_scale_pauses_it()
    {
        var source = Source(Clip(10));
        source.Time = 0.5f;
        source.Play();
        // A recorded call holds the verb, the number of the voice and, here, the position in
        // seconds.
        Assert.Contains("play 1 0.5", _device.Calls);

        source.Volume = 0;
        Run(source, 0.25f, 2);
        Assert.Contains("volume 1 0", _device.Calls);
        Assert.Equal(1.0, source.TimeSeconds, 6); // silent, the clock goes on

        Rt.TimeScale = 0;
        // The source itself was not paused; the zero time scale alone makes the device pause, and
        // restoring the scale resumes it.
        Run(source, 0.25f, 1);
        Assert.Contains("pause 1", _device.Calls);
        Rt.TimeScale = 1;
        Run(source, 0.25f, 1);
        Assert.Contains("resume 1", _device.Calls);

        source.Time = 2;
        Assert.Contains("seek 1 2", _device.Calls);
        source.Stop();
        Assert.Equal("stop 1", _device.Calls[^1]);
        source.Clip = Clip(1);
        // A new clip on a stopped source drops the old voice, and this being the last call shows
        // that no new one is created yet.
        Assert.Equal("destroy 1", _device.Calls[^1]);
    }

    [Fact]
    public void A_clip_still_decoding_holds_the_clock_and_reaches_the_device_once_loaded()
    {
        var clip = AudioClip.DecodeInBackground("late", WavFile.Encode(WavFile.Ramp(8000), 2, 8000, 1, 16));
        var source = Source(clip);
        source.Play();
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("create"));

        for (var i = 0; i < 2000 && clip.LoadState == AudioDataLoadState.Loading; i++)
        {
            Rt.Background.WaitForWorkers();
            Run(source, 1f / 256, 1);
        }
        Assert.True(source.IsPlaying);
        // The loop ends with the frame in which the clip became loaded, so none of the waiting
        // time has been counted.
        Assert.Equal(0, source.TimeSeconds);
        Run(source, 1f / 256, 1);

        Assert.Contains("create 1 late", _device.Calls);
        Assert.Contains("play 1 0", _device.Calls);
        // The clock starts with the first frame after loading, in step with the device's "play 1
        // 0".
        Assert.Equal(1.0 / 256, source.TimeSeconds, 9);
    }

    [Fact]
    public void Reset_reopens_the_device_with_the_new_configuration_and_what_played_goes_on()
    {
        var changes = new List<bool>();
        AudioSettings.OnAudioConfigurationChanged += changes.Add;
        var source = Source(Clip(10));
        source.Play();
        Run(source, 0.25f, 2);
        // Cleared so that the first two calls checked below belong to the reset.
        _device.Calls.Clear();

        var config = AudioSettings.GetConfiguration() with { SpeakerMode = AudioSpeakerMode.Mono, DspBufferSize = 256, SampleRate = 15360 };
        Assert.True(AudioSettings.Reset(config));

        Assert.Equal(config, AudioSettings.GetConfiguration());
        Assert.Equal(15360, AudioSettings.OutputSampleRate);
        Assert.Equal(config, _device.Opened);
        Assert.Equal(new[] { "close", "open" }, _device.Calls.Take(2));
        // Reopening gives the source a new voice, number 2, started at the 0.5 s reached before
        // the reset.
        Assert.Contains("play 2 0.5", _device.Calls);
        // The handler gets false for a reset asked for by the program, and true when the output
        // device itself changed, as the next test shows.
        Assert.Equal(new[] { false }, changes);
        Assert.False(AudioSettings.Reset(config with { SampleRate = 0 }));
    }

    [Fact]
    public void An_output_device_change_is_reported_on_the_main_thread_at_the_next_frame()
    {
        var main = Environment.CurrentManagedThreadId;
        var changes = new List<(bool Changed, int Thread)>();
        AudioSettings.OnAudioConfigurationChanged += changed => changes.Add((changed, Environment.CurrentManagedThreadId));

        var other = new Thread(_device.RaiseOutputDeviceChanged);
        other.Start();
        // Once the thread has ended the event has surely been raised, so the empty list shows that
        // it is held back and not delivered on that thread.
        other.Join();
        Assert.Empty(changes);
        Rt.Step(0.016f);
        Assert.Equal(new[] { (true, main) }, changes);
        Rt.Step(0.016f);
        Assert.Single(changes);
    }

    [Fact]
    public void A_device_that_finds_no_output_leaves_a_silent_clock_that_still_runs()
    {
        var missing = new FakeDevice { OpenResult = false };
        Assert.False(AudioSystem.Current.UseDevice(missing));
        Assert.IsType<SilentAudioDevice>(AudioSystem.Current.Device);
        Assert.Contains(Console.Messages(ConsoleChannel.Normal), m => m.Contains("audio plays silently"));
        // Having no output is an expected state, so it is reported on the normal channel and
        // nothing at error level or above is logged.
        Assert.DoesNotContain(Console.Entries, e => e.Channel >= ConsoleChannel.Error);

        var source = Source(Clip(10));
        source.Play();
        Step(0.25f, 2);
        Assert.Equal(0.5, source.TimeSeconds, 9);

        missing.OpenResult = true; // the output came back: a reset tries the installed device again
        Assert.True(AudioSettings.Reset(AudioSettings.GetConfiguration()));
        Assert.Same(missing, AudioSystem.Current.Device);
        // The silent clock kept the position, so the device starts at 0.5. The voice is number 1
        // because this device had not created one before.
        Assert.Contains("play 1 0.5", missing.Calls);
    }
}
