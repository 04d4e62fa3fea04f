using System.Globalization;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Entities;
using Quarn.FloatingText;
using Quarn.Managers;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using UiImage = Engine.UI.Image;
using SkipItLocation = Tavik.Application.Managers.AnalyticsManager.Events.SkipItEvents.Location;
using EquipmentState = Quarn.Application.Controllers.GlobalStateMachine.Equipment;

namespace Tavik.Application.UI.WeaponsScreen
{
    /// <summary>
    /// A gun of the weapon list (and of the quick level-up): its picture in its current skin, name and level, the
    /// equipped mark, the new badge, the upgrade hint, a coming-soon cover, and a dimmed background while it is not
    /// the previewed gun. A tap previews it.
    /// </summary>
    public class ItemWeaponButton : Node
    {
        public WeaponItem? item;
        public Node? backgroundOff;
        public SuggestionUpgrade? suggestionUpgrade;
        public Node? comingSoon, notification, selected;
        public TextPro? itemName, levelText;
        public bool isVisible;
        public UiImage? image;
        /// <summary>The row's own button (its tap previews the gun).</summary>
        public Quarn.Entities.Button? button;

        [NonSerialized] private bool _subscribed;

        /// <summary>The shade of a locked gun's silhouette.</summary>
        public static readonly Color LockedTint = Color.FromBytes(70, 76, 110);

        protected override void Awake()
        {
            base.Awake();
            button?.pointerClick.AddListener(OnClickButtonGunItem);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            if (_subscribed) return;
            _subscribed = true;
            GameEvents.WeaponChangeState += OnWeaponChangeState;
            GameEvents.ScrollToWeapon += OnScrollToWeapon;
            GameEvents.SetWeaponPreview += OnSetWeaponPreview;
            GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
            GameEvents.ChangedSkinWeapon += OnChangedSkinWeapon;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (!_subscribed) return;
            _subscribed = false;
            GameEvents.WeaponChangeState -= OnWeaponChangeState;
            GameEvents.ScrollToWeapon -= OnScrollToWeapon;
            GameEvents.SetWeaponPreview -= OnSetWeaponPreview;
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
            GameEvents.ChangedSkinWeapon -= OnChangedSkinWeapon;
        }

        /// <summary>The equipped gun id of the row's type.</summary>
        public int CurrentItemId => item is null ? 0 : WeaponManager.GetCurrentWeaponItem(item.weaponType)?.id ?? 0;

        /// <summary>Stores the gun and refreshes the row.</summary>
        public virtual void SetData(WeaponItem gun)
        {
            item = gun;
            if (image is not null) image.Enabled = true;
            if (gun.IsComingSoon())
            {
                if (image is not null) image.Enabled = false;
                suggestionUpgrade?.Deactivate();
                comingSoon?.Activate();
                return;
            }
            comingSoon?.Deactivate();
            SetTextInfo();
            SetDisplay();
            UpdateState();
            SetVisible(WeaponManager.WeaponPreview?.id == gun.id);
        }

        public virtual void SetTextInfo()
        {
            if (item is null) return;
            itemName?.SetText(item.name);
            levelText?.SetText(LevelLabel(item));
        }

        /// <summary>"Lv.Max" at the last level, otherwise "Lv." and the level (1-based).</summary>
        public static string LevelLabel(WeaponItem gun) =>
            gun.IsMaxLevel ? "Lv.Max" : "Lv." + (gun.Level + 1).ToString(CultureInfo.InvariantCulture);

        /// <summary>The picture in the current skin and, with coins for the next level, the upgrade hint.</summary>
        public void SetDisplay()
        {
            suggestionUpgrade?.Deactivate();
            if (item is null) return;
            if (image is not null)
            {
                // Until a skin's picture is put on it, the row shows the gun type's silhouette, dark while locked.
                image.Sprite = WeaponIcons.Of(item.weaponType);
                image.Color = item.IsUnlocked() ? Color.White : LockedTint;
                if (!item.IsUnlocked()) image.OverrideSprite = null;
            }
            if (!item.IsUnlocked() || item.IsComingSoon()) return;
            var skin = item.GetCurrentSkin(SettingsManager.items.weaponSkinConfig);
            if (skin is not null && image is not null) AssetsManager.BindSprite(skin.display, image);
            if (item.IsShouldBought(item.Level)) suggestionUpgrade?.Activate();
        }

