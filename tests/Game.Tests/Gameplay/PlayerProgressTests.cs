/*
 * Checks the player's progress through a level and the play time it is computed from.
 * LevelsManager.GetPlayerProgress divides AnalyticsManager.song_play_time by the time of the last
 * Mood note and gives 0 without a live runner. The first tests set the play time by hand; the last
 * one drives it through the update, level-start and reset events. All of this is static state, so
 * each test works inside its own TestWorld.
 */
using Engine;
using Game.Tests.Run;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Gameplay;

[Collection(GameStatics.Name)]
public sealed class PlayerProgressTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// test sees the state of another.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A note at 55 s and the finish at 60 s follow the colour changes, so progress measured
    /// against the end of the chart would give a different number.
    /// </summary>
    private static void ChartWithColourChangesAt(params float[] moods)
    {
        var notes = new List<Note> { N(0f, NoteParam.None, type: NoteType.Start) };
        foreach (var time in moods) notes.Add(N(time, NoteParam.Mood));
        notes.Add(N(55f));
        notes.Add(N(60f, NoteParam.None, type: NoteType.Finish));
        Chart(notes.ToArray());
    }

    [Fact]
    public void Progress_is_the_play_time_over_the_last_colour_change_and_needs_a_live_runner()
    {
        // 20 / 40 = 0.5; dividing by the first change would give 2, and by the finish a third.
        ChartWithColourChangesAt(10f, 40f);
        AnalyticsManager.song_play_time = 20f;

        Assert.Equal(0f, LevelsManager.GetPlayerProgress()); // no runner yet

        var runner = Runner();
        Assert.Equal(0.5f, LevelsManager.GetPlayerProgress());
        AnalyticsManager.song_play_time = 50f;
        Assert.Equal(1.25f, LevelsManager.GetPlayerProgress()); // past the last change: not clamped

        EngineObject.DestroyImmediate(runner.SceneObject);
        Assert.Equal(0f, LevelsManager.GetPlayerProgress()); // a destroyed runner counts as none
    }

    /// <summary>
    /// With the last change at 0 s a plain division would give infinity, so this case must be
    /// caught, like the empty list.
    /// </summary>
    [Theory]
    [InlineData(new float[0])] // no colour change
    [InlineData(new[] { 0f })] // the last change at 0 s: no fraction
    public void Without_a_usable_colour_change_progress_is_zero(float[] moods)
    {
        ChartWithColourChangesAt(moods);
        // With a runner in place, the zero can come only from the chart.
        Runner();
        AnalyticsManager.song_play_time = 20f;

        var progress = LevelsManager.GetPlayerProgress();

        Assert.Equal(0f, progress);
    }

    [Fact]
    public void The_play_time_follows_the_song_clock_in_the_game_state_only_and_restarts_with_each_level()
    {
        // Managers and subscription come first, since the events called below reach only handlers
        // that are already attached.
        ManagerWiring.StartManagers();
        AnalyticsManager.Subscribe();
        var song = Music(12.5f);

        Quarn.Events.Update.Call(); // not in Game: nothing
        Assert.Equal(0f, AnalyticsManager.GetSongPlayTime());

        Enter(nameof(GlobalStateMachine.Game)); // the level starts: the song plays from its position
        // Set after entering the state, because the start of the level puts the song at its own
        // position.
        song.source.Time = 12.5f;
        Quarn.Events.Update.Call();
        Assert.Equal(12.5f, AnalyticsManager.GetSongPlayTime(), 3);

        song.source.Time = 0f; // a clock at 0 keeps the last time
        Quarn.Events.Update.Call();
        Assert.Equal(12.5f, AnalyticsManager.GetSongPlayTime(), 3);

        // No update runs between this call and the check, so the 0 comes from the event itself and
        // not from the clock.
        GameEvents.LevelStarted.Call();
        Assert.Equal(0f, AnalyticsManager.GetSongPlayTime());

        song.source.Time = 3f;
        Quarn.Events.Update.Call();
        Assert.Equal(3f, AnalyticsManager.GetSongPlayTime(), 3);
        // The clock still stands at 3 s, so the reset must clear the stored time by itself.
        Quarn.Events.PostReset.Call();
        Assert.Equal(0f, AnalyticsManager.GetSongPlayTime());
    }
}
