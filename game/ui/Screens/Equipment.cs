using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.UI.WeaponsScreen;
using GameEvents = Tavik.Application.Events;
using MenuState = Quarn.Application.Controllers.GlobalStateMachine.Menu;
using StepGuildLevelUp = Tavik.Application.Managers.GuideManager.StepGuildLevelUp;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The weapon screen: the type tabs, the guns of the chosen type in a horizontal list, the turning 3D preview of
    /// one gun with its skins, its level and damage, and the one button that fits it (upgrade, video upgrade, equip,
    /// locked or at its maximum level).
    /// </summary>
    public class Equipment : Screen, IBackPressHandler
    {
        public Node? levelInfo, coinNode;
        public Quarn.Entities.Button? buttonUpgrade, buttonAds, buttonEquip, buttonLock, buttonMax;
        public TabWeapons? tabWeapons;
        public TextPro? coinValue, levelText, damageText, gunName;
        public DamageSlider? damageSlider;
        public LevelSlider? levelSlider;
        public List<ItemSkinButton> skinItems = new();
        public IconAds? iconAds;
        /// <summary>The picture of the 3D preview (the preview camera's texture).</summary>
        public RawImage? previewImage;
        [NonSerialized] public WeaponItem? _weaponItem;

        /// <summary>The colours of the level display, by displayed level (1-based).</summary>
        public static class ColorLevel
        {
            public static readonly Color ColorLevel10 = Color.FromBytes(0x42, 0xFF, 0xA1);
            public static readonly Color ColorLevel20 = Color.FromBytes(0x00, 0xFF, 0xFF);
            public static readonly Color ColorLevel30 = Color.FromBytes(0xD3, 0x00, 0xFF);
            public static readonly Color ColorLevel40 = Color.FromBytes(0xFF, 0x9D, 0x00);

            public static Color GetColorByLevel(int level) => level switch
            {
                <= 9 => ColorLevel10,
                <= 19 => ColorLevel20,
                <= 39 => ColorLevel30,
                <= 49 => ColorLevel40,
                _ => ColorLevel10,
            };

            /// <summary>A colour as six hex digits RGB.</summary>
            public static string Hex(Color color) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}",
                Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B));
        }

        /// <summary>The tag of a weaker gun's damage.</summary>
        public const string LessColorTag = "<color=#FF4549>";

        protected override void Awake()
        {
            base.Awake();
            buttonUpgrade?.pointerClick.AddListener(OnButtonUpgradeClicked);
            buttonAds?.pointerClick.AddListener(OnButtonAdsClicked);
            buttonEquip?.pointerClick.AddListener(OnButtonEquipClicked);
        }

        public override bool IsActiveOnLoadingNeeded() => true;

        public override void Subscribe()
        {
            Unsubscribe();
            SubscribeChildren();
            GameEvents.StepGuideLevelUp += OnStepGuideLevelUp;
            GameEvents.SetWeaponPreview += OnSetWeaponPreview;
            GameEvents.ChangedSkinWeapon += OnChangedSkinWeapon;
            GameEvents.ChangeWeaponTab += OnChangeWeaponTab;
            GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
        }

        public override void Unsubscribe()
        {
            UnsubscribeChildren();
            GameEvents.StepGuideLevelUp -= OnStepGuideLevelUp;
            GameEvents.SetWeaponPreview -= OnSetWeaponPreview;
            GameEvents.ChangedSkinWeapon -= OnChangedSkinWeapon;
            GameEvents.ChangeWeaponTab -= OnChangeWeaponTab;
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
        }

        /// <summary>Always opens on the pistol tab; the skins of a gun already previewed are refreshed.</summary>
        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (previewImage is not null && AssetsManager.preview?.GetComponent<WeaponPreview>()?.Picture is { } picture) previewImage.Texture = picture;
            GameEvents.ChangeWeaponTab.Call(WeaponType.Unit);
            if (_weaponItem is not null) UpdateSkins(_weaponItem);
        }

        private void OnChangeWeaponTab(WeaponType type) => UpdateDataButtonUpgrade();

        private void OnSetWeaponPreview(WeaponItem gun)
        {
            _weaponItem = gun;
            gunName?.SetText(gun.name);
            UpdateDataButtonUpgrade();
            UpdateSkins(gun);
        }

        private void OnChangedSkinWeapon(WeaponItem gun, int skinId) => UpdateSkins(gun);

        private void OnWeaponLevelUpgraded(WeaponItem gun) => UpdateDataButtonUpgrade();

        private void UpdateSkins(WeaponItem gun)
        {
            for (var k = 0; k < skinItems.Count; k++) skinItems[k].SetData(k, gun);
        }

        /// <summary>Hides the five buttons and the level block; for the previewed gun shows its damage and the one button that fits.</summary>
        public void UpdateDataButtonUpgrade()
        {
            buttonUpgrade?.Deactivate();
            buttonAds?.Deactivate();
            buttonEquip?.Deactivate();
            buttonLock?.Deactivate();
            buttonMax?.Deactivate();
            levelInfo?.Deactivate();
            var gun = _weaponItem;
            if (gun is null) return;
            var level = gun.Level;
            SetDamage(level, gun);
            if (!IsEquipped(gun))
            {
                buttonEquip?.Activate();
                return;
            }
            levelInfo?.Activate();
            SetLevel(level, gun);
            if (!gun.IsUnlocked()) buttonLock?.Activate();
            else if (gun.IsMaxLevel) buttonMax?.Activate();
            else if (gun.IsShouldBought(level)) buttonUpgrade?.Activate();
            else buttonAds?.Activate();
        }

        private static bool IsEquipped(WeaponItem gun) => WeaponManager.GetCurrentWeaponItem(gun.weaponType)?.id == gun.id;

        /// <summary>The damage text and bar of level index <paramref name="level"/>, against the equipped gun for another gun.</summary>
        public void SetDamage(int level, WeaponItem gun)
        {
            var (text, above, below, bigger, color) = DamageDisplay(level, gun, WeaponManager.GetCurrentWeaponItem(gun.weaponType));
            damageText?.SetText(text);
            damageSlider?.ChangeValue(above, below, bigger, color);
        }

        /// <summary>
        /// The damage display of <paramref name="gun"/> at level index <paramref name="level"/>: for the equipped gun its
        /// power and (coloured) the next level's; for another gun the lower and higher of its power and the equipped
        /// gun's, coloured by level when it is stronger, red otherwise.
        /// </summary>
        public static (string Text, int Above, int Below, bool Bigger, Color Color) DamageDisplay(int level, WeaponItem gun, WeaponItem? equipped)
        {
            var power = gun.GetPower(level);
            var color = ColorLevel.GetColorByLevel(level + 1);
            var hex = ColorLevel.Hex(color);
            if (equipped is null || equipped.id == gun.id)
            {
                var next = gun.GetPower(level + 1);
                var text = string.Format(CultureInfo.InvariantCulture, "{0}<color=#{1}>{2}</color>", power, hex, next != 0 ? " -> " + Number(next) : string.Empty);
                return (text, power, next, true, color);
            }
            var other = equipped.GetPower(equipped.Level);
            var low = System.Math.Min(power, other);
            var high = System.Math.Max(power, other);
            var stronger = power > other;
            string shown = stronger
                ? string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}</color>", low, "<color=#" + hex + ">", high != 0 ? " -> " + Number(high) : string.Empty)
                : string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}</color>", low, LessColorTag, other != 0 ? " -> " + Number(high) : string.Empty);
            return (shown, low, high, stronger, color);
        }

        private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>The price and "Lv.N" below the last level, "Lv.Max" at it; the level bar at the displayed level.</summary>
        public void SetLevel(int level, WeaponItem gun)
        {
            if (level < gun.coins.Length - 1)
            {
                coinNode?.Activate();
                coinValue?.SetText(FormatManager.FormatNumberForButtons(gun.GetCoin(level)));
                levelText?.SetText("Lv." + Number(level + 1));
            }
            else
            {
                coinNode?.Deactivate();
                levelText?.SetText("Lv.Max");
            }
            levelSlider?.ChangeValue(level + 1);
        }

        /// <summary>The upgrade of the previewed gun (coins, else a skip-it, else a video), then the buttons again.</summary>
        public void OnButtonUpgradeClicked()
        {
            if (_weaponItem is null) return;
            WeaponManager.UpgradeLevel(_weaponItem, "weapon", _ => { });
            UpdateDataButtonUpgrade();
        }

        /// <summary>The video upgrade: as the upgrade, a spent skip-it shown on the icon.</summary>
        public void OnButtonAdsClicked()
        {
            if (_weaponItem is null) return;
            WeaponManager.UpgradeLevel(_weaponItem, "weapon", _ => { }, () => iconAds?.ConsumeEffect(1));
            UpdateDataButtonUpgrade();
        }

        public void OnButtonEquipClicked()
        {
            if (_weaponItem is not null) GameEvents.SelectedWeapon.Call(_weaponItem);
            UpdateDataButtonUpgrade();
            GameEvents.WeaponChangeState.Call();
        }

        /// <summary>The guide's upgrade steps press Upgrade.</summary>
        private void OnStepGuideLevelUp(StepGuildLevelUp step)
        {
            if (step is StepGuildLevelUp.UpgradeShotGun or StepGuildLevelUp.UpgradeRifle or StepGuildLevelUp.UpgradePistol) OnButtonUpgradeClicked();
        }

        public virtual void OnCloseButtonClicked()
        {
            SoundManager.OnButtonBack();
            BaseGlobalStateMachine.ChangeInstanceState<MenuState>();
        }

        public bool OnBackPress()
        {
            OnCloseButtonClicked();
            return false;
        }
    }
}