        /// <summary>The new badge, the coming-soon cover, the equipped mark; an equipped gun loses its new badge.</summary>
        public virtual void UpdateState()
        {
            if (item is null) return;
            SetNotification();
            if (item.IsComingSoon())
            {
                comingSoon?.Activate();
                return;
            }
            selected?.Deactivate();
            if (item.id != CurrentItemId) return;
            selected?.Activate();
            if (!item.NewFeature) return;
            item.NewFeature = false;
            item.Save();
            GameEvents.ItemStoreUpdateNewFeature.Call();
        }

        private void SetNotification()
        {
            if (item is null || notification is null) return;
            if (item.NewFeature) notification.Activate();
            else notification.Deactivate();
        }

        /// <summary>On: the background lights up and a new badge is cleared; off: it dims.</summary>
        public void SetVisible(bool on)
        {
            isVisible = on;
            if (on)
            {
                backgroundOff?.Deactivate();
                if (item is { NewFeature: true })
                {
                    item.NewFeature = false;
                    item.Save();
                    GameEvents.ItemStoreUpdateNewFeature.Call();
                }
            }
            else
            {
                backgroundOff?.Activate();
            }
            SetNotification();
        }

        /// <summary>Makes the row's gun the previewed one (only its skin again when it already is).</summary>
        public void SetPreviewStore()
        {
            if (item is null) return;
            var skinId = item.GetCurrentSkin(SettingsManager.items.weaponSkinConfig)?.id ?? item.CurrentSkinId;
            if (WeaponManager.WeaponPreview is { } previewed && previewed.id == item.id)
            {
                GameEvents.SetSkinWeaponPreview.Call(skinId);
                return;
            }
            if (item.IsComingSoon())
            {
                comingSoon?.Activate();
                return;
            }
            GameEvents.SetWeaponPreview.Call(item);
            var id = item.id.ToString(CultureInfo.InvariantCulture);
            UiAnalytics.Send("gun_preview",
                ("gun_name", item.name),
                ("gun_id", id),
                ("gun_order", id),
                ("level", UiAnalytics.Text(item.Level + 1)));
            GameEvents.SetSkinWeaponPreview.Call(skinId);
        }

        public void OnClickButtonGunItem() => SetPreviewStore();

        /// <summary>The select sound; an unlocked gun is equipped.</summary>
        public virtual void SelectedThisItem()
        {
            SoundManager.OnSelect();
            if (item is null || !item.IsUnlocked()) return;
            GameEvents.SelectedWeapon.Call(item);
            GameEvents.WeaponChangeState.Call();
        }

        private void OnScrollToWeapon(int index)
        {
            if (item is null) return;
            if (WeaponManager.GetListWeaponItems(item.weaponType).FindIndex(g => g.id == item.id) == index) SetPreviewStore();
        }

        private void OnSetWeaponPreview(WeaponItem gun)
        {
            if (item is not null) SetVisible(gun.id == item.id);
        }

        private void OnWeaponLevelUpgraded(WeaponItem gun)
        {
            if (item is not null && gun.id == item.id) SetData(gun);
        }

        private void OnChangedSkinWeapon(WeaponItem gun, int skinId) => SetDisplay();

        private void OnWeaponChangeState() => UpdateState();
    }

    /// <summary>
    /// A skin slot of the weapon screen: the skin's picture, the equipped mark, and for a locked skin its lock, its
    /// reward progress or its unlock offer (5000 coins at a balance of 20000 or more, else a skip-it or a video).
    /// </summary>
    public class ItemSkinButton : Quarn.Entities.Button
    {
        public const int CoinBuySkin = 5000;

