namespace Engine.Audio;

/// <summary>
/// Plays a clip on its scene object. Its <see cref="Time"/> is the music clock: a logical clock that the audio
/// system advances once per frame, at the start of the frame (the <see cref="FramePhase.PreUpdate"/> phase), by the
/// frame's scaled delta (<see cref="Engine.Time.DeltaTime"/>) × <see cref="Pitch"/> while the source plays. It runs
/// the same whether or not an audio device exists and whatever the volume or mute: game code that follows the music
/// reads the same time headless and in a window. With a real device, the clock is smoothed toward the position the
/// device reports (see <see cref="AudioSystem"/>).
/// <list type="bullet">
/// <item><see cref="Play"/> starts from the current <see cref="Time"/> (0 after <see cref="Stop"/>, or what was set);
/// on a source already playing it starts over from 0. A play begun during a frame counts from the next frame.</item>
/// <item><see cref="Pause"/> freezes the clock, <see cref="UnPause"/> goes on, <see cref="Stop"/> sets it to 0.</item>
/// <item>A looping clip wraps at its end; a non-looping clip ends there: not playing, time 0.</item>
/// <item>A clip still decoding in the background holds the clock at its position until its data is there.</item>
/// <item>A disabled source (or one on an inactive object) does not play; disabling a playing source stops it.</item>
/// </list>
/// A game time scale of 0 freezes every source with the rest of the game; the device then pauses too, and at other
/// scales it plays at pitch × time scale so that what is heard stays with the clock.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playOnAwake;
    private float _spatialBlend;
    private AudioMixerGroup? _output;

    // Playback state: never copied into clones.
    [NonSerialized] private double _position;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;
    [NonSerialized] private double _delay;
    [NonSerialized] private int _startFrame = -1;
    [NonSerialized] private List<OneShot> _oneShots = new();
    [NonSerialized] private AudioSystem? _system;

    // The main voice on the device.
    [NonSerialized] private int _stream;
    [NonSerialized] private AudioClip? _streamClip;
    [NonSerialized] private int _streamVersion;
    [NonSerialized] private bool _streamStarted;
    [NonSerialized] private bool _streamRunning;
    [NonSerialized] private double _lastReport = double.NaN;
    [NonSerialized] private AudioClip? _refusedClip;
    [NonSerialized] private int _refusedVersion;

    private sealed class OneShot
    {
        public AudioClip Clip = null!;
        public float VolumeScale;
        public double Elapsed;
        public int StartFrame;
        public int Stream;
        public bool Running;

        // Ended shots are kept for the next ones (main thread only): a shot played again and again allocates nothing.
        private static readonly Stack<OneShot> Spare = new();

        public static OneShot Take(AudioClip clip, float volumeScale, int startFrame)
        {
            var shot = Spare.Count > 0 ? Spare.Pop() : new OneShot();
            shot.Clip = clip;
            shot.VolumeScale = volumeScale;
            shot.Elapsed = 0;
            shot.StartFrame = startFrame;
            shot.Stream = 0;
            shot.Running = false;
            return shot;
        }

        public void Return()
        {
            Clip = null!;
            if (Spare.Count < 256) Spare.Push(this);
        }
    }

    /// <summary>Ends every one-shot: its stream goes, the shot is kept for reuse.</summary>
    private void ClearOneShots()
    {
        foreach (var shot in _oneShots)
        {
            DestroyShotStream(shot);
            shot.Return();
        }
        _oneShots.Clear();
    }

    // ---- settings ----

    /// <summary>The clip to play. Changing it stops the source and rewinds to 0.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopPlayback();
            _clip = value;
            _position = 0;
            DestroyMainStream();
        }
    }

    /// <summary>Playback position in seconds, the music clock. Set: clamped to 0 … the clip's length.</summary>
    public float Time
    {
        get => (float)_position;
        set => Seek((double)value);
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => _clip is null || _clip.Frequency <= 0 ? 0 : (int)Math.Min(Math.Floor(_position * _clip.Frequency), _clip.Samples);
        set
        {
            if (_clip is null || _clip.Frequency <= 0) return;
            Seek(Math.Clamp(value, 0, _clip.Samples) / (double)_clip.Frequency);
        }
    }

    /// <summary>The position at double precision.</summary>
    public double TimeSeconds => _position;

    /// <summary>Linear gain, 0 to 1. A volume of 0 does not stop the clock.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback rate, -3 to 3: the clock moves by the frame's time × pitch; negative plays backwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
            ApplyRate();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_stream != 0) Device((_stream, value), static (d, s) => d.SetLoop(s.Item1, s.Item2));
        }
    }

    /// <summary>Silences the output; the clock goes on.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>
    /// Plays the clip each time the source becomes enabled and active. Off by default, so that a pooled object taken
    /// out again does not replay the clip it last had.
    /// </summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>0 plays flat (2D), 1 positional (3D). Kept for the backend; the engine's output is 2D.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The mixer group the source plays into; none is the default output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _output;
        set => _output = value;
    }

    /// <summary>True while the clip (or a one-shot) plays, including the wait of <see cref="PlayDelayed"/>; false when paused.</summary>
    public bool IsPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or <see cref="Stop"/>).</summary>
    public bool IsPaused => _paused;

    // ---- control ----

    /// <summary>Plays <see cref="Clip"/> from <see cref="Time"/>; from 0 when it is already playing.</summary>
    public void Play() => BeginPlay(0);

    /// <summary>Plays <see cref="Clip"/> after <paramref name="delaySeconds"/> of game time (the wait is not scaled by pitch).</summary>
    public void PlayDelayed(float delaySeconds) => BeginPlay(float.IsNaN(delaySeconds) ? 0 : Math.Max(0, delaySeconds));

    /// <summary>Freezes the clip and its one-shots where they are.</summary>
    public void Pause()
    {
        if (_paused || (!_playing && _oneShots.Count == 0)) return;
        _paused = true;
        SyncDevice();
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        SyncDevice();
    }

    /// <summary>Stops the clip and every one-shot; <see cref="Time"/> becomes 0.</summary>
    public void Stop()
    {
        StopPlayback();
        _position = 0;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>,
    /// without touching <see cref="Clip"/> or <see cref="Time"/>. It follows the source's pitch, pause and stop.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!CanPlay()) return;
        var shot = OneShot.Take(clip, float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale), FrameNow());
        _oneShots.Add(shot);
        if (System is { } system)
        {
            var stream = system.CreateStream(clip);
            if (stream != 0)
            {
                shot.Stream = stream;
                Device((stream, EffectiveVolume * shot.VolumeScale, EffectivePitch), static (d, s) =>
                {
                    d.SetLoop(s.Item1, false);
                    d.SetVolume(s.Item1, s.Item2);
                    d.SetPitch(s.Item1, s.Item3);
                    d.Play(s.Item1, 0);
                });
                shot.Running = true;
                SyncOneShots();
            }
        }
    }

    // ---- hooks ----

    protected override void OnEnable()
    {
        _system = AudioSystem.Of(Runtime.Current);
        _system.Register(this);
        if (_playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        DestroyMainStream();
        _system?.Unregister(this);
    }

    internal override void OnComponentDestroyed()
    {
        DestroyMainStream();
        ClearOneShots();
        _system?.Unregister(this);
    }

    // ---- the clock ----

    /// <summary>One frame of the audio system: <paramref name="dt"/> scaled seconds, <paramref name="realDt"/> real ones.</summary>
    internal void Tick(double dt, double realDt)
    {
        if (_paused) return;
        var frame = FrameNow();
        var rate = (double)_pitch;

        for (var i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (shot.StartFrame == frame) continue;
            shot.Elapsed += dt * Math.Abs(rate);
            if (shot.Elapsed >= shot.Clip.LengthSeconds)
            {
                DestroyShotStream(shot);
                _oneShots.RemoveAt(i--);
                shot.Return();
            }
        }

        if (!_playing || _startFrame == frame) return;
        if (_delay <= 0 && _clip is not null && (_stream == 0 || _streamVersion != _clip.Version)) SyncMain(); // data loaded or changed since
        var clipDt = dt;
        if (_delay > 0)
        {
            if (clipDt < _delay)
            {
                _delay -= clipDt;
                return;
            }
            clipDt -= _delay;
            _delay = 0;
            SyncDevice(); // the delayed start reaches the device now
        }

        if (_clip?.LoadState == AudioDataLoadState.Loading) return; // held at its position until the data is decoded
        var length = _clip?.LengthSeconds ?? 0;
        var advance = clipDt * rate;
        _position += advance;
        if (length <= 0)
        {
            End();
            return;
        }
        if (_loop)
        {
            _position %= length;
            if (_position < 0) _position += length;
        }
        else if (_position >= length || _position < 0)
        {
            End();
            return;
        }

        FollowDevice(advance, length, realDt);
    }

    /// <summary>
    /// Pulls the clock toward the device's reported position. Only a report that moved since the last frame is an
    /// observation (a position that moves in whole buffers is right just when it moves). An error within two frames
    /// is eased out slowly (a tenth per observation), a larger one by half per observation, and one beyond
    /// <see cref="AudioSystem.SnapSeconds"/> (a seek, an underrun) is taken at once. While playing forward the clock
    /// never runs backwards: at worst it holds still for a frame.
    /// </summary>
    private void FollowDevice(double advance, double length, double realDt)
    {
        if (_stream == 0 || !_streamRunning || System is not { } system) return;
        var reported = system.GetPosition(_stream);
        if (!double.IsFinite(reported) || reported == _lastReport) return;
        var first = double.IsNaN(_lastReport);
        _lastReport = reported;
        if (first) return; // the first report after a start or seek may still be the old position

        var error = reported - _position;
        if (_loop) error = Math.IEEERemainder(error, length);
        var magnitude = Math.Abs(error);
        if (magnitude > AudioSystem.SnapSeconds)
        {
            _position = _loop ? ((reported % length) + length) % length : Math.Clamp(reported, 0, length);
            return;
        }
        var window = AudioSystem.AllowedErrorSeconds(realDt);
        var correction = error * (magnitude > window ? 0.5 : 0.1);
        if (advance > 0 && correction < -advance) correction = -advance;
        if (advance < 0 && correction > -advance) correction = -advance;
        _position += correction;
        if (_loop)
        {
            _position %= length;
            if (_position < 0) _position += length;
        }
        else
        {
            _position = Math.Clamp(_position, 0, length);
        }
    }

    /// <summary>A non-looping clip reached its end: not playing, time 0.</summary>
    private void End()
    {
        _playing = false;
        _delay = 0;
        _position = 0;
        SyncDevice();
    }

    // ---- internals ----

    private AudioSystem? System => _system;

    private static int FrameNow()
    {
        var rt = Runtime.Current;
        return rt.Stage == FrameStage.Idle ? -1 : rt.FrameCount;
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private float EffectivePitch => _pitch * (System?.TimeScale ?? 1f);

    private bool CanPlay()
    {
        if (!IsActiveAndEnabled)
        {
            EngineConsole.LogWarning("Can not play a disabled audio source", this);
            return false;
        }
        return true;
    }

    private void BeginPlay(double delay)
    {
        if (!CanPlay() || _clip is null) return;
        if (_playing && !_paused) _position = 0;
        _playing = true;
        _paused = false;
        _delay = delay;
        _startFrame = FrameNow();
        if (_streamStarted)
        {
            // Starting over: the device starts its stream again at the clock's position.
            Device(_stream, static (d, s) => d.Stop(s));
            _streamStarted = false;
            _streamRunning = false;
        }
        SyncDevice();
    }

    private void Seek(double seconds)
    {
        if (_clip is null) return;
        if (double.IsNaN(seconds)) seconds = 0;
        _position = Math.Clamp(seconds, 0, _clip.LengthSeconds);
        if (_streamStarted)
        {
            var p = _position;
            Device((_stream, p), static (d, s) => d.Seek(s.Item1, s.Item2));
            _lastReport = double.NaN;
        }
    }

    private void StopPlayback()
    {
        _playing = false;
        _paused = false;
        _delay = 0;
        ClearOneShots();
        SyncDevice();
    }

    /// <summary>Brings the device's voices in line with the logical state.</summary>
    internal void SyncDevice()
    {
        SyncMain();
        SyncOneShots();
    }

    private void SyncMain()
    {
        if (System is not { } system) return;
        if (!_playing || _clip is null)
        {
            if (_streamStarted) Device(_stream, static (d, s) => d.Stop(s));
            _streamStarted = false;
            _streamRunning = false;
            return;
        }
        if (_delay > 0) return;
        if (_stream != 0 && (!ReferenceEquals(_streamClip, _clip) || _streamVersion != _clip.Version)) DestroyMainStream();
        if (_stream == 0)
        {
            if (_clip.LoadState != AudioDataLoadState.Loaded) return;
            if (ReferenceEquals(_refusedClip, _clip) && _refusedVersion == _clip.Version) return;
            _stream = system.CreateStream(_clip);
            _streamClip = _clip;
            _streamVersion = _clip.Version;
            if (_stream == 0)
            {
                // No stream for this clip (silent device, or one the device cannot play): not asked again until the clip changes.
                (_refusedClip, _refusedVersion) = (_clip, _clip.Version);
                return;
            }
            ConfigureNewStream();
        }
        if (!_streamStarted)
        {
            var p = _position;
            Device((_stream, p), static (d, s) => d.Play(s.Item1, s.Item2));
            _streamStarted = true;
            _streamRunning = true;
            _lastReport = double.NaN;
        }
        var wanted = !_paused && system.TimeScale > 0;
        if (wanted != _streamRunning)
        {
            if (wanted) Device(_stream, static (d, s) => d.Resume(s));
            else Device(_stream, static (d, s) => d.Pause(s));
            _streamRunning = wanted;
            _lastReport = double.NaN;
        }
    }

    private void SyncOneShots()
    {
        if (System is not { } system) return;
        var wanted = !_paused && system.TimeScale > 0;
        foreach (var shot in _oneShots)
        {
            if (shot.Stream == 0 || shot.Running == wanted) continue;
            var stream = shot.Stream;
            if (wanted) Device(stream, static (d, s) => d.Resume(s));
            else Device(stream, static (d, s) => d.Pause(s));
            shot.Running = wanted;
        }
    }

    private void ApplyVolume()
    {
        var volume = EffectiveVolume;
        if (_stream != 0) Device((_stream, volume), static (d, s) => d.SetVolume(s.Item1, s.Item2));
        foreach (var shot in _oneShots)
            if (shot.Stream != 0) Device((shot.Stream, volume * shot.VolumeScale), static (d, s) => d.SetVolume(s.Item1, s.Item2));
    }

    /// <summary>Pitch or time scale changed: new device rates, and a pause or resume when the time scale crosses 0.</summary>
    internal void ApplyRate()
    {
        var pitch = EffectivePitch;
        if (_stream != 0) Device((_stream, pitch), static (d, s) => d.SetPitch(s.Item1, s.Item2));
        foreach (var shot in _oneShots)
            if (shot.Stream != 0) Device((shot.Stream, pitch), static (d, s) => d.SetPitch(s.Item1, s.Item2));
        SyncDevice();
    }

    /// <summary>The device was closed and opened again (or replaced): every stream id is gone.</summary>
    internal void ForgetStreams()
    {
        _refusedClip = null;
        _stream = 0;
        _streamClip = null;
        _streamStarted = false;
        _streamRunning = false;
        _lastReport = double.NaN;
        foreach (var shot in _oneShots)
        {
            shot.Stream = 0;
            shot.Running = false;
        }
    }

    private void DestroyMainStream()
    {
        if (_stream != 0)
        {
            var stream = _stream;
            Device(stream, static (d, s) => d.DestroyStream(s));
        }
        _stream = 0;
        _streamClip = null;
        _streamStarted = false;
        _streamRunning = false;
        _lastReport = double.NaN;
    }

    private void DestroyShotStream(OneShot shot)
    {
        if (shot.Stream == 0) return;
        var stream = shot.Stream;
        Device(stream, static (d, s) => d.DestroyStream(s));
        shot.Stream = 0;
        shot.Running = false;
    }

    private void ConfigureNewStream()
    {
        Device((_stream, _loop, EffectiveVolume, EffectivePitch), static (d, s) =>
        {
            d.SetLoop(s.Item1, s.Item2);
            d.SetVolume(s.Item1, s.Item3);
            d.SetPitch(s.Item1, s.Item4);
        });
    }

    /// <summary>A call on the open device with its arguments as a value (a static lambda: nothing allocated).</summary>
    private void Device<TState>(TState state, Action<IAudioDevice, TState> call) => System?.Call(state, call);
}