namespace Tavik.Application.UI.WeaponsScreen
{
    /// <summary>A type tab of the weapon screen (pistol, rifle, shotgun).</summary>
    public class WeaponTabButton : Quarn.Entities.Button
    {
        public WeaponType weaponType;
        public Node? onActive;
        public bool isActive;

        protected override void Awake()
        {
            base.Awake();
            pointerClick.AddListener(OnChangeWeaponTabButtonClicked);
        }

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.ChangeWeaponTab -= OnChangeWeaponTab;
            GameEvents.ChangeWeaponTab += OnChangeWeaponTab;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            GameEvents.ChangeWeaponTab -= OnChangeWeaponTab;
        }

        private void OnChangeWeaponTab(WeaponType type)
        {
            isActive = type == weaponType;
            if (isActive) onActive?.Activate();
            else onActive?.Deactivate();
        }

        public static string TabName(WeaponType type) => type switch
        {
            WeaponType.Unit => "Pistol",
            WeaponType.Short => "Rifle",
            WeaponType.Strong => "ShotGun",
            _ => type.ToString(),
        };

        public void OnChangeWeaponTabButtonClicked()
        {
            if (isActive) return;
            GameEvents.ChangeWeaponTab.Call(weaponType);
            UiAnalytics.Send("gun_tab", ("tab_name", TabName(weaponType)));
        }
    }

    /// <summary>The guns of one type in the horizontal list; it jumps to the equipped one when the tab changes, then glides to it.</summary>
    public class TabWeapons : Node
    {
        public float SnapDuration = 0.25f;
        [NonSerialized] public WeaponsListAdapter? _weaponsListAdapter;

        private WeaponsListAdapter? Adapter => _weaponsListAdapter ??= GetComponent<WeaponsListAdapter>();

        public override void Subscribe()
        {
            base.Subscribe();
            Unsubscribe();
            GameEvents.ChangeWeaponTab += OnChangeWeaponTab;
            GameEvents.ScrollToWeapon += OnScrollToWeapon;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            GameEvents.ChangeWeaponTab -= OnChangeWeaponTab;
            GameEvents.ScrollToWeapon -= OnScrollToWeapon;
        }

        private void OnChangeWeaponTab(WeaponType type)
        {
            UpdateList(type);
            ScrollWhenActivated(type);
        }

        public void UpdateList(WeaponType type)
        {
            var adapter = Adapter;
            if (adapter is null) return;
            if (!adapter.IsInitialized) adapter.Initialize();
            adapter.SetData(WeaponManager.GetListWeaponItems(type));
        }

        public void ScrollWhenActivated(WeaponType type)
        {
            StopTweens(false);
            var equipped = WeaponManager.GetCurrentWeaponItem(type);
            var index = equipped is null ? 0 : System.Math.Max(0, WeaponManager.GetListWeaponItems(type).FindIndex(g => g.id == equipped.id));
            Adapter?.ScrollTo(index, 0f, 0f);
            GameEvents.ScrollToWeapon.Call(index);
        }

        private void OnScrollToWeapon(int index) => Adapter?.SmoothScrollTo(index, 0.25f, 0f, 0f, overrideCurrent: true);
    }

    /// <summary>The list's parameters: the one row template, whose width follows the viewport's height in a horizontal list.</summary>
    [Serializable]
    public class BaseStoreParamsWithPrefab
    {
        public RectTransform? prefab;

        /// <summary>The last row width over the template's width.</summary>
        [NoReset("a ratio of the layout, set again at each initialisation")]
        public static float Ratio = 1f;

        /// <summary>In a horizontal list, the row width that fills <paramref name="viewportHeight"/> (less the vertical margin) at the template's aspect.</summary>
        public float DefaultItemSize(bool horizontal, float viewportHeight, float verticalMargin)
        {
            if (prefab is null) return 100f;
            var size = prefab.SizeDelta;
            if (!horizontal || size.X <= 0f || size.Y <= 0f) return horizontal ? size.X : size.Y;
            var width = (viewportHeight - verticalMargin) / (size.Y / size.X);
            Ratio = width / size.X;
            return width;
        }
    }

    /// <summary>A row of the weapon list: the gun button on the row's root.</summary>
    public class WeaponsItemViewsHolder : ListItemHolder
    {
        public ItemWeaponButton? itemButton;

        /// <summary>The row's width along the list.</summary>
        public float Width;

        public override void CollectViews() => itemButton = Root.SceneObject.GetComponent<ItemWeaponButton>();

        public override void UpdateSize() => Root.SizeDelta = new Vector2(Width, Root.SizeDelta.Y);
    }

    /// <summary>The weapon list: rows made from the one template, each filled with its gun.</summary>
    public class WeaponsListAdapter : VirtualList<WeaponsItemViewsHolder>
    {
        public BaseStoreParamsWithPrefab parameters = new();

        /// <summary>The guns shown; made when the list starts.</summary>
        [NonSerialized] public List<WeaponItem>? Data;
        [NonSerialized] public WeaponsItemViewsHolder? _currentItemViewsHolder;

        public override void Initialize()
        {
            if (IsInitialized) return;
            base.Initialize();
            Data = new List<WeaponItem>();
            defaultItemSize = parameters.DefaultItemSize(horizontal, ViewportLengthAcross, 0f);
        }

        private float ViewportLengthAcross => (ScrollView?.Viewport ?? RectTransform).Rect.Height;

        /// <summary>Replaces the guns and resets the list (nothing before the list has started).</summary>
        public void SetData(List<WeaponItem> guns)
        {
            _currentItemViewsHolder = null;
            if (Data is null) return;
            Data = new List<WeaponItem>(guns);
            ResetItems(Data.Count);
        }

        protected override float GetDefaultItemSize(int itemIndex) => defaultItemSize;

        protected override WeaponsItemViewsHolder CreateHolder(int itemIndex, RectTransform content)
        {
            var template = parameters.prefab ?? throw new InvalidOperationException("The weapon list has no row template.");
            var clone = EngineObject.Instantiate(template.SceneObject, content.Transform, false);
            clone.Name = template.SceneObject.Name + CreatedHoldersCount.ToString(CultureInfo.InvariantCulture);
            var holder = new WeaponsItemViewsHolder { Width = defaultItemSize };
            holder.Init(clone.GetComponent<RectTransform>()!, itemIndex);
            return holder;
        }

        protected override void UpdateHolder(WeaponsItemViewsHolder holder)
        {
            if (Data is null || holder.ItemIndex < 0 || holder.ItemIndex >= Data.Count) return;
            holder.itemButton?.SetData(Data[holder.ItemIndex]);
        }

    }
}
