using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Quarn.Packages;
using Tavik.Application.Analytics;
using Tavik.Application.Data.Items;
using Tavik.Application.UI;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using Tavik.Application.UI.ShopScreen;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>The shop page: the daily coin bonus, and a scroll to a section when another part of the interface asks.</summary>
    public partial class Shop : Panel
    {
        /// <summary>Seconds of the scroll to a section.</summary>
        public const float FocusTime = 0.25f;

        /// <summary>The section labels by section.</summary>
        public Dictionary<Container, RectTransform> containerPositions = new();

        public RectTransform? contentRectTransform;
        public DailyBonusCoin? dailyBonusCoin;

        [NonSerialized] public Tween? sequenceFocus;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.MoveToContainer -= OnShopFocusToLabel;
            GameEvents.MoveToContainer += OnShopFocusToLabel;
        }

        public override void Unsubscribe()
        {
            GameEvents.MoveToContainer -= OnShopFocusToLabel;
            base.Unsubscribe();
        }

        public override void OnStartShowing()
        {
            DailyRewardManager.DailyFreeReward.CheckFreeReward();
            base.OnStartShowing();
            dailyBonusCoin?.UpdateStatus();
        }

        /// <summary>Scrolls the page so that the section's label comes to the top (the page's top for none); input is locked meanwhile.</summary>
        public void OnShopFocusToLabel(Container container)
        {
            var target = 0f;
            if (container != Container.None && containerPositions.TryGetValue(container, out var label) && label is not null)
                target = -label.AnchoredPosition.Y - 180f;
            GameEvents.LockControlRequest.Call();
            sequenceFocus?.Kill();
            var content = contentRectTransform;
            if (content is null)
            {
                GameEvents.UnlockControlRequest.Call();
                return;
            }
            sequenceFocus = Tweens.Sequence()
                .Append(Tweens.To(() => content.AnchoredPosition.Y, y => content.AnchoredPosition = content.AnchoredPosition with { Y = y }, target, FocusTime).SetTarget(content))
                .AppendCallback(() => GameEvents.UnlockControlRequest.Call());
        }
    }
}

namespace Tavik.Application.UI.ShopScreen
{
    /// <summary>
    /// The shop's daily coin bonus: a free amount once a day, then a larger one once a day for a skip-it or a rewarded
    /// video, then "received" with the hours left until midnight.
    /// </summary>
    public class DailyBonusCoin : Node
    {
        public UiText? coin;
        public UiText? timeCountdown;
        public Quarn.Entities.Button? claimButton;
        public Quarn.Entities.Button? freeButton;
        public Node? receivedReward;
        public Node? iconPosition;
        public IconAds? iconAds;

        protected override void Awake()
        {
            base.Awake();
            freeButton?.pointerClick.AddListener(OnFreeButtonClicked);
            claimButton?.pointerClick.AddListener(OnClaimButtonClicked);
        }

        private static DailyRewardManager.DailyRewardItem Record => DailyRewardManager.DailyFreeReward;

        public static int FreeAmount => SettingsManager.parameter.free_daily_bonus_coin;

        /// <summary>The second amount: the parameter when every equipped gun is at its top level, else the dearest next upgrade plus 100.</summary>
        public static int SecondAmount
        {
            get
            {
                var unit = WeaponManager.GetCurrentWeaponItem(WeaponType.Unit);
                var shortGun = WeaponManager.GetCurrentWeaponItem(WeaponType.Short);
                var strong = WeaponManager.GetCurrentWeaponItem(WeaponType.Strong);
                return unit is null || shortGun is null || strong is null ? 100 : SettingsManager.GetBonusCoinAds(unit, shortGun, strong);
            }
        }

        public void UpdateStatus()
        {
            var record = Record;
            record.CheckFreeReward();
            if (coin is not null) coin.Value = FormatManager.FormatNumberForCounter(FreeAmount);
            if (timeCountdown is not null)
            {
                timeCountdown.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}H", DailyRewardManager.DailyRewardItem.HoursLeft());
                timeCountdown.SceneObject.SetActive(false);
            }
            freeButton?.sceneObject.SetActive(false);
            claimButton?.sceneObject.SetActive(false);
            receivedReward?.sceneObject.SetActive(false);
            if (record.freeReward && record.oneReward)
            {
                receivedReward?.sceneObject.SetActive(true);
                timeCountdown?.SceneObject.SetActive(true);
            }
            else if (record.freeReward)
            {
                if (coin is not null) coin.Value = FormatManager.FormatNumberForCounter(SecondAmount);
                claimButton?.sceneObject.SetActive(true);
            }
            else
            {
                freeButton?.sceneObject.SetActive(true);
            }
        }

        /// <summary>Takes today's free coins.</summary>
        public void OnFreeButtonClicked()
        {
            var record = Record;
            record.CheckFreeReward();
            if (record.freeReward) return;
            var amount = FreeAmount;
            MenuAnalytics.SendDailyClaim("free", "1");
            MenuAnalytics.SendCoinEarned(MenuAnalytics.LocationDailyClaim, amount, CounterManager.coins);
            BonusCoin(amount);
            record.freeReward = true;
            record.Save();
            UpdateStatus();
        }

        /// <summary>Today's second coins, for a skip-it when one is held, else for a rewarded video.</summary>
        public void OnClaimButtonClicked()
        {
            var record = Record;
            record.CheckFreeReward();
            if (!record.freeReward || record.oneReward) return;
            SkipItFirst.Claim("shop", iconAds, new Dictionary<string, object>
            {
                ["reward"] = "daily_claim",
                ["item_id"] = "0",
                ["location"] = "shop",
            }, _ => ClaimBonusCoin());
        }

        public void ClaimBonusCoin()
        {
            var record = Record;
            record.CheckFreeReward();
            if (record.oneReward) return;
            var amount = SecondAmount;
            MenuAnalytics.SendDailyClaim("ads", DailyRewardManager.DailyRewardItem.NowDate);
            MenuAnalytics.SendCoinEarned(MenuAnalytics.LocationDailyClaim, amount, CounterManager.coins);
            BonusCoin(amount);
            record.oneReward = true;
            record.Save();
            UpdateStatus();
        }

        /// <summary>Adds the coins at once and flies them from the block to the balance, which then counts them in.</summary>
        public void BonusCoin(int amount)
        {
            CounterManager.AddCoins(amount, false);
            var from = iconPosition?.transform.Position ?? transform.Position;
            GameEvents.CoinTransfer.Call(new Vector2(from.X, from.Y), amount, () => GameEvents.CoinsChanged.Call(amount));
        }
    }

    /// <summary>The decorative line after a shop section's title: it starts just before the title's end.</summary>
    public class LineTitleShop : Node
    {
        public RectTransform? titleRectTransform;

        protected override void Start()
        {
            base.Start();
            var own = GetComponent<RectTransform>();
            if (own is null || titleRectTransform is null) return;
            own.OffsetMin = new Vector2(titleRectTransform.SizeDelta.X - 12f, own.OffsetMin.Y);
        }
    }
}
