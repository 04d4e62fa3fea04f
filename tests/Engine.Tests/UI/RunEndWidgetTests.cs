/*
 * Drives the radial countdown, the flying-icon emitter, the URL opener and an endless tween
 * through simulated frames and checks what they hold afterwards. The widget tests build a
 * UiFixture, put the component on a scene object and advance time with ui.Step, one sixtieth of a
 * second per call, so the frame counts in the loops are durations: 30 steps are half a second.
 * Listeners count events, which lets a test prove that something happened once and not merely that
 * it happened. The yoyo test steps a bare Runtime with larger, uneven deltas instead.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The radial countdown, the flying-icon emitter, the URL opener's stand-in and the endless yoyo on a curve.</summary>
public sealed class RunEndWidgetTests
{
    /// <summary>
    /// Each finish appends the frame number to the list handed out, so the list's length is the
    /// number of times the event came. The lambda captures the local list because an out parameter
    /// can't be captured.
    /// </summary>
    private static RadialTimer Timer(UiFixture ui, float duration, out List<int> finished)
    {
        var box = ui.Box("Timer", ui.Root, 0, 0, 100, 100);
        var timer = box.SceneObject.AddComponent<RadialTimer>();
        timer.Duration = duration;
        timer.Fill = box.SceneObject.AddComponent<Image>();
        var calls = new List<int>();
        timer.finished.AddListener(() => calls.Add(ui.Rt.FrameCount));
        finished = calls;
        return timer;
    }

    [Fact]
    public void The_countdown_runs_on_scaled_frames_stops_at_its_end_and_finishes_once()
    {
        var ui = new UiFixture();
        var timer = Timer(ui, 1f, out var finished);
        timer.StartTimer();
        for (var i = 0; i < 30; i++) ui.Step();
        Assert.Equal(0.5f, timer.CurrentTime, 3);
        Assert.Equal(0.5f, timer.Fill!.FillAmount, 3);
        timer.PauseTimer();
        // These 30 frames would complete the countdown if the pause did not hold it at 0.5.
        for (var i = 0; i < 30; i++) ui.Step();
        Assert.Equal(0.5f, timer.CurrentTime, 3);
        timer.StartTimer();
        // Only 30 frames remain after the resume; the other 30 would expose a second finish or a
        // time running past the duration.
        for (var i = 0; i < 60; i++) ui.Step();
        Assert.Single(finished);
        Assert.Equal(1f, timer.CurrentTime);
        Assert.False(timer.IsRunning);
        Assert.Equal(0f, timer.Fill.FillAmount);
    }

    [Fact]
    public void A_boost_speeds_every_later_frame_until_the_timer_is_stopped()
    {
        var ui = new UiFixture();
        var timer = Timer(ui, 2f, out var finished);
        timer.StartTimer();
        ui.Step();
        timer.BoostTime += 1f / 60f; // one tap: every frame now counts twice
        for (var i = 0; i < 59; i++) ui.Step();
        Assert.Empty(finished); // 1/60 + 59 × 2/60 is just short of 2 s
        ui.Step();
        Assert.Single(finished);
        timer.StopTimer();
        Assert.Equal(0f, timer.CurrentTime);
        Assert.Equal(0f, timer.BoostTime);
        timer.StartTimer();
        // 60 plain frames give 1 s. A boost left over from before the stop would give 2 s.
        for (var i = 0; i < 60; i++) ui.Step();
        Assert.Equal(1f, timer.CurrentTime, 3);
    }

    [Fact]
    public void Icons_fly_at_their_rate_and_the_first_landing_is_announced_once_per_play()
    {
        var ui = new UiFixture();
        var layer = RectTransform.CreateChild("Flights", ui.Root);
        layer.Stretch();
        var target = ui.Box("Counter", ui.Root, 900, 1800, 100, 60);
        var emitter = layer.SceneObject.AddComponent<FlyingIconEmitter>();
        emitter.Target = target;
        emitter.FlightTime = 0.5f;
        emitter.EmitDuration = 1f;
        var arrivals = 0;
        emitter.firstArrived.AddListener(() => arrivals++);
        emitter.Position = new Vector2(540, 960);
        emitter.RateOverTime = 20f;
        emitter.Play();
        ui.Step();
        Assert.Equal(1, emitter.ActiveCount); // the first icon leaves at once
        // With the step above this makes 30 frames, 0.5 s, which is one flight time: the first
        // icon lands just now.
        for (var i = 0; i < 29; i++) ui.Step();
        Assert.Equal(1, arrivals);
        for (var i = 0; i < 90; i++) ui.Step();
        Assert.Equal(1, arrivals);
        Assert.Equal(0, emitter.ActiveCount);
        Assert.InRange(layer.SceneObject.Transform.ChildCount, 9, 12); // about half a second of icons in the air at once, pooled
        // Forty frames are 0.67 s, past the 0.5 s flight, so the second play adds its own single
        // announcement.
        emitter.Play();
        for (var i = 0; i < 40; i++) ui.Step();
        Assert.Equal(2, arrivals);
    }

    [Fact]
    public void The_url_stand_in_opens_nothing_and_records_the_address()
    {
        var sink = new RecordingAnalyticsSink();
        new LocalUrlOpener(() => sink).Open("market://details?id=app.brazenloop");
        var record = Assert.Single(sink.Records);
        Assert.Equal("url", record.Kind);
        Assert.Equal("market://details?id=app.brazenloop", record.Name);
        Assert.Contains("\"kind\":\"url\"", record.ToJsonLine());
    }

    [Fact]
    public void An_endless_yoyo_on_a_curve_sweeps_forth_and_back_for_ever()
    {
        var rt = new Runtime();
        var values = new List<float>();
        var curve = new AnimationCurve(CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Tweens.Float(0f, 100f, 1f, values.Add).SetEase(curve).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        // The running times are 0.25, 0.5, 1.25 and 2.25 s. At 1.25 the tween is a quarter into
        // its way back, so 75; at 2.25 it is a quarter into the next way forth, so 25.
        foreach (var dt in new[] { 0.25f, 0.25f, 0.75f, 1f })
        {
            rt.Step(dt);
            seen.Add(values.Count == 0 ? -1f : MathF.Round(values[^1], 2));
        }
        Assert.Equal(new[] { 25f, 50f, 75f, 25f }, seen);
    }
}
