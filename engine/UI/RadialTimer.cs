using System.Globalization;

namespace Engine.UI;

/// <summary>
/// A radial countdown: a filled ring that empties over <see cref="Duration"/> seconds of scaled time, with the
/// whole seconds left as its label. While it runs, each frame adds the frame's duration plus <see cref="BoostTime"/>
/// to <see cref="CurrentTime"/>, so a boost (taps that hurry it) speeds every later frame until the timer is stopped.
/// On reaching the duration it stops there, pauses and raises <see cref="finished"/> once.
/// </summary>
public sealed class RadialTimer : Behaviour
{
    /// <summary>Seconds the countdown lasts.</summary>
    public float Duration = 5f;

    /// <summary>The ring's fill (radial), emptied as time runs; may be empty.</summary>
    public Image? Fill;

    /// <summary>The seconds left, rounded up; may be empty.</summary>
    public Text? Label;

    [NonSerialized] public float CurrentTime;
    [NonSerialized] public float BoostTime;
    [NonSerialized] private bool _running;

    /// <summary>Raised when the countdown reaches its end (bound by the owner in code; clones start empty).</summary>
    [NonSerialized] public readonly UiEvent finished = new();

    public bool IsRunning => _running;

    /// <summary>The seconds left.</summary>
    public float Remaining => MathF.Max(0f, Duration - CurrentTime);

    /// <summary>Runs on from the current time.</summary>
    public void StartTimer() => _running = true;

    /// <summary>Freezes where it stands.</summary>
    public void PauseTimer() => _running = false;

    /// <summary>Back to the start: current and boost time 0, paused, drawn again.</summary>
    public void StopTimer()
    {
        CurrentTime = 0f;
        BoostTime = 0f;
        _running = false;
        Redraw();
    }

    protected override void Awake() => Redraw();

    protected override void Update()
    {
        if (!_running) return;
        CurrentTime += Time.DeltaTime + BoostTime;
        if (CurrentTime >= Duration)
        {
            CurrentTime = Duration;
            _running = false;
            Redraw();
            finished.Invoke();
            return;
        }
        Redraw();
    }

    private void Redraw()
    {
        if (Fill is not null) Fill.FillAmount = Duration <= 0f ? 0f : Remaining / Duration;
        if (Label is not null) Label.Value = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
    }
}
