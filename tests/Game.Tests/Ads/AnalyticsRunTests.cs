/*
 * Boots the whole game without a window and checks the analytics that real play leaves behind. One
 * test plays a song to its finish with the autoplayer and compares the order and numbers of the
 * song events with the managers' own values. The other boots twice, copying the first world's
 * stored preferences into the second, to show that funnel events are not repeated on the same
 * device. Each test owns its TestWorld and must boot it before any frames are run.
 */
using System.Reflection;
using Engine;
using Game.Tests.Run;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Ads;

/// <summary>Whole runs, headless: what the analytics record of a booted game and of an autoplayed song.</summary>
[Collection(GameStatics.Name)]
public sealed class AnalyticsRunTests
{
    private const int SongId = 2;

    private static List<AnalyticsRecord> Events(TestWorld world) => world.Analytics.OfKind("event").ToList();

    /// <summary>
    /// Gives null when the parameter is absent and the first value when a name occurs twice.
    /// </summary>
    private static string? Param(AnalyticsRecord record, string name) =>
        record.Parameters.Where(p => p.Name == name).Select(p => p.Value.ToString()).FirstOrDefault();

    /// <summary>
    /// Needs a booted world. It selects the song, asks for loading and steps frames until the run
    /// has begun and then ended; a limit that is reached fails the test with its message instead of
    /// hanging.
    /// </summary>
    private static void PlayToTheFinish(TestWorld world)
    {
        AutoPlayManager.forced = true;
        var song = SongsManager.songItems.Find(s => s.id == SongId)!;
        SongsManager.SelectItem(song);
        GameEvents.LoadingShowRequest.Call(() => { });
        Assert.True(world.FramesUntil(M.IsGameState, 3600), "the run did not start");
        // Allows 9000 frames for the song.
        Assert.True(world.FramesUntil(M.IsFinishState, 60 * 150), "no finish");
        // The result panel comes after the Finish state is entered; these extra frames give it
        // time to send me_result and song_result.
        world.Frames(30);
    }

    [Fact]
    public void AnAutoplayedSongRecordsItsSongEventsInOrderWithTheRunsNumbers()
    {
        using var world = new TestWorld();
        ManagerWiring.Boot(world);
        // Removes the records of the boot, so that the list below starts with the run.
        world.Analytics.Clear();
        PlayToTheFinish(world);
        var playTime = AnalyticsManager.song_play_time;

        var events = Events(world);
        // Funnel names such as fn_song_end_tutorial start with fn_ and so fall outside this
        // filter; they are checked separately below. song_ending_complete passes it and is taken
        // out in the comparison, which leaves its place in the order open.
        var names = events.Select(e => e.Name).Where(n => n.StartsWith("song_", StringComparison.Ordinal) || n.StartsWith("me_", StringComparison.Ordinal)).ToList();
        // LevelStarted comes with entering Game, before the flow announces the new state (song_unlock); the result
        // panel's collected coins (after 15 s of music) send me_result, then song_result.
        Assert.Equal(new[] { "song_start", "song_unlock", "me_start", "song_complete", "song_end", "me_result", "song_result" }, names.Where(n => n != "song_ending_complete"));
        var start = events.Single(e => e.Name == "song_start");
        var song = SongsManager.currentItem!;
        Assert.Equal(song.name, Param(start, "song_name"));
        Assert.Equal(song.bossId.ToString(System.Globalization.CultureInfo.InvariantCulture), Param(start, "boss_id"));
        Assert.Equal("1", Param(start, "accumulated_count"));
        Assert.Equal(WeaponManager.GetCurrentWeaponItem(Tavik.Application.Data.Items.WeaponType.Unit)!.id.ToString(System.Globalization.CultureInfo.InvariantCulture), Param(start, "gun1_equip"));
        Assert.Equal("undefeated", Param(start, "boss_status"));
        var end = events.Single(e => e.Name == "song_end");
        Assert.Equal("100", Param(end, "boss_progress"));
        var endTime = float.Parse(Param(end, "song_playtime")!, System.Globalization.CultureInfo.InvariantCulture);
        // The time sent with song_end must be at least 15 s and no later than the manager's play
        // time read after the finish, with 0.01 of slack.
        Assert.InRange(endTime, 15f, playTime + 0.01f);
        Assert.True(long.Parse(Param(end, "time_from_install")!, System.Globalization.CultureInfo.InvariantCulture) >= 0);
        Assert.Contains(events, e => e.Name == "fn_song_end_tutorial");
        Assert.Contains(events, e => e.Name == "fn_song_result_tutorial");
        // The stored counter must agree with the accumulated_count=1 that the event carried.
        Assert.Equal(1, AnalyticsManager.TrackCounter.GetCounter(AnalyticsManager.Events.SongEvent.song_start));
    }

    [Fact]
    public void TheFunnelFlagsFireOncePerDeviceAcrossTwoBootsOnOneStore()
    {
        Dictionary<string, (PreferenceKind, string)> kept;
        // The first world is disposed before the second is made, so the two boots share nothing
        // but the copied entries.
        using (var first = new TestWorld())
        {
            ManagerWiring.Boot(first);
            Assert.Equal(new[] { "fn_loading_start", "fn_loading_end" }, Events(first).Select(e => e.Name).Where(n => n.StartsWith("fn_", StringComparison.Ordinal)));
            // A text saved from characters is kept as them until it is read: read every text once, so each entry holds its string.
            foreach (var key in first.Store.Keys.ToList()) first.Store.GetString(key);
            // Copied into a new dictionary, because Values hands out the store's own one, which
            // belongs to the world about to be disposed.
            kept = new Dictionary<string, (PreferenceKind, string)>(Values(first.Store));
        }
        using var second = new TestWorld();
        // Writes straight into the second store's live dictionary. This has to happen before Boot,
        // which would otherwise find an empty device and send the loading funnel again.
        foreach (var (key, value) in kept) Values(second.Store)[key] = value;
        ManagerWiring.Boot(second);

        Assert.DoesNotContain(Events(second), e => e.Name.StartsWith("fn_", StringComparison.Ordinal));
        // The first boot left a count of 1 in the copied entries and the second adds its own.
        Assert.Equal(2, AnalyticsManager.TrackCounter.sessionCount);
    }

    /// <summary>The store's entries (the test copies one device's preferences into the next boot).</summary>
    private static Dictionary<string, (PreferenceKind Kind, string Value)> Values(PreferenceStoreBase store) =>
        (Dictionary<string, (PreferenceKind, string)>)typeof(PreferenceStoreBase).GetField("Values", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(store)!;
}
