/*
 * Checks when PerfectContainer reacts to judgements and streaks within a frame, and that its
 * handlers allocate nothing after warm-up. The timing test raises the events from a system added
 * to the runtime's PostLateUpdate phase, in either order, and expects the same result after one
 * frame. The allocation test skips the events and calls the handlers directly, stepping the
 * runtime between measurements.
 */
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Screens;
using GameEvents = Tavik.Application.Events;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class FeedbackTimingTests
{
    private static bool Shows(Tavik.Application.UI.UiBurst? burst) => burst!.IsPlaying;

    /// <summary>Raises the judgement and the streak, in the given order, once, from where hits are judged (after the late updates).</summary>
    private static void JudgeInNextFrame(UiWorld ui, bool streakFirst)
    {
        // The system stays registered and runs in later frames too; this flag limits it to one
        // judgement.
        var raised = false;
        ui.World.Runtime.AddSystem(FramePhase.PostLateUpdate, 0, () =>
        {
            if (raised) return;
            raised = true;
            if (streakFirst) GameEvents.ShowStreak.Call(StreakManager.streak);
            GameEvents.Perfect.Call(new Note(), PerfectType.Good);
            if (!streakFirst) GameEvents.ShowStreak.Call(StreakManager.streak);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_judged_late_in_a_frame_shows_by_that_frames_end_with_the_judgement_before_the_streak(bool streakFirst)
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Game");
        var feedback = ui.Find<PerfectContainer>();
        StreakManager.streak = 7;
        // Only registers the system; the events are raised inside the single frame run below.
        JudgeInNextFrame(ui, streakFirst);

        ui.Frames(1);

        // The streak step ran last: it leaves no judgement burst and shows the effect of its level.
        var level = StreakManager.Level;
        Assert.Equal(level, feedback.currentPerfectLevel);
        Assert.False(Shows(feedback.good));
        var effects = new[] { feedback.particleLevel0!, feedback.particleLevel1!, feedback.particleLevel2! };
        Assert.True(effects[level].IsPlaying());
    }

    [Fact]
    public void Taking_judgements_and_streaks_in_play_allocates_nothing_once_warm()
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Game");
        var feedback = ui.Find<PerfectContainer>();
        StreakManager.streak = 12;
        // Only the handlers are measured: the rest of the frame belongs to other components.
        long Hits(int frames)
        {
            var bytes = 0L;
            for (var i = 0; i < frames; i++)
            {
                // The per-thread counter is read right before and after the handlers, which keeps
                // Step, run after the second reading, out of the sum.
                var before = GC.GetAllocatedBytesForCurrentThread();
                // The kinds cycle by index: 0 is a miss, 1 a good, 2 a perfect, and only the
                // perfect is followed by a streak, so 30 frames give ten of each.
                feedback.OnPerfect(null!, i % 3 == 0 ? PerfectType.Missed : i % 3 == 1 ? PerfectType.Good : PerfectType.Perfect);
                if (i % 3 == 2) feedback.OnShowStreak(StreakManager.streak);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                ui.World.Runtime.Step(1f / 60f);
            }
            return bytes;
        }
        // The result is dropped: this pass lets first-use allocations happen before the measured
        // one, and covers all three kinds of hit.
        Hits(30);

        Assert.Equal(0, Hits(60));
        // The last index is 59, and 59 % 3 is 2, so the pass ends on a perfect with its streak and
        // the level must still be set.
        Assert.Equal(StreakManager.Level, feedback.currentPerfectLevel);
    }
}
