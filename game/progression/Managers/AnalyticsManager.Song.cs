/*
 * Builds and sends the song analytics events, from click and start through pause, fail and revive
 * to result and quit. A typical sender calls buildParameter, which counts the event and refills
 * one shared dictionary with the current song's data, adds its own entries, and passes the
 * dictionary to Events.Send, which empties it. The dictionary and its kept numbers are reused, so
 * one event must be filled and sent before the next is begun. Pausing and minimising store a time
 * stamp that resume and quit subtract from. The tutorial's fail event skips the song set and
 * shares only the code that describes the missed note.
 */
using Engine;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.MapData;

namespace Tavik.Application.Managers
{
    // The song family: the song set and one sender per song event.
    public static partial class AnalyticsManager
    {
        public static partial class Events
        {
            [StaticState]
            public static partial class SongEngagementEvents
            {
                [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

                /// <summary>Set after each song_start; nothing reads it.</summary>
                [Quarn.NoReset("set at every song start; nothing reads it")] public static bool levelStarted;

                /// <summary>Real time since start-up of the last pause or minimise.</summary>
                [Quarn.NoReset("set at every pause before it is read")] public static float TimePause;

                /// <summary>
                /// One instance per dictionary key: the number is turned into text only during the
                /// send, so two keys sharing an instance would both go out with the value set last.
                /// </summary>
                [Quarn.NoReset("set for every song set before it is read")]
                private static readonly KeptNumber s_order = new(), s_count = new(), s_bossId = new(), s_chapter = new();

                /// <summary>
                /// Counts the event (when <paramref name="accumulate"/>) and fills the song set of the current song: name,
                /// play type, connection, order, count, boss id and name, chapter. Without a current song it stays empty.
                /// </summary>
                public static Dictionary<string, object> buildParameter(SongEvent songEvent, bool accumulate)
                {
                    // Counted before the song check, so the stored count grows and is saved even
                    // when there is no current song. With 4 stored, this event makes it 5, and 5
                    // goes out as accumulated_count.
                    var count = accumulate ? TrackCounter.OnCounter(songEvent) : 0;
                    // Events.Send empties the dictionary only after the event was handed over;
                    // clearing here as well keeps entries of a send that threw out of this event.
                    parameters.Clear();
                    var song = SongsManager.currentItem;
                    // The caller still adds its own entries to the empty dictionary and sends it,
                    // so the event goes out without any song data.
                    if (song is null) return parameters;
                    // The song with id 1 counts as the tutorial: its stored play type is ignored
                    // and its order is always "0", without asking SongsManager for a position.
                    var tutorial = song.id == 1;
                    parameters["song_name"] = song.name;
                    parameters["song_play_type"] = tutorial ? "tutorial" : TextOf(song.songPlayType);
                    parameters["connection"] = Connection();
                    parameters["song_order"] = tutorial ? "0" : s_order.Set(SongsManager.GetOrderOfSong(song));
                    // Without accumulate the key is left out altogether, rather than sent as 0.
                    if (accumulate) parameters["accumulated_count"] = s_count.Set(count);
                    parameters["boss_id"] = s_bossId.Set(song.bossId);
                    parameters["boss_name"] = BossName(song.bossId);
                    parameters["chapter"] = s_chapter.Set(song.chapterId);
                    return parameters;
                }

                private static string BossName(int bossId)
                {
                    try
                    {
                        // An unknown boss id, a preset without Info and a missing name all end as
                        // an empty string, so boss_name is present whenever there is a current
                        // song.
                        return SettingsManager.boss.bossDictionary.TryGetValue(bossId, out var preset) ? preset.Info?.name ?? string.Empty : string.Empty;
                    }
                    catch (Exception)
                    {
                        // Any failure to reach the boss settings costs only the name; the event
                        // itself still goes out. Unlike in CurrentGun, nothing is logged.
                        return string.Empty;
                    }
                }

                /// <summary>The boss's lost health in percent (integer arithmetic); 0 without a boss with health.</summary>
                public static int GetBossProgress()
                {
                    var boss = BossManager.MasterBoss;
                    // The boss! below relies on IsAlive having ruled out null, so this check has
                    // to come first.
                    if (!EngineObject.IsAlive(boss) || !boss!.HaveHp()) return 0;
                    var max = boss.maxHp;
                    // Multiplying before dividing keeps the fraction that integer division would
                    // drop: with 300 health and 101 left, 199 * 100 / 300 gives 66, while 199 /
                    // 300 would already be 0. The test for 0 prevents a division by zero.
                    return max == 0 ? 0 : (max - boss.currentHp) * 100 / max;
                }

                /// <summary>The play type is stored on the current song, then song_click goes out.</summary>
                public static void SongClick(SongPlayType playType)
                {
                    // Has to happen before Send, because buildParameter reads song_play_type back
                    // from the song. Without a current song the play type is dropped, but the
                    // click is still counted and sent.
                    if (SongsManager.currentItem is { } song) song.songPlayType = playType;
                    Send(SongEvent.song_click);
                }

                /// <summary>The application was paused or quit while playing.</summary>
                public static void SongMinimize()
                {
                    var p = buildParameter(SongEvent.song_minimize, true);
                    p["song_playtime"] = song_play_time;
                    Events.Send(SongEvent.song_minimize, p);
                    // SongResume and SongQuit measure pause_time from this moment, just as they do
                    // after SongPause.
                    TimePause = Now();
                }

                /// <summary>A song event with the song set and nothing more.</summary>
                internal static void Send(SongEvent songEvent) => Events.Send(songEvent, buildParameter(songEvent, true));

                /// <summary>
                /// Adds the equipped weapons to the song set, with three keys per slot: for the
                /// first, gun1_equip, gun1_level and gun1skin_equip. The slot numbers are tied to
                /// the weapon types here, Unit, Strong and Short in that order, so the two groups
                /// of calls must stay in step.
                /// </summary>
                internal static void SongStart()
                {
                    var p = buildParameter(SongEvent.song_start, true);
                    AddGun(p, "gun1", WeaponType.Unit);
                    AddGun(p, "gun2", WeaponType.Strong);
                    AddGun(p, "gun3", WeaponType.Short);
                    AddSkin(p, "gun1skin_equip", WeaponType.Unit);
                    AddSkin(p, "gun2skin_equip", WeaponType.Strong);
                    AddSkin(p, "gun3skin_equip", WeaponType.Short);
                    // The pattern also fails on a missing song, so "undefeated" goes out then too.
                    p["boss_status"] = SongsManager.currentItem is { defeatBoss: true } ? "defeated" : "undefeated";
                    Events.Send(SongEvent.song_start, p);
                    levelStarted = true;
                }

                private static void AddGun(Dictionary<string, object> p, string prefix, WeaponType type)
                {
                    var gun = CurrentGun(type);
                    // A slot without a weapon, or one whose lookup failed, reports id 0 and level
                    // 0, so both keys are present in each song_start.
                    p[prefix + "_equip"] = gun?.id ?? 0;
                    p[prefix + "_level"] = gun?.Level ?? 0;
                }

                private static void AddSkin(Dictionary<string, object> p, string key, WeaponType type) => p[key] = CurrentGun(type)?.CurrentSkinId ?? 0;

                private static WeaponItem? CurrentGun(WeaponType type)
                {
                    try
                    {
                        // A failing lookup is logged and treated as an empty slot, so it cannot
                        // stop song_start from going out.
                        return WeaponManager.GetCurrentWeaponItem(type);
                    }
                    catch (Exception failure)
                    {
                        Log.e(failure);
                        return null;
                    }
                }

                /// <summary>song_complete, song_ending_complete: the play time and the time since install.</summary>
                internal static void SendWithInstallTime(SongEvent songEvent)
                {
                    // The one argument selects both the counter and the name sent, so the count
                    // always belongs to the event that carries it.
                    var p = buildParameter(songEvent, true);
                    p["song_playtime"] = song_play_time;
                    p["time_from_install"] = TrackCounter.SecondsSinceInstall();
                    Events.Send(songEvent, p);
                }

                internal static void SongEnd()
                {
                    var p = buildParameter(SongEvent.song_end, true);
                    p["song_playtime"] = song_play_time;
                    // A fixed value: the end of a song reports the boss as fully beaten without
                    // asking GetBossProgress.
                    p["boss_progress"] = 100;
                    p["time_from_install"] = TrackCounter.SecondsSinceInstall();
                    Events.Send(SongEvent.song_end, p);
                }

                internal static void SongResult(int coins)
                {
                    var p = buildParameter(SongEvent.song_result, true);
                    p["song_playtime"] = song_play_time;
                    p["song_last_note"] = LastNoteId();
                    // The coins of this result come from the caller, while total_current_coin is
                    // read from CounterManager at the moment of sending.
                    p["coin_earned"] = coins;
                    p["total_current_coin"] = CounterManager.coins;
                    var total = SongsManager.currentItem?.totalMidiNote ?? 0;
                    // The streak as a percentage of the song's notes: 45 of 180 gives 25. A
                    // missing song or one without notes gives "0", which also avoids dividing by
                    // zero.
                    p["perfect_rate"] = total > 0 ? TextOf(100 * StreakManager.streak / total) : "0";
                    p["song_progress"] = TextOf(LevelsManager.GetPlayerProgress() * 100f);
                    p["song_score"] = TextOf(CounterManager.score);
                    p["star_progress"] = CounterManager.starCount;
                    p["boss_progress"] = GetBossProgress();
                    Events.Send(SongEvent.song_result, p);
                }

                /// <summary>
                /// Carries less than song_result: no total_current_coin, perfect_rate or
                /// star_progress.
                /// </summary>
                internal static void MeResult(int coins)
                {
                    var p = buildParameter(SongEvent.me_result, true);
                    p["song_progress"] = TextOf(LevelsManager.GetPlayerProgress() * 100f);
                    p["song_score"] = TextOf(CounterManager.score);
                    p["song_playtime"] = song_play_time;
                    p["song_last_note"] = LastNoteId();
                    p["coin_earned"] = coins;
                    p["boss_progress"] = GetBossProgress();
                    Events.Send(SongEvent.me_result, p);
                }

                internal static void SongFail(Note? note)
                {
                    var p = buildParameter(SongEvent.song_fail, true);
                    // Read straight from the player, unlike song_play_time, which keeps the last
                    // positive time seen in the Game state and ignores a playback time of 0.
                    p["song_playtime"] = MusicManager.GetPlayBackTime();
                    p["song_progress"] = LevelsManager.GetPlayerProgress() * 100f;
                    p["song_score"] = TextOf(CounterManager.score);
                    p["boss_progress"] = GetBossProgress();
                    // Passing true makes a miss on an ending note report the id "0"; FnSongFail
                    // passes false and sends the real id.
                    AddFailedNote(p, note, endingAsZero: true);
                    Events.Send(SongEvent.song_fail, p);
                }

                internal static void SongRevive(ReviveBy reviveBy)
                {
                    var p = buildParameter(SongEvent.song_revive, true);
                    p["song_progress"] = LevelsManager.GetPlayerProgress() * 100f;
                    p["song_score"] = TextOf(CounterManager.score);
                    p["song_playtime"] = MusicManager.GetPlayBackTime();
                    p["song_last_note"] = LastNoteId();
                    p["revive_by"] = reviveBy;
                    Events.Send(SongEvent.song_revive, p);
                }

                /// <summary>
                /// Passing false leaves the stored counter untouched and accumulated_count out of
                /// the event, so showing the offer is not counted.
                /// </summary>
                internal static void SongReviveImpression() =>
                    Events.Send(SongEvent.song_revive_impression, buildParameter(SongEvent.song_revive_impression, false));

                internal static void SongPause()
                {
                    var p = buildParameter(SongEvent.song_pause, true);
                    p["song_playtime"] = song_play_time;
                    Events.Send(SongEvent.song_pause, p);
                    TimePause = Now();
                }

                internal static void SongResume()
                {
                    var p = buildParameter(SongEvent.song_resume, true);
                    // Seconds since the last SongPause or SongMinimize: paused at 120 and resumed
                    // at 135.5 gives 15.5. TimePause keeps its value afterwards.
                    p["pause_time"] = Now() - TimePause;
                    Events.Send(SongEvent.song_resume, p);
                }

                internal static void SongQuit()
                {
                    var p = buildParameter(SongEvent.song_quit, true);
                    p["song_playtime"] = song_play_time;
                    p["boss_progress"] = GetBossProgress();
                    p["pause_time"] = Now() - TimePause;
                    Events.Send(SongEvent.song_quit, p);
                }

                /// <summary>
                /// Before any note is recorded the id is an empty string, so the key song_last_note
                /// is still sent.
                /// </summary>
                private static string LastNoteId() => lastNote is null ? string.Empty : TextOf(lastNote.NoteID);

                internal static float Now() => (float)Time.RealtimeSinceStartup;

                /// <summary>
                /// Only the two plain fields need resetting; the dictionary and the kept numbers
                /// are written again before each use.
                /// </summary>
                internal static void ResetForTests()
                {
                    levelStarted = false;
                    TimePause = 0f;
                }
            }

