/*
 * Ends a run with one of three result panels and, after a victory, offers a coin bonus. The
 * IsShowAvailable tests split the cases by level completed and boss alive, so exactly one panel
 * fits any outcome. Complete saves the record and unlocks, then EndTheEffectProcess starts the
 * MultiplierBonusCoin wheel, whose tween calls OnNeedle to set currentMultiplier. BonusNow
 * multiplies that by the run's coins for both the labels and the payment, so the wheel must be
 * stopped before a claim is paid. MultiplierBonusItem draws one segment of the wheel.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Entities;
using Quarn.Managers;
using Quarn.Packages;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.UI.MultiplierBonus;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>The victory: boss beaten and song completed. It unlocks what the victory opens and may spin the coin multiplier.</summary>
    public class Complete : Finish
    {
        /// <summary>
        /// Read with a default of true: until the first free claim stores false, SetUpClaim offers
        /// the guide button instead of the paid one.
        /// </summary>
        public const string IsFirstMultiplierCoinKey = "isFirstMultiplierCoin";

        /// <summary>The fewest coins of a run that bring out the multiplier.</summary>
        public const int MultiplierThreshold = 100;

        public MultiplierBonusCoin? multiplierBonusCoin;
        public Quarn.Entities.Button? claimMultiplierButton;
        public UiText? textButton;
        public UiText? behindText;
        public UiText? coinButtonText;
        public IconAds? iconAds;
        public Quarn.Entities.Button? guideMultiplierButton;
        public UiText? coinButtonGuideText;
        public Node? toolTip;
        public Node? toolTipTarget;
        /// <summary>
        /// Kept so that ResetUI can kill the hint, which would otherwise go on moving the tooltip
        /// nodes after they are reset.
        /// </summary>
        [NonSerialized] public TweenSequence? _sequenceFirstMultiplierCoin;

        protected override void Awake()
        {
            base.Awake();
            claimMultiplierButton?.pointerClick.AddListener(OnMultiplierButtonClicked);
            guideMultiplierButton?.pointerClick.AddListener(OnFirstMultiplierClicked);
        }

        public override bool IsShowAvailable() => LevelsManager.currentLevelCompleted && !BossManager.bossLive;

        public override void PlaySoundEffect() => SoundManager.OnVictory();

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            var parameter = SettingsManager.parameter;
            // A tutorial victory needs both switches on; another song needs only
            // fullads_victory_enable. A null songItem counts as not being the tutorial.
            if (parameter.fullads_victory_enable && (songItem is not { IsTutorial: true } || parameter.fullads_tutorial_enable))
                Interstitial.Show(new Dictionary<string, object> { ["location"] = "result" });
        }

        /// <summary>The victory's record: the boss beaten, what it unlocks, the next song and its button's label.</summary>
        public override void SaveRecordData()
        {
            var song = songItem;
            if (song is null)
            {
                base.SaveRecordData();
                return;
            }
            // Set before the base saves, so the record is written with the boss already marked as
            // beaten.
            song.defeatBoss = true;
            base.SaveRecordData();
            // A repeated call still saves the base record above, but leaves the unlocks, the next
            // song and the label as the first call set them.
            if (_recordUnlocked) return;
            _recordUnlocked = true;
            if (song.isFinalGameOfChapter)
            {
                // Chapters open by consecutive id: the final song of chapter 3 looks for chapter
                // 4. With no such chapter, or one not available, nothing is unlocked, but the
                // label is still set.
                var chapter = SettingsManager.items.chapterConfig.FindById(song.chapterId + 1);
                if (chapter is not null && chapter.available)
                {
                    chapter.state = Tavik.Application.Data.Items.State.Unlocked;
                    chapter.Save();
                    GameEvents.EndBossUnlocked.Call(chapter.id);
                }
                SetNextLabel(song.IsTutorial ? "button_next" : "button_next_chapter");
            }
            else
            {
                SetNextLabel(song.IsTutorial ? "button_next" : "button_continue");
                var defeated = SongsManager.CountDefeatFreeBossInChapter(song.chapterId);
                foreach (var other in SongsManager.GetSongInChapter(song.chapterId))
                {
                    // Opens the songs of this chapter that wait on beaten bosses. With 3 counted,
                    // a locked song asking for 3 opens and one asking for 4 stays shut; songs
                    // already open are passed over, so their alert isn't raised again.
                    if (other.unlockType != BaseItem.UnlockType.BOSS || other.IsUnlocked() || other.bossUnlockNumber > defeated) continue;
                    other.UnlockItem();
                    other.requestAlert = true;
                    other.Save();
                }
            }
            // Searched after the unlocks, so the suggestion is made from the updated items.
            nextSong = SongsManager.FindSuggestSongs();
            song.Save();
        }

        /// <summary>The unlocks run once per showing (the record itself is saved again at the reveal).</summary>
        [NonSerialized] private bool _recordUnlocked;

        private void SetNextLabel(string key)
        {
            if (textButton is not null) textButton.Value = LocalizationManager.GetLocalizedText(key);
        }

        /// <summary>
        /// Puts the bonus parts into the poses their animations start from: the wheel at 0.75, both
        /// buttons at 0.5 and the tooltips closed at X scale 0. EndTheEffectProcess and SetUpClaim
        /// later grow them to 1, so a changed start value here changes those animations too.
        /// </summary>
        public override void ResetUI()
        {
            base.ResetUI();
            _sequenceFirstMultiplierCoin?.Kill();
            _sequenceFirstMultiplierCoin = null;
            multiplierBonusCoin?.StopMultiplier();
            foreach (var node in new Node?[] { multiplierBonusCoin, claimMultiplierButton, guideMultiplierButton, toolTip, toolTipTarget })
            {
                node?.StopTweens(false);
                node?.Deactivate();
            }
            behindText?.SceneObject.SetActive(false);
            if (multiplierBonusCoin is not null) multiplierBonusCoin.transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
            if (claimMultiplierButton is not null) claimMultiplierButton.transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            if (guideMultiplierButton is not null) guideMultiplierButton.transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            if (toolTip is not null) toolTip.transform.LocalScale = new Vector3(0f, 1f, 1f);
            if (toolTipTarget is not null)
            {
                toolTipTarget.transform.LocalScale = new Vector3(0f, 1f, 1f);
                var rect = toolTipTarget.GetComponent<Engine.UI.RectTransform>();
                if (rect is not null) rect.AnchoredPosition = rect.AnchoredPosition with { X = -24f };
            }
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            // Lets the next showing run its unlocks again.
            _recordUnlocked = false;
        }

        /// <summary>Below 100 coins or in the tutorial: the buttons; otherwise the wheel spins and the buttons follow 1.325 s later.</summary>
        public override void EndTheEffectProcess()
        {
            var wheel = multiplierBonusCoin;
            // The threshold itself counts: 99 coins go straight to the buttons, 100 bring out the
            // wheel.
            if (totalCoinValue < MultiplierThreshold || songItem is { IsTutorial: true } || wheel is null)
            {
                base.EndTheEffectProcess();
                return;
            }
            wheel.StopTweens(false);
            wheel.Activate();
            wheel.StartMultiplier();
            claimMultiplierButton?.Deactivate();
            guideMultiplierButton?.Deactivate();
            // The claim is set up only after the wheel's 0.25 s growth, so neither claim button
            // can be pressed before the needle is running.
            wheel.Scale(0.25f, 1f, Ease.Linear).Callback(SetUpClaim);
            Tweens.DelayedCall(1.325f, () => base.EndTheEffectProcess(), this);
        }

        /// <summary>
        /// Offers one of two claims: the free one with its tooltips while the stored flag is true,
        /// otherwise the paid one. Both buttons grow from the 0.5 that ResetUI left to 1.
        /// </summary>
        private void SetUpClaim()
        {
            if (StorageManager.GetBool(IsFirstMultiplierCoinKey, true))
            {
                guideMultiplierButton?.Activate();
                toolTip?.Activate();
                toolTipTarget?.Activate();
                guideMultiplierButton?.Scale(0.125f, 1f, Ease.Linear);
                var tip = toolTip;
                var target = toolTipTarget;
                var hint = Tweens.Sequence();
                // The hint's timing: after 1 s the tooltip opens for 0.5 s, then its target for
                // another 0.5 s, so the swing comes 2 s in when both nodes exist.
                hint.AppendInterval(1f);
                if (tip is not null) hint.Append(tip.transform.TweenLocalScaleX(1f, 0.5f).SetEase(Ease.OutElastic));
                if (target is not null)
                {
                    hint.Append(target.transform.TweenLocalScaleX(1f, 0.5f).SetEase(Ease.OutElastic));
                    var rect = target.GetComponent<Engine.UI.RectTransform>();
                    if (rect is not null)
                    {
                        var swing = Tweens.Sequence();
                        // The first swing moves X from the -24 set by ResetUI to -32 in half a
                        // second.
                        swing.Append(Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, -32f, 0.5f).SetTarget(rect));
                        swing.SetLoops(-1, LoopType.Yoyo);
                        hint.Append(swing);
                    }
                }
                _sequenceFirstMultiplierCoin = hint;
            }
            else
            {
                claimMultiplierButton?.Activate();
                claimMultiplierButton?.Scale(0.125f, 1f, Ease.Linear);
            }
            // Shown for either claim; PayBonus also uses this label's centre as the point the
            // coins fly from.
            behindText?.SceneObject.SetActive(true);
        }

        /// <summary>The bonus under the needle now: the multiplier times the run's coins, cut to whole coins (what a claim pays).</summary>
        public int BonusNow() => (int)((multiplierBonusCoin?.currentMultiplier ?? 1f) * totalCoinValue);

        /// <summary>The bonus the labels show now; they are rewritten only when it changes.</summary>
        [NonSerialized] private int _shownBonus = -1;

        protected override void LateUpdate()
        {
            base.LateUpdate();
            var bonus = BonusNow();
            // Runs each frame but makes strings only for a new amount. The field starts at -1, so
            // even a bonus of 0 is written the first time. With 1,250 coins at 2 the bonus is
            // 2500: "+2,500" on the label behind and "2,500" on the buttons.
            if (bonus == _shownBonus) return;
            _shownBonus = bonus;
            var shown = bonus.ToString("N0", CultureInfo.InvariantCulture);
            if (behindText is not null) behindText.Value = "+" + shown;
            if (coinButtonText is not null) coinButtonText.Value = shown;
            if (coinButtonGuideText is not null) coinButtonGuideText.Value = shown;
        }

        /// <summary>The paid claim: a skip-it, else a video; a failed video spins the wheel again from 0.</summary>
        public void OnMultiplierButtonClicked()
        {
            // Brings the buttons in at once instead of leaving them to the delayed call.
            base.EndTheEffectProcess();
            // Stopping the wheel leaves currentMultiplier as it is, so the amount stays fixed
            // while the claim is pending and PayBonus pays what the labels show. If the claim
            // fails, StartMultiplier puts the multiplier back to 1 and sweeps again.
            multiplierBonusCoin?.StopMultiplier();
            var info = new Dictionary<string, object>
            {
                ["reward"] = "bonus_result",
                ["song_name"] = songItem?.name ?? string.Empty,
                ["item_id"] = "0",
                ["location"] = "result",
            };
            SkipItFirst.Claim("result_screen", iconAds, info, _ => PayBonus(), failed: _ => multiplierBonusCoin?.StartMultiplier());
        }

        /// <summary>The free first claim of an installation.</summary>
        public void OnFirstMultiplierClicked()
        {
            base.EndTheEffectProcess();
            // Stored and saved before the payment, so later victories offer the paid claim.
            StorageManager.SetBool(IsFirstMultiplierCoinKey, false);
            StorageManager.Save();
            multiplierBonusCoin?.StopMultiplier();
            guideMultiplierButton?.Deactivate();
            PayBonus();
        }

        private void PayBonus()
        {
            claimMultiplierButton?.Deactivate();
            // Read once, so the coins added, the analytics, the flight and the final event all
            // carry the same amount.
            var c = BonusNow();
            CounterManager.AddCoins(c, false);
            UiAnalytics.CoinEarned("result_screen_multiplier", c);
            var from = behindText?.SceneObject.GetComponent<Engine.UI.RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
            // The coins are already added above; CoinsChanged is raised from the flight's
            // callback. Without the label the flight starts at the zero point.
            GameEvents.CoinTransfer.Call(from, c, () => GameEvents.CoinsChanged.Call(c));
        }
    }

    /// <summary>The defeat: the song completed with the boss alive. The first defeat starts the weapon guide.</summary>
    public class Lose : Finish
    {
        public Node? baseButtonFirstDefeat;
        public Quarn.Entities.Button? firstDefeatHomeButton;
        public Quarn.Entities.Button? firstDefeatReplayButton;
        /// <summary>
        /// Decided afresh at each start of showing; EndTheEffectProcess reads it to choose between
        /// the special buttons and the base's.
        /// </summary>
        [NonSerialized] public bool _isFirstDefeat;

        protected override void Awake()
        {
            base.Awake();
            firstDefeatHomeButton?.pointerClick.AddListener(OnHomeButtonClicked);
            firstDefeatReplayButton?.pointerClick.AddListener(() => OnReplayButtonClicked());
        }

        public override bool IsShowAvailable() => LevelsManager.currentLevelCompleted && BossManager.bossLive;

        public override void PlaySoundEffect() => SoundManager.OnDefeat();

        public override void OnStartShowing()
        {
            // The block is closed and the flag settled before the base call, so whatever the base
            // starts finds them ready.
            if (baseButtonFirstDefeat is not null)
            {
                baseButtonFirstDefeat.StopTweens(false);
                baseButtonFirstDefeat.transform.LocalScale = Vector3.Zero;
                baseButtonFirstDefeat.Deactivate();
            }
            _isFirstDefeat = false;
            // Moving the guide from 0 to 1 is what marks the first defeat: while the value stays
            // above 0, later defeats get the usual buttons.
            if (GuideManager.GuideLevelUp == 0)
            {
                GuideManager.GuideLevelUp = 1;
                _isFirstDefeat = true;
                baseButtonFirstDefeat?.Activate();
            }
            base.OnStartShowing();
            // A null songItem also passes this test, so only a known tutorial song goes without
            // the interstitial.
            if (songItem is not { IsTutorial: true }) Interstitial.Show(new Dictionary<string, object> { ["location"] = "result" });
        }

        public override void EndTheEffectProcess()
        {
            // On a first defeat the base isn't called; the special block grows from 0 to 1 in 0.25
            // s in its place. If that block is missing, the base's ending is used even then.
            if (!_isFirstDefeat || baseButtonFirstDefeat is null)
            {
                base.EndTheEffectProcess();
                return;
            }
            baseButtonFirstDefeat.StopTweens(false);
            baseButtonFirstDefeat.transform.LocalScale = Vector3.Zero;
            baseButtonFirstDefeat.Scale(0.25f, 0f, 1f, Ease.OutQuint);
        }
    }

    /// <summary>The run given up: quit from the pause screen, or a crash not revived.</summary>
    public class Surrender : Finish
    {
        /// <summary>
        /// Asks nothing about the boss: an uncompleted level is enough.
        /// </summary>
        public override bool IsShowAvailable() => !LevelsManager.currentLevelCompleted;

        public override void PlaySoundEffect() => SoundManager.OnSurrender();

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (songItem is not { IsTutorial: true }) Interstitial.Show(new Dictionary<string, object> { ["location"] = "result" });
        }
    }
}

namespace Tavik.Application.UI.MultiplierBonus
{
    /// <summary>
    /// The coin multiplier: a needle that sweeps 0 to 100 and back for ever on its curve; the segment under it sets
    /// the multiplier a claim pays.
    /// </summary>
    public class MultiplierBonusCoin : Node
    {
        /// <summary>
        /// One segment of the wheel. The needle is tested against minPercent and maxPercent on the
        /// 0 to 100 scale, not against percent; the lower bound belongs to the segment and the
        /// upper one to the next.
        /// </summary>
        [Serializable]
        public class MultiplierBonus
        {
            public float multiplier = 1f;
            public float percent;
            public Color color = Color.White;
            public MultiplierBonusItem? multiplierBonusItem;
            public float minPercent;
            public float maxPercent;
        }

        /// <summary>Seconds of one sweep.</summary>
        public const float SweepTime = 1.25f;

        public Engine.UI.Slider? slider;
        public List<MultiplierBonus> multipliers = new();
        public AnimationCurve? curve;
        /// <summary>
        /// Survives StopMultiplier, because a claim reads it after the wheel has stopped; only
        /// StartMultiplier puts it back to 1.
        /// </summary>
        [NonSerialized] public float currentMultiplier = 1f;
        [NonSerialized] public float currentPercent;
        [NonSerialized] public int currentIndex;
        [NonSerialized] public Tween? _tween;
        /// <summary>
        /// The whole percent last handled, which limits the segment search to one per percent
        /// crossed.
        /// </summary>
        [NonSerialized] private int _lastWhole;

        protected override void OnDisable()
        {
            base.OnDisable();
            // The sweep loops without end, so it is stopped here when the wheel is disabled.
            StopMultiplier();
        }

        public void StartMultiplier()
        {
            currentMultiplier = 1f;
            currentPercent = 0f;
            slider?.SetValueWithoutNotify(0f);
            // With 0 taken as handled, the needle's first stretch below 1 does no search, and the
            // multiplier stays 1 until the needle reaches 1.
            _lastWhole = 0;
            // A second start without a stop would otherwise leave two tweens moving one needle.
            _tween?.Kill();
            var tween = Tweens.Float(0f, 100f, SweepTime, OnNeedle).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
            if (curve is not null) tween.SetEase(curve);
            _tween = tween;
        }

        /// <summary>The needle at <paramref name="f"/>: the segment under it lights and gives its multiplier.</summary>
        public void OnNeedle(float f)
        {
            currentPercent = f;
            slider?.SetValueWithoutNotify(f);
            var whole = (int)f;
            // The slider above moves on every call, the segments only on a new whole percent: 37.2
            // followed by 37.9 ends here.
            if (whole == _lastWhole) return;
            _lastWhole = whole;
            for (var i = 0; i < multipliers.Count; i++)
            {
                var segment = multipliers[i];
                // The test uses the exact value: with bounds 0 to 20 and 20 to 40, a needle at
                // 20.3 lights the second. If no segment holds the value, as at 100 when the last
                // one ends at 100, all are dimmed and the index and multiplier keep their last
                // values.
                if (segment.minPercent <= f && f < segment.maxPercent)
                {
                    segment.multiplierBonusItem?.SetEnabled();
                    currentIndex = i;
                    currentMultiplier = segment.multiplier;
                }
                else
                {
                    segment.multiplierBonusItem?.SetDisable();
                }
            }
        }

        public void StopMultiplier()
        {
            StopTweens(false);
            _tween?.Kill();
            _tween = null;
            for (var i = 0; i < multipliers.Count; i++)
                if (i != currentIndex) multipliers[i].multiplierBonusItem?.ResetState();
            Log.i($"MultiplierButtonClicked : {currentMultiplier}");
        }
    }

    /// <summary>One segment's look: its label grows and takes the active colour while the needle is on it.</summary>
    public class MultiplierBonusItem : Node
    {
        public Node? textNode;
        public UiText? multiplierText;
        public Engine.UI.Image? multiplierImage;
        public Engine.UI.LayoutElement? layout;
        public Color color = Color.White;
        public Color activeColor = Color.White;
        /// <summary>
        /// Guards the two switches below: the needle calls one of them on each segment at every
        /// whole percent, and without the guard the scale tween would restart each time. ResetState
        /// leaves it unchanged.
        /// </summary>
        [NonSerialized] public bool _isEnabled;

        /// <summary>
        /// Restores the look alone: tweens stopped, label at scale 1, text and image in the normal
        /// colour.
        /// </summary>
        public void ResetState()
        {
            StopTweens(false);
            textNode?.StopTweens(false);
            if (textNode is not null) textNode.transform.LocalScale = Vector3.One;
            if (multiplierText is not null) multiplierText.Color = color;
            if (multiplierImage is not null) multiplierImage.Color = color;
        }

        public void SetEnabled()
        {
            if (_isEnabled) return;
            _isEnabled = true;
            // Clears a shrink still running from the last switch, so the growth from 1 to 1.25 has
            // the label to itself. Only the text takes the active colour; the image keeps the
            // normal one.
            ResetState();
            if (multiplierText is not null) multiplierText.Color = activeColor;
            textNode?.Scale(0.125f, 1f, 1.25f, Ease.Linear);
        }

        public void SetDisable()
        {
            if (!_isEnabled) return;
            _isEnabled = false;
            ResetState();
            if (multiplierText is not null) multiplierText.Color = color;
            // The reset above put the label at 1, so the tween names 1.25 as its start to shrink
            // back visibly.
            textNode?.Scale(0.125f, 1.25f, 1f, Ease.Linear);
        }

        /// <summary>The segment's width share, label ("x2", "x1.5") and colours.</summary>
        public void SetMultiplier(float percent, float multiplier, Color normal, Color active)
        {
            if (layout is not null) layout.FlexibleWidth = percent;
            // Whole within a relative tolerance: 2 differs from its rounding by 0 and reads "x2",
            // while 1.5 differs by 0.5 and reads "x1.5". The tiny second bound lets 0 pass as
            // whole, since 0 is not less than 0.
            var whole = MathF.Abs(multiplier - MathF.Round(multiplier)) < MathF.Max(1e-6f * MathF.Abs(multiplier), float.Epsilon * 8f);
            if (multiplierText is not null)
                multiplierText.Value = "x" + multiplier.ToString(whole ? "N0" : "F1", CultureInfo.InvariantCulture);
            color = normal;
            activeColor = active;
            // Called after the colours are stored, because it paints with them.
            ResetState();
        }
    }
}
