/*
 * Runs the missions page: the panel loads missions and chests from DailyMissionManager and hands
 * them to its card and chest widgets. Widgets do not call the panel back; they save their own
 * item, pay, and raise MissionChanged or ChestClaimed, on which the panel loads everything afresh.
 * Rewards are added to CounterManager first and then sent as a transfer event, whose action raises
 * the change event once the flight has landed. MissionCard.Rewarded is the shared way to get
 * something for a skip-it or a video, used by both the renewal and the skip button.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Analytics;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.UI.Missions;
using GameEvents = Tavik.Application.Events;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The missions page: today's three missions as cards, the renewal of the whole set for a skip-it or a video, and
    /// the chests that claimed stages open.
    /// </summary>
    public class DailyMission : Panel
    {
        /// <summary>
        /// Order matters: the card at position 0 shows difficulty 1, the next one difficulty 2, and
        /// so on.
        /// </summary>
        public List<MissionCard> cards = new();
        public List<MissionChest> chests = new();
        public IconAds? iconAds;
        public Quarn.Entities.Button? buttonRenew;
        public Node? buttonLock;
        public UiText? countdownText;

        protected override void Awake()
        {
            base.Awake();
            buttonRenew?.pointerClick.AddListener(OnRenewMissionsButtonClicked);
        }

        public override void Subscribe()
        {
            base.Subscribe();
            // Each handler is removed before it is added, so a second Subscribe does not load the
            // page twice per event.
            GameEvents.ChestClaimed -= OnChestClaimed;
            GameEvents.ChestClaimed += OnChestClaimed;
            GameEvents.MissionChanged -= OnMissionChanged;
            GameEvents.MissionChanged += OnMissionChanged;
        }

        public override void Unsubscribe()
        {
            GameEvents.MissionChanged -= OnMissionChanged;
            GameEvents.ChestClaimed -= OnChestClaimed;
            base.Unsubscribe();
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            LoadMissionCards();
            LoadMissionChests();
        }

        /// <summary>
        /// Chests are loaded along with the cards, because claiming a mission stage can change
        /// which of them may be opened.
        /// </summary>
        public void OnMissionChanged()
        {
            LoadMissionCards();
            LoadMissionChests();
        }

        public void OnChestClaimed() => LoadMissionChests();

        /// <summary>Card d - 1 shows today's mission of difficulty d; once all three are done the renewal is locked until midnight.</summary>
        public void LoadMissionCards()
        {
            var done = 0;
            for (var d = 1; d <= cards.Count; d++)
            {
                var mission = DailyMissionManager.LoadMission(d);
                // A difficulty without a mission leaves its card as it was and does not count as
                // done.
                if (mission is null) continue;
                cards[d - 1].SetData(mission);
                // An index above 2 marks a mission with no stage left. Indexes 3, 3 and 1 give two
                // done, so the renewal stays available; 3, 3 and 3 lock it.
                if (mission.index > 2) done++;
            }
            var locked = done >= 3;
            // The renew button and the lock take turns, so exactly one of them is active after a
            // load.
            buttonRenew?.sceneObject.SetActive(!locked);
            buttonLock?.sceneObject.SetActive(locked);
            if (locked && countdownText is not null)
                countdownText.Value = string.Format(CultureInfo.InvariantCulture, "{0}h", DailyMissionManager.DailyTaskCheck.HoursLeft());
        }

        /// <summary>Chest widget i shows chest i of the open groups; a widget past them (or with none) shows the locked look.</summary>
        public void LoadMissionChests()
        {
            var list = DailyMissionManager.LoadChests();
            // With five widgets and three chests, the last two get null, which
            // MissionChest.SetData shows as locked.
            for (var i = 0; i < chests.Count; i++) chests[i].SetData(i < list.Count ? list[i] : null);
        }

        /// <summary>New missions for a skip-it or a video; the new missions reload the page.</summary>
        public void OnRenewMissionsButtonClicked() => MissionCard.Rewarded(iconAds, DailyMissionManager.RenewMissions);
    }
}

namespace Tavik.Application.UI.Missions
{
    /// <summary>One mission's card: its text and target picture, the stage's progress and reward, claim or skip.</summary>
    public class MissionCard : Node
    {
        /// <summary>
        /// The mission on show, null until SetData gives one; the button handlers do nothing while
        /// it is null.
        /// </summary>
        [NonSerialized] public DailyMissionItem? item;

        public Node? received;
        public UiImage? icon;
        public UiText? countdownText;
        public UiText? textDisplay;
        public UiImage? progressFill;
        public UiText? progressValue;
        public Node? bonusParent;
        public Node? skipItIcon;
        public Node? coinIcon;
        public UiText? bonusValue;
        public Quarn.Entities.Button? buttonClaim;
        public Quarn.Entities.Button? buttonSkip;
        public IconAds? iconAds;
        public Node? adsNumber;
        public UiText? adsNumberValue;

        /// <summary>The drawn badge shown in place of the target's picture while it has none (or has not loaded yet).</summary>
        public SceneObject? iconBadge;

        protected override void LateUpdate()
        {
            base.LateUpdate();
            // Checked each frame, after the other updates, so whatever switches the picture on or
            // off does not need to know about the badge.
            if (iconBadge is not null && icon is not null) iconBadge.SetActive(!icon.SceneObject.ActiveSelf);
        }

        protected override void Awake()
        {
            base.Awake();
            buttonClaim?.pointerClick.AddListener(OnClaimButtonClicked);
            buttonSkip?.pointerClick.AddListener(OnSkipButtonClicked);
        }

        /// <summary>
        /// The missions page's rewarded controls: a skip-it first, else a video (input locked while it is asked for;
        /// its answer is logged); <paramref name="reward"/> follows either.
        /// </summary>
        public static void Rewarded(IconAds? icon, Action reward)
        {
            // Asked before the claim begins: with a skip-it in hand no video is needed, and input
            // stays open.
            if (!CounterManager.HasSkipIt()) GameEvents.LockControlRequest.Call();
            SkipItFirst.Claim(MenuAnalytics.LocationMission, icon, new Dictionary<string, object>
            {
                ["reward"] = "others",
                ["location"] = "mission",
            }, _ => reward(), onResult: (result, status) =>
                Quarn.Log.i($" Incentivized Result - {result} {status}"));
        }

        public void SetData(DailyMissionItem? mission)
        {
            // Stored even when null, so that clicks stop acting on the old mission; the card's
            // look is then left unchanged.
            item = mission;
            if (mission is null) return;
            bonusParent?.sceneObject.SetActive(false);
            // A full mission has no further reward, so the bonus gives way to the received mark
            // and the hours left.
            if (mission.IsFull)
            {
                received?.sceneObject.SetActive(true);
                if (countdownText is not null)
                    countdownText.Value = string.Format(CultureInfo.InvariantCulture, "{0}h", DailyMissionManager.DailyTaskCheck.HoursLeft());
            }
            else
            {
                bonusParent?.sceneObject.SetActive(true);
                received?.sceneObject.SetActive(false);
            }
            var target = mission.GetTarget();
            // A completed mission shows its target whatever the count says: 12 of 10 reads
            // "10/10".
            var value = mission.IsCompleted ? target : mission.count;
            if (progressValue is not null) progressValue.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, target);
            // The cast makes this a float division; 3 of 12 gives 0.25, where integers would give
            // 0. A target of zero counts as a full bar and avoids dividing by it.
            if (progressFill is not null) progressFill.FillAmount = target > 0 ? System.Math.Clamp((float)value / target, 0f, 1f) : 1f;
            coinIcon?.sceneObject.SetActive(false);
            skipItIcon?.sceneObject.SetActive(false);
            adsNumber?.sceneObject.SetActive(false);
            // The counter of videos only makes sense when the stage needs more than one.
            if (mission.ads > 1)
            {
                adsNumber?.sceneObject.SetActive(true);
                UpdateTextAdsNumber();
            }
            // Coins are the fallback: any bonus type other than skip-its shows the coin icon, and
            // ClaimItem pays by the same test.
            if (mission.GetBonusType() == BonusType.skipits) skipItIcon?.sceneObject.SetActive(true);
            else coinIcon?.sceneObject.SetActive(true);
            if (bonusValue is not null) bonusValue.Value = "+" + FormatManager.FormatNumberForCounter(mission.GetBonus());
            var completed = mission.IsCompleted;
            // Claim and skip exclude each other, and a full mission shows neither.
            buttonClaim?.sceneObject.SetActive(completed && !mission.IsFull);
            buttonSkip?.sceneObject.SetActive(!completed && !mission.IsFull);
            if (textDisplay is not null)
                textDisplay.Value = mission.display_text.Replace("[x]", "<color=#ffcd00>" + target.ToString(CultureInfo.InvariantCulture) + "</color>", StringComparison.Ordinal);
            if (icon is not null) mission.GetPreviewTarget(mission.refX, icon);
        }

        /// <summary>
        /// Reads the card's item, so SetData stores the mission before calling this.
        /// </summary>
        public void UpdateTextAdsNumber()
        {
            if (item is null || adsNumberValue is null) return;
            adsNumberValue.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", item.adsCount, item.ads);
        }

        public void OnClaimButtonClicked()
        {
            // The completion test belongs here and not in ClaimItem, which the skip button also
            // uses for stages that are not completed.
            if (item is { IsCompleted: true }) ClaimItem();
        }

        /// <summary>One skip-it or one video more toward the stage; enough of them claim it.</summary>
        public void OnSkipButtonClicked()
        {
            // The mission is kept in a local because the reward may come much later, after a
            // video; the count and the save then go to the mission that was clicked.
            var mission = item;
            if (mission is null || mission.IsFull) return;
            Rewarded(iconAds, () =>
            {
                mission.adsCount += 1;
                UpdateTextAdsNumber();
                // Saved after each step, so progress toward a stage that needs several videos is
                // kept. With ads at 2, the first reward shows "1/2" and the second claims.
                mission.Save();
                if (mission.adsCount >= mission.ads) ClaimItem();
            });
        }

        /// <summary>Pays the stage's reward (it flies to the balance), closes the stage and starts the next one.</summary>
        public void ClaimItem()
        {
            var mission = item;
            // Leaves before anything is paid if there is no mission or its stages are all used up.
            if (mission is null || mission.IsFull) return;
            // Read before mission.ClaimItem below, so the amount paid is that of the stage being
            // closed.
            var amount = mission.GetBonus();
            if (mission.GetBonusType() == BonusType.skipits)
            {
                // Logged before the amount is added, so the balance sent is the one before the
                // reward.
                MenuAnalytics.SendSkipItsEarned(MenuAnalytics.LocationMission, amount, CounterManager.skipit);
                CounterManager.AddSkipIt(amount, false);
                // The balance has already grown; SkipItChanged waits for the flight, so the
                // counter starts to count when the first icon lands.
                GameEvents.SkipItTransfer.Call(Position2(skipItIcon), amount, () => GameEvents.SkipItChanged.Call(amount));
            }
            else
            {
                MenuAnalytics.SendCoinEarned(MenuAnalytics.LocationMission, amount, CounterManager.coins);
                CounterManager.AddCoins(amount, false);
                GameEvents.CoinTransfer.Call(Position2(coinIcon), amount, () => GameEvents.CoinsChanged.Call(amount));
            }
            mission.ClaimItem();
            // Uses the index as mission.ClaimItem leaves it, so the two calls cannot be swapped.
            DailyMissionManager.CreateMission(mission.difficult, mission.index);
            // The events go out last, so that handlers which load missions again find the new
            // stage and not the one just paid.
            GameEvents.MissionClaimed.Call();
            GameEvents.MissionChanged.Call();
        }

        /// <summary>
        /// Where the flight starts: the icon's position without its depth, or the card's own if the
        /// icon is missing.
        /// </summary>
        private Vector2 Position2(Node? node)
        {
            var p = (node ?? this).transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>One chest: locked, waiting to be opened (it wobbles), or opened.</summary>
    public class MissionChest : Node
    {
        [NonSerialized] public ChestItem? item;

        public Sprite? spriteClose;
        public Sprite? spriteOpen;
        public UiImage? chestImage;
        public UiImage? chestDisableImage;
        public Node? chest;
        public Quarn.Entities.Button? button;

        /// <summary>
        /// True only while the chest waits to be opened. LockChest, ClaimChest and the click itself
        /// clear it.
        /// </summary>
        [NonSerialized] public bool canOpen;

        protected override void Awake()
        {
            base.Awake();
            button?.pointerClick.AddListener(OnOpenChestButtonClicked);
        }

        /// <summary>
        /// The wobble loops without end, so it is killed when the chest is disabled; ActiveChest
        /// starts a new one.
        /// </summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            StopSequence();
        }

        public void SetData(ChestItem? chestItem)
        {
            item = chestItem;
            SetState();
        }

        public void SetState()
        {
            // Locked is the base state, set first to undo the previous look. A null item or any
            // status other than Claim and Active stays with it.
            LockChest();
            if (item is null) return;
            if (item.status == Status.Claim) ClaimChest();
            else if (item.status == Status.Active) ActiveChest();
        }

        public void LockChest()
        {
            canOpen = false;
            // Stopped before Pose, or the running tween would tilt or swell the chest again after
            // the reset.
            StopSequence();
            SetSprite(spriteClose);
            if (chestDisableImage is not null) chestDisableImage.Sprite = spriteClose;
            Pose(0f, 1f);
            chestDisableImage?.SceneObject.SetActive(true);
        }

        public void ActiveChest()
        {
            canOpen = true;
            StopSequence();
            chestDisableImage?.SceneObject.SetActive(false);
            Pose(0f, 1f);
            SetSprite(spriteClose);
            var t = chest?.transform;
            // Without a chest node there is no wobble, but the button still opens the chest, as
            // canOpen is already set.
            if (t is null) return;
            // One pass lasts 1 s: 0.5 s of rest, 0.25 s of growing to 1.15, then two tilts of
            // 0.125 s. Yoyo plays it backwards next, so the chest returns smoothly to rest and a
            // full cycle takes 2 s. The tilts are given in degrees and turned into radians.
            sequence = Tweens.Sequence()
                .AppendInterval(0.5f)
                .Append(Tweens.Float(1f, 1.15f, 0.25f, v => t.LocalScale = new Vector3(v, v, 1f)).SetEase(Ease.OutQuad))
                .Append(Tweens.Float(0f, -15f, 0.125f, v => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f)).SetEase(Ease.Linear))
                .Append(Tweens.Float(-15f, 15f, 0.125f, v => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f)).SetEase(Ease.Linear))
                .SetLoops(-1, LoopType.Yoyo)
                .SetTarget(this);
        }

        public void ClaimChest()
        {
            canOpen = false;
            StopSequence();
            chestDisableImage?.SceneObject.SetActive(false);
            Pose(0f, 1f);
            SetSprite(spriteOpen);
        }

        /// <summary>Opens the chest once: it swells, shows its open picture, pays, settles, then the page reloads its chests.</summary>
        public void OnOpenChestButtonClicked()
        {
            if (!canOpen || item is null) return;
            // Cleared at once, so further clicks during the animation are ignored.
            canOpen = false;
            var opened = item;
            // Marked and saved before the animation, so a later load shows the chest as opened and
            // does not offer it again.
            opened.status = Status.Claim;
            opened.Save();
            AnimationOpenChest(() => Pay(opened));
        }

        public void AnimationOpenChest(Action? action)
        {
            StopSequence();
            chestDisableImage?.SceneObject.SetActive(false);
            Pose(0f, 1f);
            SetSprite(spriteClose);
            var t = (chest ?? this).transform;
            // The picture changes and the action runs at 0.25 s, at the largest size; the settling
            // takes another 0.5 s. ChestClaimed comes last because the page's reload calls SetData
            // on this chest, which kills this very sequence.
            sequence = Tweens.Sequence()
                .Append(Tweens.Float(1f, 1.25f, 0.25f, v => t.LocalScale = new Vector3(v, v, 1f)).SetEase(Ease.InQuad))
                .AppendCallback(() =>
                {
                    SetSprite(spriteOpen);
                    action?.Invoke();
                })
                .Append(Tweens.Float(1.25f, 1f, 0.5f, v => t.LocalScale = new Vector3(v, v, 1f)).SetEase(Ease.OutQuad))
                .AppendCallback(() => GameEvents.ChestClaimed.Call())
                .SetTarget(this);
        }

        private void Pay(ChestItem opened)
        {
            var amount = opened.number;
            var p = transform.Position;
            var from = new Vector2(p.X, p.Y);
            if (opened.bonusType == BonusType.skipits)
            {
                CounterManager.AddSkipIt(amount, false);
                GameEvents.SkipItTransfer.Call(from, amount, () => GameEvents.SkipItChanged.Call(amount));
                // Skip-its have no floating text, so the rest is for coins only.
                return;
            }
            var effect = PoolsManager.CreateElement<Quarn.FloatingText.AddCoinEffect>();
            var canvas = Quarn.Managers.CanvasManager.canvas;
            if (effect is not null && canvas is not null)
            {
                // The parent is set before the position, since taking a new parent without keeping
                // the world position would move the effect.
                effect.transform.SetParent(canvas.transform, false);
                effect.transform.Position = transform.Position;
                effect.Activate(amount);
            }
            // Same order as in MissionCard.ClaimItem: the balance first, then the flight, and the
            // change event when it lands.
            CounterManager.AddCoins(amount, false);
            GameEvents.CoinTransfer.Call(from, amount, () => GameEvents.CoinsChanged.Call(amount));
        }

        private void SetSprite(Sprite? sprite)
        {
            // A missing sprite keeps the picture already shown and does not blank the chest.
            if (chestImage is not null && sprite is not null) chestImage.Sprite = sprite;
        }

        /// <summary>
        /// The angle is in radians, unlike the degrees in the wobble. Without a chest node the
        /// whole widget is posed.
        /// </summary>
        private void Pose(float angle, float scale)
        {
            var t = (chest ?? this).transform;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            t.LocalScale = new Vector3(scale, scale, 1f);
        }

        /// <summary>
        /// Also forgets the sequence, so a second call finds nothing to kill.
        /// </summary>
        private void StopSequence()
        {
            sequence?.Kill();
            sequence = null;
        }
    }
}
