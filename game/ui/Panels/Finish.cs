/*
 * Runs the result panel at the end of a song, keeping the payment apart from its display.
 * OnStartShowing fixes score, health and reward amounts, pays them and saves the song; the later
 * steps read those stored amounts and pay nothing themselves. ShowAnimation turns them into five
 * sequences timed by Timings, and the display ends either at the reveal on the boss track or in
 * OnCompleteEffect2, with _toCompleted deciding which comes first. ResetUI has to run before
 * either path draws, since it kills the old sequences and clears the counters behind the star and
 * damage displays. The button handlers then hide the panel and hand over to the menu or the
 * loading flow.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.Settings;
using GameEvents = Tavik.Application.Events;
using EmptyState = Quarn.Application.Controllers.GlobalStateMachine.Empty;
using MenuState = Quarn.Application.Controllers.GlobalStateMachine.Menu;
using SoundNode = Tavik.Audio.Entities.Sound;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The shared part of the three result panels: it pays the run's coins and skip-its, stores the song's record and
    /// its once-only reward flags at once, counts score, stars, boss health and rewards up on five parallel tracks
    /// (or shows their end at once on a skip), flies the rewards to the counter and offers the buttons afterwards.
    /// Each result panel says when it shows (<see cref="Quarn.Presentations.Presentation.IsShowAvailable"/>).
    /// </summary>
    public abstract class Finish : Panel
    {
        /// <summary>
        /// In seconds, and laid end to end: background and title scale run from 0 to 0.75, the
        /// title moves until 1.125, the foreground scales in until 1.5. That sum equals CountStart,
        /// so a change to one of these has to be matched there or the counting starts before or
        /// after the body is in place.
        /// </summary>
        public const float EntranceTime = 0.75f, TitleMoveTime = 0.375f, ForegroundTime = 0.375f;

        /// <summary>When the count-up of the score begins: after the title and the body have come in.</summary>
        public const float CountStart = 1.5f;

        /// <summary>
        /// The element references may be null, and the code tests each one before use, so a panel
        /// can leave out what it does not show. Keep that test in new code.
        /// </summary>
        public Node? foreground;
        public Node? baseButton;
        public Node? title;
        public Node? header;
        public UiText? scoreText;
        public UiText? damageValueText;
        public UiImage? backgroundImage;
        /// <summary>
        /// ResetUI puts the background at the start colour; the entrance tween or the skip takes it
        /// to the end colour.
        /// </summary>
        public Color startBackgroundColor = new(0f, 0f, 0f, 0f);
        public Color endBackgroundColor = new(0.02f, 0.03f, 0.08f, 0.78f);
        public Node? defeatBossNode;
        public UiImage? bossPreview;
        public UiImage? bossPreviewDisable;
        public Node? bossLock;
        public TextPro? totalCoin;
        public Quarn.Entities.Text? damageCoin;
        public Quarn.Entities.Text? bossDefeatCoin;
        public Quarn.Entities.Text? scoreCoin;
        public SceneObject? bossDefeatCoinRoot;
        public RectTransform? totalCoinIcon;
        public SceneObject? totalSkipItNode;
        public TextPro? totalSkipIt;
        public Quarn.Entities.Text? bossDefeatSkipIt;
        public SceneObject? bossDefeatSkipItRoot;
        public RectTransform? totalSkipItIcon;
        /// <summary>
        /// Filled in thirds: two stars give 2 / 3.
        /// </summary>
        public UiImage? starProgress;
        /// <summary>
        /// Entry 0 is the first star. A list shorter than the star count is allowed: the extra
        /// stars are counted and their coins shown, but no entry is lit.
        /// </summary>
        public List<Star> stars = new();
        /// <summary>
        /// The fill is the share of boss health left, so 1 is an unhurt boss and 0 a beaten one.
        /// </summary>
        public UiImage? damageDisplayed;
        public Node? bossIconNode;
        public Node? bossDestroyed;

        // The buttons (bound here; a panel without one leaves it empty).
        public Quarn.Entities.Button? skipButton;
        public Quarn.Entities.Button? nextButton;
        public Quarn.Entities.Button? homeButton;
        public Quarn.Entities.Button? replayButton;

        /// <summary>
        /// Set at the reveal or by a skip, whichever is first, and cleared on the next showing.
        /// Once set, the skip button has no effect.
        /// </summary>
        [NonSerialized] public bool _toCompleted;
        /// <summary>
        /// Guard the two counter updates, so that one showing reports its coins and its skip-its
        /// once even if the flight step is reached again.
        /// </summary>
        [NonSerialized] public bool _isReceivedCoin, _isReceivedSkipIt;
        [NonSerialized] public SongItem? songItem;
        /// <summary>
        /// The sum of the three coin parts below, fixed by PayCoins; the animation and the counter
        /// event both use it.
        /// </summary>
        [NonSerialized] public int totalCoinValue;
        /// <summary>
        /// What this showing paid, not what the song offers: it stays 0 when the song's reward was
        /// taken before or the boss was not beaten, and the display tests it to hide the skip-it
        /// lines.
        /// </summary>
        [NonSerialized] public int skipIts;
        [NonSerialized] public int _coinStar, _coinDamage, _defeatBossCoin;

        /// <summary>The boss-defeat reward was due this time (its flag is now stored): its line shows at the reveal.</summary>
        [NonSerialized] public bool _bossRewardDue;

        /// <summary>The rounded score S (the ceiling of the run's score) and the remaining boss health P, in whole percent.</summary>
        [NonSerialized] public int roundedScore, remainingHealth;

        /// <summary>
        /// Null means there is no suggestion, and the next button then replays the current song.
        /// </summary>
        [NonSerialized] public SongItem? nextSong;
        /// <summary>
        /// The five tracks of ShowAnimation. They are held so that hiding or a reset can kill them
        /// before their callbacks touch the panel again.
        /// </summary>
        [NonSerialized] public TweenSequence? _sequenceStart, _sequenceScore, _sequenceDamage, _sequenceBossDefeat, _sequenceTotal;
        [NonSerialized] public SoundNode? _soundCoinDamageCount, _soundCoinTotalCount;
        /// <summary>
        /// What the running animation has already shown. CountStars and CountHealth are called
        /// again and again by their tweens and compare against these, so that sounds and pulses
        /// fire on a change and not on each call.
        /// </summary>
        [NonSerialized] private int _starsLit, _shownDamageCoin;

        protected override void Awake()
        {
            base.Awake();
            skipButton?.pointerClick.AddListener(OnCompleteEffect2);
            nextButton?.pointerClick.AddListener(OnNextButtonClicked);
            homeButton?.pointerClick.AddListener(OnHomeButtonClicked);
            replayButton?.pointerClick.AddListener(() => OnReplayButtonClicked());
        }

        // ---- showing ----

        public override void OnStartShowing()
        {
            Log.i("Start Showings...");
            songItem = SongsManager.currentItem;
            // The order matters: the reset clears the last run's amounts, the two payments set new
            // ones and mark the once-only flags on the song, and the save then stores those flags.
            // Saving before paying would leave the flags unsaved until a later save.
            ResetValues();
            PayCoins();
            PaySkipIts();
            SaveRecordData();
            base.OnStartShowing();
            PlaySoundEffect();
        }

        /// <summary>
        /// Called last in OnStartShowing, so an implementation can already read the song, the
        /// rounded score and the amounts paid.
        /// </summary>
        public abstract void PlaySoundEffect();

        public override void OnFinishShowing()
        {
            // A boss that outlived the run is still on the stage when the panel has come in, and
            // is sent off here.
            if (BossManager.bossLive && EngineObject.IsAlive(BossManager.MasterBoss)) BossManager.MasterBoss!.ChangeState<Boss.MoveOut>();
            base.OnFinishShowing();
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            // Cutting the tracks short loses no reward, because the amounts were added when the
            // showing began; only the display stops.
            KillSequences();
        }

        public override void OnFinishHiding()
        {
            base.OnFinishHiding();
            GameEvents.UnlockControlRequest.Call();
        }

        /// <summary>
        /// Covers the header alone. Title, foreground and button row have their tweens stopped in
        /// ResetUI, next to the values they are reset to.
        /// </summary>
        public override void StopElementTweens() => header?.StopTweens(false);

        // ---- payment and record ----

        private void ResetValues()
        {
            _toCompleted = false;
            _isReceivedCoin = false;
            _isReceivedSkipIt = false;
            _bossRewardDue = false;
            _coinStar = _coinDamage = _defeatBossCoin = totalCoinValue = skipIts = 0;
            StopSound(ref _soundCoinDamageCount);
            StopSound(ref _soundCoinTotalCount);
        }

        /// <summary>The star count of <paramref name="score"/> by the song's own thresholds (else its difficulty's).</summary>
        public static int StarsOf(SongItem? song, int score) =>
            song is null ? 0 : SettingsManager.items.GetStarNumber(song, score);

        /// <summary>The coins of <paramref name="stars"/> stars for <paramref name="song"/>.</summary>
        public static int StarCoins(SongItem song, int stars) => stars switch
        {
            1 => song.star1,
            2 => song.star2,
            3 => song.star3,
            _ => 0,
        };

        /// <summary>The damage coins of a remaining boss health of <paramref name="percent"/>.</summary>
        public static int DamageCoins(SongItem song, int percent) => percent switch
        {
            > 80 => 0,
            >= 31 => song.hp20,
            >= 1 => song.hp70,
            _ => song.hp100,
        };

        /// <summary>The remaining health of the master boss in whole percent, rounded up; 100 for a boss without health.</summary>
        public static int RemainingHealth()
        {
            // Rounding up keeps a living boss from reading as 0%: 1 health of 300 is 0.33, which
            // becomes 1 and pays hp70, not hp100. The 100 returned without a boss or without
            // health falls in the top band of DamageCoins and pays nothing.
            var boss = BossManager.MasterBoss;
            if (boss is null || !boss.HaveHp()) return 100;
            return (int)MathF.Ceiling(boss.GetCurrentHp() * 100f / boss.GetMaxHp());
        }

        private static bool BossHasHealth() => BossManager.MasterBoss is { } boss && boss.HaveHp();

        /// <summary>
        /// The run's coins: stars of S, the boss health left and, once per song, the boss defeat. They are added at
        /// once and the once-only flag is set with them (stored by the record step right after), so a quit before the
        /// reveal cannot pay them again.
        /// </summary>
        private void PayCoins()
        {
            var song = songItem;
            // Rounded up once here, so that stars, coins, record and display all work from the
            // same whole number: a score of 1200.2 counts as 1201 throughout.
            roundedScore = (int)MathF.Ceiling(CounterManager.score);
            remainingHealth = RemainingHealth();
            if (song is null) return;
            // StarCoins gives the amount of the reached tier only, so three stars pay star3 and
            // not star1 + star2 + star3. DamageCoins works the same way: 81 left pays 0, 80 pays
            // hp20, 30 pays hp70 and 0 pays hp100.
            _coinStar = StarCoins(song, StarsOf(song, roundedScore));
            _coinDamage = DamageCoins(song, remainingHealth);
            // The defeat pays only if the boss had health to lose, is no longer live, the level
            // was completed and the song has not paid it before. Star and damage coins have no
            // such flag and are paid on each showing.
            if (BossHasHealth() && !song.defeatBossReceied && !BossManager.bossLive && LevelsManager.currentLevelCompleted)
            {
                _bossRewardDue = true;
                _defeatBossCoin = song.coinDefeatBoss;
                song.defeatBossReceied = true;
            }
            totalCoinValue = _coinStar + _coinDamage + _defeatBossCoin;
            CounterManager.AddCoins(totalCoinValue, false);
            UiAnalytics.CoinEarned("result_screen", totalCoinValue);
            GameEvents.FinishWithCoin.Call(totalCoinValue);
        }

        private void PaySkipIts()
        {
            var song = songItem;
            // Leaving here keeps skipIts at the 0 set by ResetValues, which is what later hides
            // the skip-it lines.
            if (song is null || song.skipItReceived || BossManager.bossLive || !LevelsManager.currentLevelCompleted) return;
            skipIts = song.skipIts;
            if (skipIts <= 0) return;
            // Marked only after the amount proved positive, so a song that offers none keeps its
            // flag unset.
            song.skipItReceived = true;
            UiAnalytics.Send("skipits_earned", ("location", "result_screen"), ("amount_earned", UiAnalytics.Text(skipIts)),
                ("total_current_skipits", UiAnalytics.Text(CounterManager.skipit)));
            CounterManager.AddSkipIt(skipIts, false);
        }

        /// <summary>The song's best score, loops and stars (each only when better) and its reward flags, saved.</summary>
        public virtual void SaveRecordData()
        {
            // Safe to repeat, and it is called again at the reveal, on a skip and by the next
            // button: each value is only ever raised, so a second call with the same run changes
            // nothing. A two-star run on a song with three stars leaves the three.
            var song = songItem;
            if (song is null) return;
            if (song.highScore < roundedScore) song.highScore = roundedScore;
            var loops = CounterManager.values.loopCount;
            // The stored value is capped at 3, so a run of 5 loops is kept as 3.
            if (song.loops < loops) song.loops = System.Math.Clamp(loops, 0, 3);
            var count = StarsOf(song, roundedScore);
            if (song.stars < count)
            {
                song.stars = System.Math.Clamp(count, 0, 3);
                Log.i($"star new {count}");
            }
            // Runs even when no record was beaten, because the reward flags set by the payments
            // are stored by this call too.
            song.Save();
        }

        // ---- the interface ----

        private void KillSequences()
        {
            _sequenceStart?.Kill();
            _sequenceScore?.Kill();
            _sequenceDamage?.Kill();
            _sequenceBossDefeat?.Kill();
            _sequenceTotal?.Kill();
            _sequenceStart = _sequenceScore = _sequenceDamage = _sequenceBossDefeat = _sequenceTotal = null;
        }

        /// <summary>Every element as it stands before the animation.</summary>
        public virtual void ResetUI()
        {
            // Goes first, so that no running track can write over the start values set below.
            KillSequences();
            StopTweens(false);
            if (title is not null)
            {
                title.StopTweens(false);
                title.transform.LocalScale = Vector3.Zero;
                var rect = title.GetComponent<RectTransform>();
                var panelRect = GetComponent<RectTransform>();
                // The title starts on the panel's centre at scale zero and later travels to
                // anchored position zero, its resting place.
                if (rect is not null && panelRect is not null) rect.AnchoredPosition = CentreOffset(rect, panelRect);
            }
            if (foreground is not null)
            {
                foreground.StopTweens(false);
                foreground.transform.LocalScale = Vector3.Zero;
            }
            if (backgroundImage is not null) backgroundImage.Color = startBackgroundColor;
            foreach (var star in stars) star.SetOff();
            // Has to go back to 0 along with the stars, or CountStars would take them as already
            // lit and light none.
            _starsLit = 0;
            _shownDamageCoin = 0;
            if (damageDisplayed is not null) damageDisplayed.FillAmount = 1f;
            bossDestroyed?.Deactivate();
            if (bossIconNode is not null) bossIconNode.sceneObject.SetActive(songItem?.isFinalGameOfChapter ?? false);
            if (starProgress is not null) starProgress.FillAmount = 0f;
            if (scoreText is not null) scoreText.Value = "0";
            if (damageValueText is not null) damageValueText.Value = "100%";
            damageCoin?.SetValue("0");
            bossDefeatCoin?.SetValue("0");
            scoreCoin?.SetValue("0");
            bossDefeatSkipIt?.SetValue("0");
            totalCoin?.SetValue("0");
            totalSkipIt?.SetValue("0");
            if (baseButton is not null)
            {
                baseButton.StopTweens(false);
                baseButton.transform.LocalScale = Vector3.Zero;
            }
            bossDefeatCoinRoot?.SetActive(false);
            bossDefeatSkipItRoot?.SetActive(false);
            totalSkipItNode?.SetActive(false);
            // The song's own defeat state decides what is visible from the start; a defeat
            // rewarded in this showing can switch the node and the dimmed picture on later, in
            // RevealBossRewards.
            var defeated = songItem?.defeatBoss ?? false;
            defeatBossNode?.sceneObject.SetActive(defeated);
            if (defeatBossNode is not null) defeatBossNode.transform.LocalScale = Vector3.One;
            bossPreviewDisable?.SceneObject.SetActive(defeated);
            // The lock shows when the song has neither a boss nor a highlight boss, and also when
            // there is no song at all.
            bossLock?.sceneObject.SetActive(!(songItem is { } s && (s.IsHaveBoss || s.IsHighlightBoss)));
            ShowBossPicture();
        }

        /// <summary>Both boss pictures take the sprite of the song's boss preset, when it has boss information with a picture.</summary>
        private void ShowBossPicture()
        {
            if (songItem is null) return;
            BossPreset? preset;
            try
            {
                // A failed lookup is logged and the pictures stay as they are; a missing preset
                // must not stop the result from showing.
                preset = SettingsManager.boss.GetElementSettings(songItem.bossId);
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return;
            }
            var sprite = preset?.Info?.sprite;
            if (sprite is null || string.IsNullOrEmpty(sprite.path)) return;
            var normal = bossPreview;
            var dimmed = bossPreviewDisable;
            sprite.LoadAsync(loaded =>
            {
                if (loaded is null) return;
                // The load may finish after the panel is gone, so each picture is checked to be
                // alive before it takes the sprite.
                if (EngineObject.IsAlive(normal)) normal!.Sprite = loaded;
                if (EngineObject.IsAlive(dimmed)) dimmed!.Sprite = loaded;
            });
        }

        /// <summary>
        /// The anchored position that puts <paramref name="rect"/> (centred in its parent, which is pivoted at its
        /// centre) on the panel's centre.
        /// </summary>
        private static Vector2 CentreOffset(RectTransform rect, RectTransform panel)
        {
            // Without a parent or a valid conversion the result is zero, the title's resting
            // place, so the title simply scales in there and does not travel.
            var parent = rect.ParentRect;
            return parent is not null && parent.ScreenPointToLocal(panel.ScreenRect.Center, out var local) ? local : Vector2.Zero;
        }

        /// <summary>The whole-second parts of the animation: d1 (score), d2 (stars), d3 (boss health) and T, the reveal.</summary>
        public (float D1, float D2, float D3, float T) Timings()
        {
            // A part with nothing to count takes no time and moves the later ones forward. A
            // nonzero score with two stars and 40% health left gives 0.1875, 0.5 and 0.75, so T =
            // 1.5 + 0.1875 + 0.5 + 0.75 = 2.9375.
            var d1 = roundedScore != 0 ? 0.1875f : 0f;
            var d2 = 0.25f * StarsOf(songItem, roundedScore);
            var d3 = remainingHealth >= 100 ? 0f : 0.75f;
            return (d1, d2, d3, CountStart + d1 + d2 + d3);
        }

        public override void ShowAnimation()
        {
            StopElementTweens();
            // Kills the tracks of an earlier showing before new ones are built, so two sets never
            // run against each other.
            ResetUI();
            var song = songItem;
            var (d1, d2, d3, t) = Timings();
            var starCount = StarsOf(song, roundedScore);

            _sequenceStart = Tweens.Sequence();
            if (backgroundImage is not null)
            {
                var bg = backgroundImage;
                _sequenceStart.Insert(0f, Tweens.Color(() => bg.Color, c => bg.Color = c, endBackgroundColor, EntranceTime).SetTarget(bg));
            }
            if (title is not null)
            {
                var tt = title.transform;
                _sequenceStart.Insert(0f, tt.TweenLocalScale(1f, EntranceTime).SetEase(Ease.OutBack));
                var rect = title.GetComponent<RectTransform>();
                if (rect is not null)
                    _sequenceStart.Insert(EntranceTime, Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, Vector2.Zero, TitleMoveTime).SetTarget(rect));
            }
            if (foreground is not null)
                _sequenceStart.Insert(EntranceTime + TitleMoveTime, foreground.transform.TweenLocalScale(1f, ForegroundTime).SetEase(Ease.OutQuint));

            _sequenceScore = Tweens.Sequence();
            _sequenceScore.AppendInterval(CountStart);
            var finalScore = roundedScore;
            _sequenceScore.Append(Tweens.Float(0f, finalScore, d1, v => ShowScore((int)v)));
            // ShowScore gets a truncated value while counting, so this callback sets the exact
            // end; it also covers a score of 0, whose count has no length.
            _sequenceScore.AppendCallback(() => ShowScore(finalScore));
            _sequenceScore.Append(Tweens.Float(0f, starCount, d2, CountStars));
            _sequenceScore.AppendCallback(() => CountStars(starCount));

            _sequenceTotal = Tweens.Sequence();
            // Coins start counting with the stars, once the score is done.
            _sequenceTotal.AppendInterval(CountStart + d1);
            _sequenceTotal.AppendCallback(() =>
            {
                if (totalCoinValue > 0) PlayCountSound(ref _soundCoinTotalCount);
                if (skipIts > 0) totalSkipItNode?.SetActive(true);
            });
            var total = totalCoinValue;
            // This length makes the count end at T + 0.75, just when the coins fly out. With T =
            // 2.9375, d2 = 0.5 and d3 = 0.75 it starts at 1.6875, lasts 2 and ends at 3.6875.
            _sequenceTotal.Append(Tweens.Float(0f, total, d2 + d3 + 0.75f, v => totalCoin?.SetValue(Whole(v))));
            _sequenceTotal.AppendCallback(() => totalCoin?.SetValue(Whole(total)));
            _sequenceTotal.InsertCallback(t + 0.75f, CoinFlyOut);
            var tickets = skipIts;
            // Skip-its count only after the coins have left, for the same length: in that example
            // from 3.6875 to 5.6875, where the callback below sets the exact number and sends them
            // off.
            _sequenceTotal.Insert(t + 0.75f, Tweens.Float(0f, tickets, d2 + d3 + 0.75f, v => totalSkipIt?.SetValue(Whole(v))));
            _sequenceTotal.InsertCallback(t + 0.75f + d2 + d3 + 0.75f, () =>
            {
                totalSkipIt?.SetValue(Whole(tickets));
                SkipItFlyOut();
            });

            _sequenceDamage = Tweens.Sequence();
            // Health starts falling when the last star is lit, and ends at T.
            _sequenceDamage.AppendInterval(CountStart + d1 + d2);
            var end = remainingHealth;
            _sequenceDamage.AppendCallback(() =>
            {
                // No count sound when the boss took no damage, as the health then has nothing to
                // count.
                if (end < 100) PlayCountSound(ref _soundCoinDamageCount);
            });
            _sequenceDamage.Append(Tweens.Float(100f, end, d3, CountHealth));
            _sequenceDamage.AppendCallback(() =>
            {
                CountHealth(end);
                if (songItem?.defeatBoss == true && bossDestroyed is not null)
                {
                    bossDestroyed.Activate();
                    bossDestroyed.transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
                    bossDestroyed.Scale(0.125f, 1f, Ease.InQuad);
                }
            });

            // The boss rewards and the end step run after the damage track's last step of the same frame.
            _sequenceBossDefeat = Tweens.Sequence();
            _sequenceBossDefeat.AppendInterval(t);
            _sequenceBossDefeat.AppendCallback(() =>
            {
                RevealBossRewards(animate: true);
                // From here a skip is ignored, though the total track is still running: it
                // finishes its coin and skip-it counts and their flights by itself.
                _toCompleted = true;
                SaveRecordData();
                EndTheEffectProcess();
            });
        }

        private static string Whole(float v) => ((int)v).ToString("N0", CultureInfo.InvariantCulture);

        private void ShowScore(int value)
        {
            if (scoreText is not null) scoreText.Value = value.ToString("N0", CultureInfo.InvariantCulture);
        }

        private void CountStars(float f)
        {
            if (starProgress is not null) starProgress.FillAmount = f / 3f;
            var whole = (int)f;
            // A loop and not a single test, because one slow frame can cross several stars: a step
            // from 0.9 to 2.1 has to light both the first and the second.
            while (whole > _starsLit)
            {
                _starsLit++;
                SoundManager.OnStar();
                if (_starsLit - 1 < stars.Count) stars[_starsLit - 1].SetOnAnimation();
                // The text is replaced by the amount of the new tier, not added to, so it ends on
                // the amount paid for the stars.
                if (songItem is not null) Pulse(scoreCoin, StarCoins(songItem, _starsLit).ToString("N0", CultureInfo.InvariantCulture));
            }
        }

        private void CountHealth(float f)
        {
            var whole = (int)f;
            if (damageValueText is not null) damageValueText.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}%", whole);
            if (damageDisplayed is not null) damageDisplayed.FillAmount = f / 100f;
            if (songItem is null) return;
            // The falling percentage passes through the reward bands, so the line climbs as it
            // goes. With 25% left it shows nothing down to 81, hp20 from 80 and hp70 from 30,
            // which is the amount paid.
            var coins = DamageCoins(songItem, whole);
            // Without this test each tween step would restart the pulse, and the text, which
            // changes only at the top of the pulse, might never get its value.
            if (coins == _shownDamageCoin) return;
            _shownDamageCoin = coins;
            Pulse(damageCoin, coins.ToString("N0", CultureInfo.InvariantCulture));
        }

        /// <summary>A text grows, takes its new value and shrinks back.</summary>
        private static void Pulse(Quarn.Entities.Text? text, string value)
        {
            if (text is null) return;
            // A pulse may arrive while another is running; stopping it and going back to scale one
            // makes the new one grow from the normal size.
            text.StopTweens(false);
            text.transform.LocalScale = Vector3.One;
            text.Scale(0.125f, 1.5f, Ease.Linear).Callback(() => text.SetValue(value)).Scale(0.25f, 1f, Ease.Linear);
        }

        /// <summary>The boss lines of what this result paid (the flags were stored with the payment).</summary>
        private void RevealBossRewards(bool animate)
        {
            var song = songItem;
            if (song is null) return;
            Log.w($"_songItem.coinEarn.defeatBoss {song.coinDefeatBoss}");
            // Skip-its and boss coins are separate rewards with separate flags, so this line can
            // show even when the coin line below does not.
            if (skipIts > 0)
            {
                bossDefeatSkipItRoot?.SetActive(true);
                if (animate) Pulse(bossDefeatSkipIt, Whole(skipIts));
                else bossDefeatSkipIt?.SetValue(Whole(skipIts));
            }
            if (!_bossRewardDue) return;
            bossDefeatCoinRoot?.SetActive(true);
            if (animate)
            {
                Pulse(bossDefeatCoin, Whole(_defeatBossCoin));
                Log.w($"_songItem.coinEarn.defeatBoss {_defeatBossCoin}");
            }
            else
            {
                bossDefeatCoin?.SetValue(Whole(_defeatBossCoin));
            }
            if (defeatBossNode is not null)
            {
                defeatBossNode.Activate();
                if (animate)
                {
                    defeatBossNode.transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
                    defeatBossNode.Scale(0.125f, 1f, Ease.InBounce);
                }
            }
            bossPreviewDisable?.SceneObject.SetActive(true);
        }

        private void CoinFlyOut()
        {
            if (_isReceivedCoin) return;
            _isReceivedCoin = true;
            // Copied to a local because the transfer reports back through a callback, and the
            // field may have been reset for another showing by then.
            var total = totalCoinValue;
            GameEvents.CoinTransfer.Call(CentreOf(totalCoinIcon), total, () => GameEvents.CoinsChanged.Call(total));
        }

        private void SkipItFlyOut()
        {
            if (_isReceivedSkipIt) return;
            _isReceivedSkipIt = true;
            var count = skipIts;
            GameEvents.SkipItTransfer.Call(CentreOf(totalSkipItIcon), count, () => GameEvents.SkipItChanged.Call(count));
        }

        private static Vector2 CentreOf(RectTransform? rect) => rect?.ScreenRect.Center ?? Vector2.Zero;

        private static void PlayCountSound(ref SoundNode? sound)
        {
            // Ends the sound still held in this field first, so two count sounds of the same track
            // do not overlap.
            StopSound(ref sound);
            sound = Tavik.Sound.Play(SettingsManager.sound.soundCoinCount, false);
        }

        private static void StopSound(ref SoundNode? sound)
        {
            if (sound is not null && sound.IsPlaying()) sound.Stop();
            // The reference is dropped even if the sound had already ended, so the field never
            // points to an old one.
            sound = null;
        }

        /// <summary>The skip: the end of the animation at once (once; nothing after the animation has ended).</summary>
        public void OnCompleteEffect2()
        {
            Log.i("Skip Effect ResultScreen");
            if (_toCompleted) return;
            // Set before anything is drawn. ResetUI then kills the tracks, so the reveal and the
            // flights cannot follow, and this method has to write each end value itself.
            _toCompleted = true;
            ResetUI();
            if (title is not null)
            {
                title.transform.LocalScale = Vector3.One;
                var rect = title.GetComponent<RectTransform>();
                if (rect is not null) rect.AnchoredPosition = Vector2.Zero;
            }
            if (foreground is not null) foreground.transform.LocalScale = Vector3.One;
            if (backgroundImage is not null) backgroundImage.Color = endBackgroundColor;

            ShowScore(roundedScore);
            var n = StarsOf(songItem, roundedScore);
            if (starProgress is not null) starProgress.FillAmount = n / 3f;
            // One sound stands for all the stars, where the animation plays one for each.
            if (n > 0) SoundManager.OnStar();
            for (var i = 0; i < n && i < stars.Count; i++) stars[i].SetOnAnimation();
            // Keeps the counter in step with the stars lit directly above, without going through
            // CountStars.
            _starsLit = n;
            scoreCoin?.SetValue(Whole(_coinStar));

            if (damageValueText is not null) damageValueText.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}%", remainingHealth);
            if (damageDisplayed is not null) damageDisplayed.FillAmount = remainingHealth / 100f;
            damageCoin?.SetValue(Whole(_coinDamage));

            RevealBossRewards(animate: false);
            SaveRecordData();
            totalCoin?.SetValue(Whole(totalCoinValue));
            totalSkipIt?.SetValue(Whole(skipIts));
            // No flight on a skip: the counter event is raised directly, and the flag marks the
            // coins as reported.
            if (!_isReceivedCoin)
            {
                _isReceivedCoin = true;
                GameEvents.CoinsChanged.Call(totalCoinValue);
            }
            if (skipIts > 0)
            {
                totalSkipItNode?.SetActive(true);
                _isReceivedSkipIt = true;
                GameEvents.SkipItChanged.Call(skipIts);
            }
            SaveRecordData();
            EndTheEffectProcess();
        }

        /// <summary>The button row scales in.</summary>
        public virtual void EndTheEffectProcess()
        {
            if (baseButton is null) return;
            baseButton.StopTweens(false);
            // Starts from zero again, so the row grows in from nothing whichever of the two
            // endings calls it.
            baseButton.transform.LocalScale = Vector3.Zero;
            baseButton.Scale(0.25f, 0f, 1f, Ease.OutQuint);
        }

        // ---- buttons ----

        /// <summary>
        /// The next song (the suggestion, else the current song again): the record is saved, the panel hides, the
        /// reward progression may show its step, then the song is selected and the menu entered.
        /// </summary>
        public void OnNextButtonClicked()
        {
            SaveRecordData();
            Hide();
            // Chosen before the reward step, so the callback uses this song even if the selection
            // changes in the meantime.
            var next = nextSong ?? songItem ?? SongsManager.currentItem;
            RewardManager.ShowRewardProgression(() =>
            {
                // With no song to select, the callback still enters the menu.
                if (next is not null)
                {
                    SongsManager.SelectItem(next);
                    GameEvents.PlayNextSong.Call(next);
                    UiAnalytics.Send("song_click", ("song_name", next.name), ("play_type", "result"));
                }
                BaseGlobalStateMachine.GetInstance()?.OverrideState<EmptyState>();
                BaseGlobalStateMachine.ChangeInstanceState<MenuState>();
            });
        }

        public void OnHomeButtonClicked()
        {
            // Needs no save of its own, as the record and the reward flags were stored when the
            // showing began.
            Hide();
            BaseGlobalStateMachine.GetInstance()?.OverrideState<EmptyState>();
            BaseGlobalStateMachine.ChangeInstanceState<MenuState>();
        }

        /// <summary>The same song again through the loading flow.</summary>
        public virtual void OnReplayButtonClicked()
        {
            GameEvents.ReplayButtonClicked.Call();
            Hide();
            if (MusicManager.musicReference is not null) MusicManager.musicReference.id = -1;
            GameEvents.LoadingShowRequest.Call(() => { });
        }
    }
}