        /// <summary>From this balance on, a skin is offered for coins.</summary>
        public const int CoinOfferBalance = 20000;

        public const string AdsRewardSkinUnlock = "gunskin_unlock";

        public UiImage? displayImage;
        public TextPro? percent, coin;
        public Node? lockNode, adsNode, selectedNode, nullNode, coinNode;
        public IconAds? iconAds;
        [NonSerialized] public WeaponItem? _weaponItem;
        [NonSerialized] public WeaponSkin? _weaponSkin;

        protected override void Awake()
        {
            base.Awake();
            pointerClick.AddListener(OnItemSkinButtonClicked);
        }

        /// <summary>Shows the <paramref name="index"/>-th skin of <paramref name="gun"/> (or an empty slot).</summary>
        public void SetData(int index, WeaponItem gun)
        {
            ArgumentNullException.ThrowIfNull(gun);
            var skins = SettingsManager.items.weaponSkinConfig;
            _weaponItem = gun;
            _weaponSkin = gun.GetCurrentSkinByIndex(skins, index);
            lockNode?.Deactivate();
            adsNode?.Deactivate();
            selectedNode?.Deactivate();
            nullNode?.Deactivate();
            coinNode?.Deactivate();
            percent?.SetText(string.Empty);
            coin?.SetText(string.Empty);
            var skin = _weaponSkin;
            if (skin is null)
            {
                nullNode?.Activate();
                return;
            }
            if (!skin.IsUnlocked())
            {
                switch (skin.unlockType)
                {
                    case BaseItem.UnlockType.REWARD when !skin.canReceive:
                        lockNode?.Activate();
                        if (RewardManager.CurrentRewardItem is { itemType: RewardItemType.WeaponSkin } step && step.itemId == skin.id)
                            percent?.SetText(((int)(step.Process() * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
                        break;
                    case BaseItem.UnlockType.REWARD:
                    case BaseItem.UnlockType.ADS:
                        ActivateIconAds();
                        break;
                    case BaseItem.UnlockType.NONE:
                        lockNode?.Activate();
                        break;
                }
            }
            if (skin.id == gun.GetCurrentSkin(skins)?.id) selectedNode?.Activate();
            if (displayImage is not null) AssetsManager.BindSprite(skin.preview, displayImage);
        }

        /// <summary>The unlock offer: coins at a balance of 20000 or more, otherwise the video (or skip-it) symbol.</summary>
        public void ActivateIconAds()
        {
            if (CounterManager.coins < CoinOfferBalance)
            {
                adsNode?.Activate();
                return;
            }
            coinNode?.Activate();
            coin?.SetText(FormatManager.FormatNumberForButtons(CoinBuySkin));
        }

        /// <summary>In the Equipment state only: equips an unlocked skin or tries to unlock a locked one, then previews it.</summary>
        public void OnItemSkinButtonClicked()
        {
            if (!Quarn.BaseGlobalStateMachine.IsInstanceState<EquipmentState>()) return;
            var skin = _weaponSkin;
            var gun = _weaponItem;
            if (skin is null || gun is null) return;
            if (skin.IsUnlocked()) WeaponManager.ChangeSkinWeapon(gun, skin.id);
            else UnlockAdsReward();
            GameEvents.SetSkinWeaponPreview.Call(skin.id);
            var parameters = SkinParameters(gun, skin);
            UiAnalytics.Send("gunskin_preview", parameters);
            if (skin.IsUnlocked()) UiAnalytics.Send("gunskin_equip", parameters);
        }

        private static (string, string)[] SkinParameters(WeaponItem gun, WeaponSkin skin) => new[]
        {
            ("gun_name", gun.name),
            ("gun_id", UiAnalytics.Text(gun.id)),
            ("skin_id", UiAnalytics.Text(skin.id)),
            ("skin_name", skin.name),
        };

        /// <summary>Only for a skin that may be claimed: 5000 coins from a balance of 20000, else a skip-it, else a video.</summary>
        public void UnlockAdsReward()
        {
            var skin = _weaponSkin;
            if (skin is null || !skin.canReceive) return;
            if (CounterManager.coins >= CoinOfferBalance)
            {
                CounterManager.ConsumeCurrency(CoinBuySkin);
                var effect = PoolsManager.CreateElement<ConsumeCoinEffect>();
                if (effect is not null)
                {
                    var canvas = CanvasManager.canvas;
                    if (canvas is not null) effect.transform.SetParent(canvas.transform, false);
                    effect.transform.Position = (coin?.transform ?? transform).Position;
                    effect.Activate(CoinBuySkin);
                }
                UnlockSkin("coin");
                return;
            }
            if (CounterManager.TryConsumeSkipIt(SkipItLocation.weapon))
            {
                iconAds?.ConsumeEffect(1);
                UnlockSkin("skipits");
                return;
            }
            var info = new Dictionary<string, object>
            {
                ["reward"] = AdsRewardSkinUnlock,
                ["song_name"] = SongsManager.currentItem?.name ?? string.Empty,
                ["item_id"] = skin.id,
                ["location"] = "weapon",
            };
            Quarn.Packages.Incentivized.Show((rewarded, status) =>
            {
                GameEvents.UnlockControlRequest.Call();
                if (rewarded) UnlockSkin("ads");
                else SkipItFirst.Explain(status);
            }, info);
        }

        /// <summary>Unlocks and saves the skin, reports gunskin_unlock and equips it on the slot's gun.</summary>
        public void UnlockSkin(string type)
        {
            var skin = _weaponSkin;
            if (skin is null) return;
            skin.UnlockItem();
            skin.Save();
            var owner = WeaponManager.FindWeaponItemById(skin.gunId);
            UiAnalytics.Send("gunskin_unlock",
                ("gun_name", owner?.name ?? string.Empty),
                ("gun_id", UiAnalytics.Text(skin.gunId)),
                ("skin_name", skin.name),
                ("skin_id", UiAnalytics.Text(skin.id)),
                ("location", "weapon"),
                ("type", type));
            if (_weaponItem is not null) WeaponManager.ChangeSkinWeapon(_weaponItem, skin.id);
        }
    }

    /// <summary>The level bar: ten blocks a bar; the reached level fills the upper bar, the next one blinks in the lower bar.</summary>
    public class LevelSlider : Node
    {
        public const int MaxLevel = 10;

        public Node? separationLayout;
        public UiImage? fillBelow, fillAbove;
        public Color colorBelow = Color.White;
        /// <summary>The endless blink of the lower fill (apart from the bar's own tween sequence).</summary>
        [NonSerialized] public new TweenSequence? sequence;

        /// <summary>Shows level <paramref name="level"/> (1-based).</summary>
        public void ChangeValue(int level)
        {
            StopTweens(true);
            var color = Tavik.Application.Screens.Equipment.ColorLevel.GetColorByLevel(level);
            colorBelow = color;
            if (fillBelow is not null) fillBelow.Color = color;
            sequence?.Kill();
            sequence = null;
            var above = Block(level);
            var below = Block(level + 1);
            if (fillAbove is not null) Value(0.25f, fillAbove.FillAmount, above / (float)MaxLevel, static (o, v) => ((LevelSlider)o).SetAbove(v));
            if (fillBelow is not null) Value(0.5f, fillBelow.FillAmount, below / (float)MaxLevel, static (o, v) => ((LevelSlider)o).SetBelow(v));
            Callback(Blink);
        }

        /// <summary>The place of a level in its bar: 1 to 10 (a multiple of 10 fills the bar).</summary>
        public static int Block(int level)
        {
            var a = level % MaxLevel;
            return a == 0 ? MaxLevel : a;
        }

        private void SetAbove(float v)
        {
            if (fillAbove is not null) fillAbove.FillAmount = v;
        }

        private void SetBelow(float v)
        {
            if (fillBelow is not null) fillBelow.FillAmount = v;
        }

        /// <summary>The endless blink of the lower fill: to clear black in 1 s and back in 1 s.</summary>
        private void Blink()
        {
            var fill = fillBelow;
            if (fill is null) return;
            sequence?.Kill();
            var s = Tweens.Sequence();
            s.Append(Tweens.To(() => fill.Color, c => fill.Color = c, new Color(0f, 0f, 0f, 0f), 1f));
            s.Append(Tweens.To(() => fill.Color, c => fill.Color = c, colorBelow, 1f));
            s.SetLoops(-1, LoopType.Restart);
            s.SetTarget(this);
            sequence = s;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            sequence?.Kill();
            sequence = null;
        }
    }

    /// <summary>The damage bar: a full bar is <see cref="MaxDamage"/>; the lower fill is red when the gun is not stronger.</summary>
    public class DamageSlider : Node
    {
        public const int MaxDamage = 15000;

        public static readonly Color ColorLess = Color.FromBytes(255, 69, 73);

        public UiImage? fillBelow, fillAbove;

        public void ChangeValue(int aboveValue, int belowValue, bool isBigger, Color color)
        {
            StopTweens(false);
            if (fillBelow is not null) fillBelow.Color = isBigger ? color : ColorLess;
            if (fillAbove is not null) Value(0.25f, fillAbove.FillAmount, aboveValue / (float)MaxDamage, static (o, v) => ((DamageSlider)o).Set(true, v));
            if (fillBelow is not null) Value(0.5f, fillBelow.FillAmount, belowValue / (float)MaxDamage, static (o, v) => ((DamageSlider)o).Set(false, v));
        }

        private void Set(bool above, float v)
        {
            var fill = above ? fillAbove : fillBelow;
            if (fill is not null) fill.FillAmount = v;
        }
    }

    /// <summary>One equipped gun on the prepare panel: its row, and the upgrade, video-upgrade or maximum-level button.</summary>
    public class ButtonQuickLevelUp : Node
    {
        public const string Location = "action_phase";

        public ItemWeaponButton? itemWeaponButton;
        public TextPro? coinValue;
        public Quarn.Entities.Button? buttonUpgrade, buttonAds, buttonMax;
        public IconAds? iconAds;
        [NonSerialized] public WeaponItem? _weaponItem;

        protected override void Awake()
        {
            base.Awake();
            buttonUpgrade?.pointerClick.AddListener(OnButtonUpgradeClicked);
            buttonAds?.pointerClick.AddListener(OnButtonAdsClicked);
        }

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
            GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
        }

        public void SetData(WeaponItem? gun)
        {
            _weaponItem = gun;
            Refresh();
        }

        private void OnWeaponLevelUpgraded(WeaponItem gun) => Refresh();

        public void Refresh()
        {
            buttonUpgrade?.Deactivate();
            buttonAds?.Deactivate();
            buttonMax?.Deactivate();
            var gun = _weaponItem;
            if (gun is null) return;
            itemWeaponButton?.SetData(gun);
            if (gun.IsMaxLevel) buttonMax?.Activate();
            else if (gun.IsShouldBought(gun.Level))
            {
                buttonUpgrade?.Activate();
                coinValue?.SetText(FormatManager.FormatNumberForButtons(gun.GetCoin(gun.Level)));
            }
            else buttonAds?.Activate();
            itemWeaponButton?.SetVisible(true);
        }

        public void OnButtonUpgradeClicked()
        {
            if (_weaponItem is not null) WeaponManager.UpgradeLevel(_weaponItem, Location, null);
        }

        public void OnButtonAdsClicked()
        {
            if (_weaponItem is not null) WeaponManager.UpgradeLevel(_weaponItem, Location, null, () => iconAds?.ConsumeEffect(1));
        }
    }
}