            public static partial class FnEvents
            {
                /// <summary>fn_song_fail of a missed note in the tutorial (no song set; nothing without a current song).</summary>
                public static void FnSongFail(Note? note)
                {
                    parameters.Clear();
                    if (SongsManager.currentItem is not null)
                    {
                        parameters["song_playtime"] = TextOf(MusicManager.GetPlayBackTime());
                        SongEngagementEvents.AddFailedNote(parameters, note, endingAsZero: false);
                        parameters["song_progress"] = TextOf(LevelsManager.GetPlayerProgress() * 100f);
                        parameters["song_score"] = TextOf(CounterManager.score);
                    }
                    // Stands outside the song check, so the event is sent even without a current
                    // song, then with an empty dictionary.
                    Send(FnFireEvent.fn_song_fail, parameters);
                }
            }

            public static partial class SongEngagementEvents
            {
                /// <summary>Where a missed note was and what it was; an ending note's id is "0" when <paramref name="endingAsZero"/>.</summary>
                internal static void AddFailedNote(Dictionary<string, object> p, Note? note, bool endingAsZero)
                {
                    if (note is null)
                    {
                        // Without a note only this empty id is set; fail_position and
                        // song_last_note_type are left out.
                        p["song_last_note"] = string.Empty;
                        return;
                    }
                    p["fail_position"] = note.IsEnding ? "game_ending" : "game_playing";
                    p["song_last_note"] = note.IsEnding && endingAsZero ? "0" : TextOf(note.NoteID);
                    // A note of no playable kind leaves the key out instead of sending an empty
                    // type.
                    if (NoteTypeName(note) is { } type) p["song_last_note_type"] = type;
                }

                /// <summary>"long_creep", "normal_attack", "strong_bullet", ...; none for a note of no playable kind.</summary>
                public static string? NoteTypeName(Note note)
                {
                    // The creep track is tested first, so an attack note on it is still named
                    // "creep"; whatever is neither becomes "bullet".
                    var what = note.track == Track.creep ? "creep" : note.IsAttackNote ? "attack" : "bullet";
                    // The order of these checks decides when several flags are set: long wins over
                    // normal, and normal over strong. A long note on the creep track gives
                    // "long_creep".
                    if (note.LongNote) return "long_" + what;
                    if (note.ShortNote || note.UnitNote) return "normal_" + what;
                    if (note.StrongNote) return "strong_" + what;
                    return null;
                }
            }
        }
    }
}
