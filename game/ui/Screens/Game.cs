/*
 * Turns events of the running level into feedback over the road, with Game's handlers driving
 * blinking WarningFlag nodes and the CountDownTime label. Showing the screen clears what an
 * earlier run left, then sets the label from a stored revive note or, with a live boss, from the
 * chart's last boom note. Crossed notes raise warnings and colour the label, while revive and
 * resume notes correct its clock. Flags and label advance in their own per-frame updates, which
 * stand still outside the game state. Enabling the label resets its colour, so handlers sync it
 * first and colour it afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The overlay drawn over the road while a level is played: the lane and boss warnings, the remaining-time label,
    /// the hit feedback, the streak fire, the danger splash after a miss and the colour-switch splash.
    /// </summary>
    public class Game : Screen, IBackPressHandler
    {
        /// <summary>In play the back press pauses the run as a lost focus does (the tutorial's never pauses); taken then.</summary>
        public bool OnBackPress()
        {
            // Returns true and changes nothing outside the game state or in the tutorial. A null
            // currentItem does not match the pattern, so the run still pauses then.
            if (!GlobalStateMachine.IsGameState() || SongsManager.currentItem is { IsTutorial: true }) return true;
            BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Pause>();
            return false;
        }

        public Node? dangerContainer;
        public Node? switchState;
        public PerfectContainer? _perfectContainer;
        public UiBurst? fire;

        /// <summary>The four lane attack flags, over lanes 0, 2, 3 and 5.</summary>
        public WarningFlag[] warning = Array.Empty<WarningFlag>();

        public WarningFlag? bossAppear;
        public CountDownTime? _time;

        /// <summary>The note the run resumes at after the last revive; cleared when a level starts.</summary>
        [NonSerialized] public Note? nextNote;

        /// <summary>
        /// Both groups are looked up in SetUp and stay null when the node is unset or has no
        /// CanvasGroup, so the splashes test them before fading.
        /// </summary>
        [NonSerialized] public CanvasGroup? switchStateCanvasGroup;
        [NonSerialized] public CanvasGroup? dangerContainerCanvasGroup;

        /// <summary>The streak above which the fire burns.</summary>
        public const int FireStreak = 80;

        /// <summary>
        /// The lane for each index of warning, and the inverse of FlagOfLane. Change the two
        /// together, or a flag would stand over one lane and blink for another.
        /// </summary>
        private static readonly int[] LaneOfFlag = { 0, 2, 3, 5 };
        /// <summary>
        /// Scratch list for ShowLaneWarnings, cleared at the start of each call so that no new list
        /// is needed per attack.
        /// </summary>
        private readonly List<WarningFlag> _flags = new(8);

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            SetUp();
        }

        private void SetUp()
        {
            ResetPosition();
            switchStateCanvasGroup = switchState?.GetComponent<CanvasGroup>();
            dangerContainerCanvasGroup = dangerContainer?.GetComponent<CanvasGroup>();
        }

        public override void Subscribe()
        {
            // Detaching first keeps each handler attached once when Subscribe runs twice;
            // otherwise one event would run its handler twice.
            Unsubscribe();
            GameEvents.DangerSplashRequest += OnDangerSplashRequest;
            GameEvents.SwitchColor += OnSwitchColor;
            GameEvents.Perfect += OnPerfect;
            GameEvents.StreakUpdated += OnStreakUpdated;
            GameEvents.StreakReset += OnStreakReset;
            GameEvents.NodeCross += OnNodeCross;
            GameEvents.ReviveAt += OnReviveAt;
            GameEvents.ResumeAt += OnResumeAt;
            GameEvents.PreRevive += OnPreRevive;
            GameEvents.PlayerMissNote += OnPlayerMissNote;
            GameEvents.DefeatBoss += OnDefeatBoss;
            GameEvents.LevelStarted += OnLevelStarted;
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            GameEvents.DangerSplashRequest -= OnDangerSplashRequest;
            GameEvents.SwitchColor -= OnSwitchColor;
            GameEvents.Perfect -= OnPerfect;
            GameEvents.StreakUpdated -= OnStreakUpdated;
            GameEvents.StreakReset -= OnStreakReset;
            GameEvents.NodeCross -= OnNodeCross;
            GameEvents.ReviveAt -= OnReviveAt;
            GameEvents.ResumeAt -= OnResumeAt;
            GameEvents.PreRevive -= OnPreRevive;
            GameEvents.PlayerMissNote -= OnPlayerMissNote;
            GameEvents.DefeatBoss -= OnDefeatBoss;
            GameEvents.LevelStarted -= OnLevelStarted;
            UnsubscribeChildren();
        }

        // ---- placement ----

        /// <summary>Stops every flag and puts the flags and the hit feedback at their tuned heights; the lane flags over their lanes.</summary>
        public void ResetPosition()
        {
            var parameter = SettingsManager.parameter;
            for (var i = 0; i < warning.Length; i++)
            {
                var flag = warning[i];
                flag.StopShow();
                var rect = flag.GetComponent<RectTransform>();
                if (rect is null) continue;
                // Both anchors go to the same height, and with a pivot y of 1 and an anchored y of
                // 0 the flag hangs by its top edge from that fraction of its parent's height.
                SetVerticalAnchors(rect, parameter.warring_b_offset);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 0f);
                // Comes after the anchoring because it writes the final x. Flags past the end of
                // the lane table keep the x they had.
                if (i < LaneOfFlag.Length) PlaceOverLane(flag, LaneOfFlag[i]);
            }
            if (bossAppear is not null)
            {
                bossAppear.StopShow();
                var rect = bossAppear.GetComponent<RectTransform>();
                if (rect is not null)
                {
                    SetVerticalAnchors(rect, parameter.warring_a_offset);
                    rect.Pivot = new Vector2(0.5f, 1f);
                    rect.AnchoredPosition = Vector2.Zero;
                }
            }
            var perfect = _perfectContainer?.GetComponent<RectTransform>();
            if (perfect is not null)
            {
                SetVerticalAnchors(perfect, parameter.perfect_effect_offset);
                perfect.Pivot = new Vector2(0.5f, 1f);
                perfect.AnchoredPosition = Vector2.Zero;
                var screen = Runtime.Current.Screen;
                // The height lost to cut-outs, top and bottom together. With a screen of 2400 and
                // a safe area of 2300 the cut is 100 and the feedback moves down by 25; a cut of 1
                // or less is ignored.
                var cut = screen.Height - screen.SafeArea.Height;
                if (cut > 1f) perfect.AnchoredPosition = new Vector2(0f, -0.25f * cut);
            }
        }

        internal static void SetVerticalAnchors(RectTransform rect, float y)
        {
            rect.AnchorMin = rect.AnchorMin with { Y = y };
            rect.AnchorMax = rect.AnchorMax with { Y = y };
        }

        /// <summary>The flag's world x becomes the screen x at which the game camera sees the lane's point on the road.</summary>
        private static void PlaceOverLane(WarningFlag flag, int lane)
        {
            var lines = SettingsManager.lines;
            var camera = CameraManager.camera?.GetCamera();
            // Without a camera or line table, or for a lane beyond the table, the flag keeps its
            // present x.
            if (camera is null || lines is null || lane >= lines.Length) return;
            var screenPoint = camera.WorldToScreenPoint(new Vector3(lines[lane], 0f, 0f));
            var t = flag.transform;
            // The screen x in pixels is written as world x, which relies on the canvas using
            // pixels as world units. The y is kept, so the height set through the anchors
            // survives.
            t.Position = new Vector3(screenPoint.X, t.Position.Y, 0f);
        }

        /// <summary>Sets every flag, with its image, active or not (the developer tuning shows them all).</summary>
        public void ShowAll(bool b)
        {
            // Images are switched along with the nodes because a flag's Awake turns its image off.
            // isShow is not touched and no hide is queued, so a flag that was idle neither blinks
            // nor times out when shown this way.
            bossAppear?.sceneObject.SetActive(b);
            if (bossAppear?.sprite is not null) bossAppear.sprite.Enabled = b;
            foreach (var flag in warning)
            {
                flag.sceneObject.SetActive(b);
                if (flag.sprite is not null) flag.sprite.Enabled = b;
            }
        }

        // ---- showing ----

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (_time is not null)
            {
                // Stops tweens still running on the label before restoring its scale, since a live
                // scale tween would overwrite the value set here.
                _time.StopTweens(false);
                _time.transform.LocalScale = Vector3.One;
            }
            switchState?.Deactivate();
            dangerContainer?.Deactivate();
            _perfectContainer?.Reset();
            fire?.Stop();
            // Hidden before the choice below, because SyncTime and StartTime may show it again.
            // With neither a revive note nor a live boss it stays hidden.
            _time?.Deactivate();
            if (nextNote is not null) SyncTime(nextNote);
            else if (BossManager.bossLive) StartCountdownFromChart();
            ResetPosition();
        }

        /// <summary>The label counts down to the level's last boom note.</summary>
        private void StartCountdownFromChart()
        {
            if (_time is null) return;
            // The duration has to be set before StartTime, which draws the remaining time at once.
            _time.duration = LastBoomTime();
            _time.StartTime();
        }

        internal static float LastBoomTime()
        {
            // Searches from the end and takes the first boom note it meets, which is the latest
            // only while noteDatas is in time order. Without a boom note the result is 0, so the
            // label shows 0:00 and its clock pauses on its first running update.
            var notes = LevelsManager.noteDatas;
            for (var i = notes.Count - 1; i >= 0; i--)
                if (notes[i].Param == NoteParam.Boom) return notes[i].TimeAppear;
            return 0f;
        }

        /// <summary>Puts the label's clock on <paramref name="note"/> when it is more than 0.1 s off.</summary>
        public void SyncTime(Note note)
        {
            var time = _time;
            if (time is null) return;
            if (MathF.Abs(time.CurrentTime - note.TimeAppear) > 0.1f) time.CurrentTime = note.TimeReal;
            time.UpdateUI();
            // Visibility is decided again on each sync: the label shows only for a live boss, and
            // its Activate also needs hub_game_enable to be on.
            if (BossManager.bossLive) time.Activate();
            else time.Deactivate();
        }

        // ---- events ----

        private void OnLevelStarted()
        {
            // A revive note belongs to the level it was set in: a new level counts from its own chart.
            if (nextNote is null) return;
            // Needed because OnStartShowing may already have synced the label to the old note. Had
            // the field been null, OnStartShowing would have chosen the chart countdown itself.
            nextNote = null;
            if (BossManager.bossLive) StartCountdownFromChart();
        }

        public void OnPerfect(Note note, PerfectType type) => UpdateFire();

        public void OnStreakUpdated() => UpdateFire();

        public void OnStreakReset() => UpdateFire();

        private void UpdateFire()
        {
            if (fire is null) return;
            // A streak of 80 still stops the fire and 81 starts it. The IsPlaying test keeps each
            // further hit from starting a burning fire again.
            if (StreakManager.streak > FireStreak)
            {
                if (!fire.IsPlaying) fire.Play();
            }
            else
            {
                fire.Stop();
            }
        }

        public void OnNodeCross(Note note)
        {
            if (note.track == Track.boss)
            {
                if (note.Param == NoteParam.BossWarringAppear)
                {
                    // The appearance warning is for a boss that is live but not yet shown; once
                    // bossShow is set, such a note raises neither flag nor sound.
                    if (BossManager.bossLive && !BossManager.bossShow)
                    {
                        bossAppear?.StartShow();
                        SoundManager.OnWarningBossAppearance();
                    }
                }
                else if (note.Param == NoteParam.BossWarringAttack && BossManager.bossLive)
                {
                    ShowLaneWarnings(note);
                }
            }
            // Both calls stand outside the boss-track test, so they apply to notes of other tracks
            // too. SyncTime goes first because it may enable the label, and enabling resets the
            // colour and isEnding that SetColor then sets.
            if (note.Param == NoteParam.EnterEnding) SyncTime(note);
            _time?.SetColor(note);
        }

        /// <summary>Starts the flags over the lanes of the note's linked notes that have not collided yet (lanes 1 and 4 have none).</summary>
        public void ShowLaneWarnings(Note note)
        {
            _flags.Clear();
            var links = note.linkNotes;
            if (links is not null)
            {
                foreach (var link in links)
                {
                    // With links on lanes 0, 1 and 3 and the first already collided, lane 0 is
                    // skipped, lane 1 maps to −1, and only lane 3 starts its flag, index 2. A lane
                    // linked twice starts its flag twice, and the second start merely renews the
                    // delay.
                    if (link.IsCollided) continue;
                    var flag = FlagOfLane(link.Block);
                    if (flag >= 0 && flag < warning.Length) _flags.Add(warning[flag]);
                }
            }
            foreach (var flag in _flags) flag.StartShow();
        }

        /// <summary>The flag index over <paramref name="lane"/>: 0 → 0, 2 → 1, 3 → 2, 5 → 3; −1 for lanes without a flag.</summary>
        public static int FlagOfLane(int lane) => lane switch
        {
            0 => 0,
            2 => 1,
            3 => 2,
            5 => 3,
            _ => -1,
        };

        public void OnReviveAt(Note note)
        {
            // Stored before the null test, so a null note clears an older one. OnStartShowing
            // reads it to sync the label instead of counting from zero.
            nextNote = note;
            if (note is null) return;
            // The label follows the note after the revive note; when there is none, it is left as
            // it was.
            var following = note.nextNote;
            if (following is null) return;
            SyncTime(following);
            _time?.SetColor(following);
        }

        public void OnResumeAt(Note note)
        {
            SyncTime(note);
            _time?.SetColor(note);
        }

        /// <summary>
        /// Only hides the label and keeps its CurrentTime. A later SyncTime shows it again for a
        /// live boss and corrects the clock if it has drifted.
        /// </summary>
        public void OnPreRevive(Note note) => _time?.Deactivate();

        public void OnPlayerMissNote(Note note) => _time?.Deactivate();

        public void OnDefeatBoss(int bossId) => _time?.Deactivate();

        /// <summary>One of the danger pictures flashes in and fades.</summary>
        public void OnDangerSplashRequest()
        {
            var container = dangerContainer;
            if (container is null) return;
            container.Activate();
            var t = container.transform;
            var count = t.ChildCount;
            // One child is switched on and the others off, so pictures from an earlier request do
            // not pile up.
            if (count > 0)
            {
                var pick = Runtime.Current.Random.Range(0, count);
                for (var i = 0; i < count; i++) t.GetChild(i).SceneObject.SetActive(i == pick);
            }
            // A new request during a running flash drops the old tweens, whose closing callback
            // would otherwise hide the container in the middle of the new flash.
            container.StopTweens(false);
            var group = dangerContainerCanvasGroup;
            if (group is null) return;
            group.Alpha = 0.4f;
            // The alpha starts at 0.4, rises to 0.7 in one second and falls to 0 in another half,
            // so the container is deactivated about 1.5 seconds after the request.
            container.Sequence(Tweens.To(group, GroupAlpha, SetGroupAlpha, 0.7f, 1f),
                Tweens.To(group, GroupAlpha, SetGroupAlpha, 0f, 0.5f).SetEase(Ease.InQuad));
            container.Callback(static n => ((Node)n).Deactivate());
        }

        /// <summary>The colour-switch splash: a ring that grows to ten times its size while it fades.</summary>
        public void OnSwitchColor(int switchIndex)
        {
            // Refreshes the cached groups and the placement. ResetPosition also stops every flag,
            // so a colour switch ends the warnings showing at that moment.
            SetUp();
            Log.i($"OnSwitchColor  {switchIndex}");
            var node = switchState;
            if (node is null) return;
            node.Activate();
            node.StopTweens(false);
            // An earlier splash leaves the node at up to ten times its size, so the scale is put
            // back before growing again.
            node.transform.LocalScale = Vector3.One;
            var group = switchStateCanvasGroup;
            if (group is not null) group.Alpha = 0.5f;
            // Growth and fade run side by side for one second each. Being linear, the scale is 5.5
            // halfway through.
            node.Sequence(node.transform.TweenLocalScale(10f, 1f, recyclable: true).SetEase(Ease.Linear));
            if (group is not null)
            {
                node.Spawn(Tweens.To(group, GroupAlpha, SetGroupAlpha, 0f, 1f));
                // At the fade's end, right after it.
                node.Callback(static n => ((Node)n).Deactivate());
            }
        }

        /// <summary>
        /// The group is passed in as an argument, so these static delegates capture nothing and are
        /// shared by both splashes.
        /// </summary>
        private static readonly Func<object, float> GroupAlpha = static g => ((Engine.UI.CanvasGroup)g).Alpha;
        private static readonly Action<object, object?, float> SetGroupAlpha = static (g, _, a) => ((Engine.UI.CanvasGroup)g).Alpha = a;
    }
}

namespace Tavik.Application.UI
{
    /// <summary>A warning that blinks for a while: over a lane before an attack, or at the top before the boss appears.</summary>
    public class WarningFlag : Node
    {
        public Engine.UI.Image? sprite;
        [NonSerialized] public bool isShow;
        /// <summary>
        /// Game seconds since the image was last toggled; StopShow sets it back to zero.
        /// </summary>
        [NonSerialized] public float counter;

        /// <summary>Seconds between two blinks.</summary>
        public const float BlinkTime = 0.15f;

        protected override void Awake()
        {
            base.Awake();
            if (sprite is not null) sprite.Enabled = false;
        }

        public void StartShow()
        {
            isShow = true;
            Activate();
            // After the activation: a first activation wakes the flag, which hides its image.
            if (sprite is not null) sprite.Enabled = true;
            // Drops the hide queued by an earlier StartShow. Without this, a warning renewed while
            // visible would be cut short by the first call's callback.
            StopTweens(false);
            Delay(SettingsManager.parameter.attack_time_warring_duration);
            Callback(static me =>
            {
                var flag = (WarningFlag)me;
                flag.Deactivate();
                flag.isShow = false;
            });
        }

        public void StopShow()
        {
            // Also removes the queued hide, so it cannot switch off a warning started later.
            StopTweens(false);
            isShow = false;
            Deactivate();
            counter = 0f;
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            // Outside the game state the counter does not advance, so the image holds its present
            // on or off state.
            if (!isShow || !GlobalStateMachine.IsGameState()) return;
            // With frames of 0.04 s the counter reads 0.04, 0.08, 0.12 and 0.16, so the image
            // toggles on the fourth frame. The excess of 0.01 is dropped, not carried over.
            counter += Engine.Time.DeltaTime;
            if (counter > BlinkTime)
            {
                if (sprite is not null) sprite.Enabled = !sprite.Enabled;
                counter = 0f;
            }
        }
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>The time left until the level's last boom note, as "m:ss".</summary>
    public class CountDownTime : Node
    {
        [Serializable]
        public sealed class TextSettings
        {
            public bool enabled = true;
            public Engine.UI.Text? text;
        }

        public TextSettings textSettings = new();

        /// <summary>The time at which the count reaches zero.</summary>
        public float duration;

        /// <summary>
        /// Seconds on the same scale as the notes' times, since SyncTime compares it with
        /// TimeAppear.
        /// </summary>
        [NonSerialized] public float CurrentTime;
        /// <summary>
        /// The remaining time when the last countdown sound played; LateUpdate compares whole
        /// seconds with it.
        /// </summary>
        [NonSerialized] public float timeSound;
        [NonSerialized] public bool isEnding;
        public Color countdownColor = UiStyle.White;
        public Color countdownEndingColor = UiStyle.Red;
        [NonSerialized] public float slowUpdateCount;

        /// <summary>Seconds between two refreshes of the label while it runs.</summary>
        public const float SlowUpdate = 0.5f;

        protected override void OnEnable()
        {
            base.OnEnable();
            Reset();
        }

        /// <summary>
        /// Runs on each enabling, so an ending state set while the label was hidden is lost and
        /// must be set again afterwards.
        /// </summary>
        public void Reset()
        {
            isEnding = false;
            SetLabelColor(countdownColor);
        }

        private void SetLabelColor(Color color)
        {
            if (textSettings.text is not null) textSettings.text.Color = color;
        }

        public void SetColor(Note note)
        {
            // isEnding also lets LateUpdate play the countdown sounds, so colour and sound switch
            // together.
            isEnding = note.IsEnding;
            SetLabelColor(isEnding ? countdownEndingColor : countdownColor);
        }

        /// <summary>The remaining time as "m:ss", minutes and seconds both rounded down.</summary>
        public static string Format(float remaining)
        {
            // For 125.9 seconds, the minutes are floor(2.098) = 2 and the seconds floor(5.9) = 5,
            // giving "2:05".
            var minutes = (int)MathF.Floor(remaining / 60f);
            var seconds = (int)MathF.Floor(remaining % 60f);
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);
        }

        public float Remaining => duration - CurrentTime;

        public void UpdateUI()
        {
            var text = textSettings.text;
            if (!textSettings.enabled || text is null) return;
            text.SceneObject.SetActive(true);
            text.Value = Format(Remaining);
        }

        protected override void Update()
        {
            base.Update();
            if (IsPaused || !GlobalStateMachine.IsGameState()) return;
            var dt = Engine.Time.DeltaTime;
            CurrentTime += dt;
            // At the end the clock pauses itself and is clamped to duration, so Remaining stops at
            // exactly zero and never goes negative by this route.
            if (CurrentTime >= duration)
            {
                Pause();
                CurrentTime = duration;
            }
            slowUpdateCount += dt;
            // The clock advances each frame but the text is rebuilt only after more than half a
            // second has gathered, which is enough for a label in whole seconds.
            if (slowUpdateCount > SlowUpdate)
            {
                slowUpdateCount = 0f;
                UpdateUI();
            }
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (IsPaused || !GlobalStateMachine.IsGameState() || !isEnding) return;
            var remaining = Remaining;
            // Plays one sound per whole second. When the remaining time falls from 3.01 to 2.99
            // the whole part changes from 3 to 2 and a sound plays; at 2.97 it is still 2 and
            // nothing plays. From 1 second down the fast sound is used.
            if ((int)remaining == (int)timeSound) return;
            timeSound = remaining;
            if (remaining <= 1f) SoundManager.OnFastCountdownEndingWarning();
            else SoundManager.OnCountdownEndingWarning();
        }

        /// <summary>Active only with the time label switched on by the tuning.</summary>
        public override void Activate() => sceneObject.SetActive(SettingsManager.parameter.hub_game_enable);

        public void StartTimer()
        {
            // With the label switched off by the tuning the clock is not resumed either, so a
            // paused one stays paused.
            if (SettingsManager.parameter.hub_game_enable) Resume();
        }

        public void PauseTimer() => Pause();

        public void StopTimer()
        {
            CurrentTime = 0f;
            Pause();
        }

        public void StartTime()
        {
            CurrentTime = 0f;
            StartTimer();
            Activate();
            // Draws the full time at once; otherwise the old text would stand until the first slow
            // refresh.
            UpdateUI();
        }
    }
}
