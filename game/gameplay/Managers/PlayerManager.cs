using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers.MapData;
using EmptyState = Quarn.Application.Controllers.GlobalStateMachine.Empty;
using FinishState = Quarn.Application.Controllers.GlobalStateMachine.Finish;
using GameState = Quarn.Application.Controllers.GlobalStateMachine.Game;
using PauseState = Quarn.Application.Controllers.GlobalStateMachine.Pause;
using PrepareState = Quarn.Application.Controllers.GlobalStateMachine.Prepare;
using PreReviveState = Quarn.Application.Controllers.GlobalStateMachine.PreRevive;
using ReviveState = Quarn.Application.Controllers.GlobalStateMachine.Revive;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Owns the runner and runs the level's flow around it: what each crossed note does (finish, ending, completion,
    /// stars and colour changes), what a miss does (crash, a lost life, then the revive offer or a retry), how a revive
    /// or a continue after pause rewinds the run to a safe point and restarts the music from there, and when the
    /// finished runner leads to the finish. It also keeps the aiming sensitivity and the screen heights of the boss.
    /// </summary>
    [StaticState]
    public static partial class PlayerManager
    {
        /// <summary>The stored name of the aiming sensitivity.</summary>
        public const string sensitivityName = "Sensitivity";

        /// <summary>The sensitivity without a stored value.</summary>
        public const float DefaultSensitivity = 0.5f;

        /// <summary>Seconds between a crash (or the finish) and the next step of the flow.</summary>
        public const float CrashDelay = 1f;

        /// <summary>Seconds the runner takes to move back to the revive point.</summary>
        public const float MoveBackTime = 1f;

        /// <summary>Seconds between the reloaded music and the automatic restart after a revive.</summary>
        public const float AutoReviveDelay = 0.5f;

        /// <summary>The runner.</summary>
        public static Player? player;

        /// <summary>Where the runner stands at a level reset.</summary>
        public static Vector3 playerStartPos = Vector3.Zero;

        /// <summary>The aiming sensitivity.</summary>
        public static float sensitivity = DefaultSensitivity;

        /// <summary>The last note processed at a crossing; null after a reset.</summary>
        public static Note? lastCrossNote;

        /// <summary>The note whose miss caused the last crash.</summary>
        public static Note? crashNote;

        /// <summary>The revive point of the last revive or continue.</summary>
        public static Note? noteRevive;

        /// <summary>World heights of the boss's lines.</summary>
        public static float A, B, D, M, H;

        // ---- the runner ----

        /// <summary>Registers the runner, creates it (which activates it) and subscribes it.</summary>
        public static void InitPlayer(Player? runner)
        {
            player = runner;
            if (runner is null) return;
            runner.Create();
            runner.Subscribe();
        }

        public static Player? GetPlayer() => player;

        // ---- sensitivity and screen heights ----

        public static float GetSensitivity() => sensitivity;

        /// <summary>Stores the sensitivity and flushes the store at once.</summary>
        public static void SetSensitivity(float value)
        {
            sensitivity = value;
            StorageManager.SetFloat(sensitivityName, value);
            StorageManager.Save();
        }

        public static void LoadSensitivity() => sensitivity = StorageManager.GetFloat(sensitivityName, DefaultSensitivity);

        /// <summary>The boss's place at the runner and the screen heights of its lines.</summary>
        public static void ResetPosition()
        {
            var location = player?.bossLocation;
            if (location is not null)
            {
                var p = location.LocalPosition;
                location.LocalPosition = new Vector3(p.X, 0f, p.Z);
            }
            var parameter = SettingsManager.parameter;
            A = CalculateYPercentSafe(parameter.a_offset);
            B = CalculateYPercentSafe(parameter.attack_b_offset);
            D = CalculateYPercent(parameter.attack_d_offset);
            M = CalculateYPercent(parameter.attack_m_offset);
            H = ScreenTopY() + 7f;
            Log.i($"A===== {A}");
        }

        // ---- handlers ----

        private static void OnApplicationFinished()
        {
            // The runner the start-up made, when nobody has handed it over yet.
            if (player is null && EngineObject.IsAlive(AssetsManager.player)) InitPlayer(AssetsManager.player!.GetComponent<Player>());
            LoadSensitivity();
            ResetPosition();
        }

        /// <summary>The level reset: no lives lost, the runner back at the start at the song's regular speed.</summary>
        private static void OnReset()
        {
            CounterManager.ResetLoses();
            var runner = player;
            if (runner is not null)
            {
                runner.Reset();
                runner.SetSpeedRegularMax(SongsManager.currentItem?.SpeedRegular ?? 0f);
                runner.SetPosition(playerStartPos);
                runner.UpdatePreviousPosition();
            }
            lastCrossNote = null;
        }

        private static void OnPostReset()
        {
        }

        private static void OnApplicationResumed()
        {
            if (GlobalStateMachine.IsPauseState() && IsTutorialSong) Revive();
        }

        /// <summary>What a crossed note does to the level.</summary>
        public static void ProcessNote(Note note)
        {
            lastCrossNote = note;
            if (note.NoteType == NoteType.Finish)
            {
                ChangeState<FinishState>();
                return;
            }
            switch (note.Param)
            {
                case NoteParam.EnterEnding:
                    Events.EnterEnding.Call();
                    return;
                case NoteParam.LevelCompleted:
                    Events.LevelCompleted.Call();
                    if (!BossManager.bossLive) player?.SetState(Character.State.Finish);
                    return;
                case NoteParam.Mood:
                    CounterManager.AddStar(1);
                    var flags = SongsManager.currentItem?.moodchangeOnoffBg;
                    if (flags is not null && note.colorIndex >= 0 && note.colorIndex < flags.Length && flags[note.colorIndex] == 1)
                        Events.SwitchColor.Call(System.Math.Min(3, note.colorIndex + 1));
                    return;
            }
        }

        private static void OnPlayerMissNote(Note missNote)
        {
            Events.DangerSplashRequest.Call();
            player?.SetState(Character.State.Crash);
            Events.LevelFailed.Call();
            crashNote = missNote;
        }

        /// <summary>A crash: a life lost, the flow held, and after a second the revive offer or a retry.</summary>
        private static void OnPlayerCrashed()
        {
            if (!SettingsManager.parameter.FreePlay) CounterManager.AddLoses(1);
            var runner = player;
            runner?.StopTweens(false);
            OverrideState<EmptyState>();
            if (runner is null)
            {
                AfterCrash();
                return;
            }
            runner.Delay(CrashDelay, _ => AfterCrash());
        }

        private static void AfterCrash()
        {
            if (!IsTutorialSong && CounterManager.values.losesCount >= SettingsManager.parameter.Lifes) ChangeState<ReviveState>();
            else Revive();
        }

        private static void OnPlayerRevived()
        {
            CounterManager.ResetLoses();
            Log.i($"Loses ===>{CounterManager.values.losesCount}");
            Revive();
        }

        private static void OnPlayerFinished()
        {
            var runner = player;
            if (runner is null)
            {
                ChangeState<FinishState>();
                return;
            }
            runner.Delay(CrashDelay, _ => ChangeState<FinishState>());
        }

        private static void OnPlayerHitNote(Gun gun, Note note)
        {
            if (!Develop.IsEnable()) return;
            if (note.IsEnding)
            {
                var ending = MusicManager.GetEndingPlayBackTime();
                Log.i(string.Format(CultureInfo.InvariantCulture, "time diff ending {0} {1}" + " {0}", ending, note.EndingTime, ending - note.EndingTime));
            }
            else
            {
                Log.i(string.Format(CultureInfo.InvariantCulture, "time diff" + " {0} {1} {2}" + " {0}  ",
                    MusicManager.GetPlayBackTime() - note.TimeAppear, note.Speed, player?.GetSpeed() ?? 0f, CounterManager.values.starCount));
            }
        }

        // ---- revive ----

        /// <summary>
        /// Rewinds the run to a safe point before the crash and restarts it from there: a granted revive, a retry with
        /// lives left, or the tutorial's resume.
        /// </summary>
        public static void Revive()
        {
            var chart = LevelsManager.noteDatas;
            if (!IsTutorialSong) Events.LockControlRequest.Call();
            ClearTimeDiff(chart);
            var back = SettingsManager.parameter.revive_back_time;
            var crash = crashNote ?? lastCrossNote ?? LevelsManager.GetFirstNote();
            if (crash is null) return;
            crashNote = crash;
            noteRevive = crash;
            lastCrossNote = crash;
            Log.i($"crashNote {crash.NoteID} {crash.TimeAppear}   {crash.IsAttackNote}");
            if (crash.IsAttackNote) crash.Reset();

            ChooseRevivePoint(chart, crash, pause: false);
            SameTimeGuard(chart);
            back = BackWalk(crash, back);
            var revive = noteRevive!;
            back = SetMusicPosition(crash, revive, back);

            Events.PreRevive.Call(revive.PreNote!);
            OverrideState<PreReviveState>();

            var target = new Vector3(0f, revive.PositionY - back * revive.Speed, 0f);
            var runner = player;
            if (runner is null)
            {
                AfterMoveBack(null, revive);
                return;
            }
            runner.MoveToward(target, moved => AfterMoveBack(moved, revive), MoveBackTime);
        }

        private static void AfterMoveBack(Player? runner, Note revive)
        {
            if (runner is not null)
            {
                runner.ResetRevive();
                runner.SetSpeedRegularMax((revive.nextNote ?? revive).Speed);
            }
            Events.UnlockControlRequest.Call();
            var song = SongsManager.currentItem;
            if (song is null)
            {
                AfterReviveMusic(revive);
                return;
            }
            Events.MusicChanged.Call(song, (_, _) => AfterReviveMusic(revive));
        }

        private static void AfterReviveMusic(Note revive)
        {
            var resumeAt = revive.PreNote ?? revive;
            if (SettingsManager.parameter.auto_play_revive_enable || IsTutorialSong)
            {
                Tweens.DelayedCall(AutoReviveDelay, () =>
                {
                    OverrideState<ReviveState>();
                    ChangeState<GameState>();
                    PlayEndingMusic(revive);
                    Events.ReviveAt.Call(resumeAt);
                });
                return;
            }
            OverrideState<ReviveState>();
            ChangeState<PrepareState>();
            Events.ReviveAt.Call(resumeAt);
        }

        // ---- continue after pause ----

        /// <summary>The rewind of a continue after pause: back to a safe point before the last crossed note, then the game again.</summary>
        private static void OnPauseContinue()
        {
            var chart = LevelsManager.noteDatas;
            ClearTimeDiff(chart);
            lastCrossNote ??= LevelsManager.GetFirstNote();
            var last = lastCrossNote;
            if (last is null) return;
            crashNote = last;
            noteRevive = last;
            if (last.IsAttackNote) last.Reset();

            ChooseRevivePoint(chart, last, pause: true);
            SameTimeGuard(chart);

            ChangeState<EmptyState>();
            Events.LockControlRequest.Call();
            var music = MusicManager.GetMusic();
            Log.i($"  time duration {(music?.GetLastPosition() ?? 0f)} {MusicManager.GetPlayBackTime()}");

            var back = BackWalk(last, SettingsManager.parameter.revive_back_time);
            var speed = player?.GetSpeed() ?? 0f;
            Log.i($"  revertTime {back} playerSpeed {speed}");
            var revive = noteRevive!;
            back = SetMusicPosition(last, revive, back);
            Events.PreRevive.Call(revive.PreNote!);
            OverrideState<PreReviveState>();

            var target = new Vector3(0f, revive.PositionY - back * speed, 0f);
            var runner = player;
            if (runner is null)
            {
                AfterContinueMove(null, revive);
                return;
            }
            runner.MoveToward(target, moved => AfterContinueMove(moved, revive), MoveBackTime);
        }

        private static void AfterContinueMove(Player? runner, Note revive)
        {
            void Resume()
            {
                Events.UnlockControlRequest.Call();
                Log.i(string.Format(CultureInfo.InvariantCulture, "time diff {0} " + "{0}", runner?.GetSpeed() ?? 0f, revive.Speed));
                if (runner is not null)
                {
                    runner.ResetRevive();
                    runner.SetSpeedRegularMax((revive.nextNote ?? revive).Speed);
                }
                OverrideState<PauseState>();
                ChangeState<GameState>();
                Events.ResumeAt.Call(revive);
                PlayEndingMusic(revive);
            }

            var song = SongsManager.currentItem;
            if (song is null) Resume();
            else Events.MusicChanged.Call(song, (_, _) => Resume());
        }

        // ---- the rewind's steps ----

        private static void ClearTimeDiff(List<Note> chart)
        {
            for (var i = 0; i < chart.Count; i++) chart[i].TimeDiff = 0f;
        }

        /// <summary>Where the rewind goes for a failure at an attack: before the ending's start, or before the attack's warning.</summary>
        private static void ChooseRevivePoint(List<Note> chart, Note crash, bool pause)
        {
            if (crash.IsAttackNote && crash.IsEnding && crash.IsFistAttack)
            {
                var index = chart.IndexOf(crash);
                for (var i = index - 1; i >= 1; i--)
                {
                    if (chart[i].Param != NoteParam.EnterEnding) continue;
                    chart[i].Reset();
                    noteRevive = chart[i - 1];
                    break;
                }
                return;
            }
            if (crash.IsAttackNote && crash.preAttackNotes is { Count: > 0 } announcements)
            {
                if (!crash.IsCollided) ResetAll(announcements);
                if (!pause || !crash.IsCollided) MoveBeforeWarning(announcements);
                return;
            }
            if (!BossPreparingAttack()) return;
            var start = lastCrossNote is null ? 0 : chart.IndexOf(lastCrossNote) + 1;
            for (var i = System.Math.Max(0, start); i < chart.Count; i++)
            {
                var attack = chart[i];
                if (!attack.IsAttackNote) continue;
                attack.Reset();
                if (attack.preAttackNotes is { Count: > 0 } notes)
                {
                    if (!crash.IsCollided) ResetAll(notes);
                    noteRevive = BeforeWarning(notes) ?? noteRevive;
                }
                break;
            }
        }

        private static void ResetAll(List<Note> notes)
        {
            for (var i = 0; i < notes.Count; i++) notes[i].Reset();
        }

        private static void MoveBeforeWarning(List<Note> announcements) => noteRevive = BeforeWarning(announcements) ?? noteRevive;

        /// <summary>The note before the warning note among an attack's announcements (before the first one when none is a warning).</summary>
        private static Note? BeforeWarning(List<Note> announcements)
        {
            Note? warning = null;
            for (var i = 0; i < announcements.Count; i++)
            {
                if (!announcements[i].IsWarringNote) continue;
                warning = announcements[i];
                break;
            }
            warning ??= announcements[0];
            return warning.PreNote ?? warning;
        }

        /// <summary>Near the last crossed note, the first other note at the same time is, when it is an attack, counted as played.</summary>
        private static void SameTimeGuard(List<Note> chart)
        {
            var last = lastCrossNote;
            if (last is null) return;
            var from = System.Math.Max(0, chart.IndexOf(last) - 5);
            for (var i = from; i < chart.Count; i++)
            {
                var note = chart[i];
                if (ReferenceEquals(note, last) || !Note.Approximately(note.TimeAppear, last.TimeAppear)) continue;
                if (note.IsAttackNote)
                {
                    note.IsCollided = true;
                    note.IsMissed = true;
                }
                break;
            }
        }

        /// <summary>
        /// For a failure away from an attack, the revive point goes back to the latest note more than
        /// <paramref name="back"/> seconds before the failure, or to the start note; at the start note there is no way back.
        /// </summary>
        private static float BackWalk(Note crash, float back)
        {
            var revive = noteRevive!;
            if (!crash.IsAttackNote)
            {
                while (crash.TimeAppear - revive.TimeAppear <= back && revive.NoteType != NoteType.Start && revive.PreNote is not null)
                    revive = revive.PreNote;
            }
            noteRevive = revive;
            if (revive.NoteType == NoteType.Start)
            {
                Log.i("Pause trong lúc này....");
                back = 0f;
            }
            return back;
        }

        /// <summary>
        /// The music's restart position: the revive point's time less the way back, or -1 (play nothing) for a failure
        /// in the ending. A position before the song's start is taken as the start, with the way back shortened to match;
        /// the way back in use is returned.
        /// </summary>
        private static float SetMusicPosition(Note crash, Note revive, float back)
        {
            var music = MusicManager.GetMusic();
            var state = BaseGlobalStateMachine.GetInstance()?.GetCurrentStateName() ?? string.Empty;
            Log.i($"Trước khi tính {MusicManager.GetPlayBackTime()} : {(music?.GetLastPosition() ?? 0f)} {state}");
            float position;
            if (crash.IsEnding)
            {
                position = -1f;
            }
            else
            {
                var real = revive.TimeReal;
                position = real - back;
                if (position < 0f)
                {
                    position = 0f;
                    back = System.Math.Max(0f, real);
                }
            }
            music?.SetLastPosition(position);
            Log.i($"Trước khi tính {MusicManager.GetPlayBackTime()} : {position}");
            return back;
        }

        /// <summary>Inside the ending, the ending music goes on from the note before <paramref name="note"/>.</summary>
        public static void PlayEndingMusic(Note? note)
        {
            if (note is null || !note.IsEnding || note.Param == NoteParam.EnterEnding) return;
            Log.i($"Play ending {note.NoteID}");
            MusicManager.PlayMusicEnding(note.PreNote?.EndingTime ?? 0f);
        }

        // ---- helpers ----

        private static bool IsTutorialSong => SongsManager.currentItem is { IsTutorial: true };

        private static bool BossPreparingAttack() => EngineObject.IsAlive(BossManager.MasterBoss) && BossManager.MasterBoss!.IsPreStartAttack();

        private static void ChangeState<T>() where T : GlobalState => BaseGlobalStateMachine.ChangeInstanceState<T>();

        private static void OverrideState<T>() where T : GlobalState => BaseGlobalStateMachine.GetInstance()?.OverrideState<T>();

        /// <summary>How far up the road, as a share of the screen height, a line is placed whose screen point lies beyond the road's reach.</summary>
        public const float LineReach = 30f;

        /// <summary>How far up the road the top of the screen counts when it lies above the horizon: past every note and the haze.</summary>
        public const float FarRoad = 68f;

        /// <summary>
        /// How far up the road from the runner the screen shows the point at the horizontal centre and at
        /// <paramref name="fraction"/> of the screen height: where the camera's ray through that point meets the road
        /// plane. A perspective camera's near plane holds only its own eye, so the road gives the depth. A ray that
        /// misses the road (above the horizon) or meets it beyond <see cref="LineReach"/> × the fraction gives that
        /// value. 0 without a main camera.
        /// </summary>
        public static float CalculateYPercent(float fraction) => Line(RoadY(Screen.Height * fraction), fraction);

        /// <summary>As <see cref="CalculateYPercent"/>, with the point lowered by the height outside the safe area.</summary>
        public static float CalculateYPercentSafe(float fraction)
        {
            var height = Screen.Height;
            var safeHeight = Screen.SafeArea.Height;
            var outside = height - safeHeight;
            Log.i($" Screen {height} {safeHeight} :{outside}");
            return Line(RoadY(height * fraction - outside), fraction);
        }

        /// <summary>The distance up the road of the top of the screen; <see cref="FarRoad"/> when it lies above the horizon.</summary>
        public static float ScreenTopY()
        {
            if (Camera.Main is null) return 0f;
            var y = RoadY(Screen.Height);
            return float.IsNaN(y) ? FarRoad : y;
        }

        private static float Line(float roadY, float fraction)
        {
            if (Camera.Main is null) return 0f;
            var reach = LineReach * fraction;
            return float.IsNaN(roadY) ? reach : System.Math.Min(roadY, reach);
        }

        /// <summary>Where the ray through the screen point at the horizontal centre and at <paramref name="screenY"/> meets the road, up from the runner; NaN when it misses.</summary>
        private static float RoadY(float screenY)
        {
            var camera = Camera.Main;
            if (camera is null) return float.NaN;
            var (origin, direction) = camera.ScreenPointToRay(new Vector2(Screen.Width * 0.5f, screenY));
            if (MathF.Abs(direction.Z) < 1e-5f) return float.NaN;
            var distance = -origin.Z / direction.Z;
            if (distance <= 0f) return float.NaN;
            var runnerY = player is not null && EngineObject.IsAlive(player) ? player.GetPositionY() : 0f;
            return origin.Y + direction.Y * distance - runnerY;
        }

        internal static void ResetForTests()
        {
            player = null;
            playerStartPos = Vector3.Zero;
            sensitivity = DefaultSensitivity;
            lastCrossNote = null;
            crashNote = null;
            noteRevive = null;
            A = B = D = M = H = 0f;
        }
    }
}
