using System.Globalization;
using System.Numerics;
using Engine;
using Quarn;
using Quarn.Managers;
using Quarn.Packages.Pools.Managers;
using SmartReference.Runtime;
using Tavik.Application.Entities;
using Tavik.Application.Settings;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The visual theme and skin, both stored, and the boss preset of the current song. Once the application has
    /// loaded it warms the normal, strong and hit explosion effects: each template is loaded, gets its pool, and one
    /// effect plays far out of sight, so the first level finds templates and pools ready.
    /// </summary>
    [StaticState]
    public static partial class ThemeManager
    {
        public enum ThemeType
        {
            Theme1 = 0,
        }

        private static Skin _currentSkin;
        private static ThemeType _themeType;
        public static string themeKey = "application.theme";
        public static string skinKey = "application.theme{0}.skin";

        static ThemeManager()
        {
            _currentSkin = Skin.Skin1;
            Log.i("Static constructor of ThemeManager is called");
            try
            {
                ReadStored();
                Subscribe();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static void ReadStored()
        {
            _themeType = (ThemeType)StorageManager.GetInt(themeKey, 0);
            _currentSkin = (Skin)StorageManager.GetInt(SkinKey, 0);
        }

        /// <summary>The skin key of the current theme ("application.themeTheme1.skin").</summary>
        public static string SkinKey => string.Format(CultureInfo.InvariantCulture, skinKey, _themeType.ToString());

        public static ThemeType CurrentTheme => _themeType;

        /// <summary>Where the warming effects play: far outside every view.</summary>
        public static readonly Vector3 PreparePosition = new(-1000f, -1000f, -1000f);

        /// <summary>Subscribes the skin handler, then the loaded handler; once each.</summary>
        public static void Subscribe()
        {
            Events.SkinChanged -= OnSkinChanged;
            Events.SkinChanged += OnSkinChanged;
            Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
            Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
        }

        private static void OnApplicationLoaded() => PrepareEffect();

        /// <summary>Warms the three effects again: the pools exist by now, and one more effect of each plays.</summary>
        public static void Prepare() => PrepareEffect();

        /// <summary>
        /// Loads the normal, strong and hit effect templates side by side; as each arrives, its template pool is made
        /// (first time only) and one effect from it plays at <see cref="PreparePosition"/> without a note, in the default
        /// colours, and goes back to its pool by itself. A template that does not load never calls back: its pool is made
        /// at the first explosion of that kind instead.
        /// </summary>
        public static void PrepareEffect()
        {
            EffectsSettings? effects;
            try
            {
                effects = SettingsManager.effectsSettings;
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return;
            }
            if (effects is null) return;
            PrepareEffect(effects.normal);
            PrepareEffect(effects.strong);
            PrepareEffect(effects.hit);
        }

        private static void PrepareEffect(SmartReference<SceneObject>? reference)
        {
            reference?.LoadAsync(static template =>
            {
                var poolable = template?.GetComponent<ExplosionEffect>();
                if (poolable is null) return;
                var effect = (ExplosionEffect)PoolsManager.CreatePool(poolable).Create();
                effect.Play(PreparePosition, null, new ColorElement());
            });
        }

        public static Skin GetCurrentSkin() => _currentSkin;

        /// <summary>The boss preset of the current song's boss (the first preset when it has none).</summary>
        public static BossPreset GetCurrentBossPreset() =>
            SettingsManager.boss.GetElementSettings(SongsManager.currentItem?.bossId ?? 0);

        /// <summary>Takes a new skin: announced, stored (flushed by the next save) and called back; the current skin changes nothing.</summary>
        public static void OnSkinChanged(Skin newIndex, Action? action)
        {
            if (newIndex == _currentSkin) return;
            _currentSkin = newIndex;
            Events.SkinSettingsChanged?.Call();
            StorageManager.SetInt(SkinKey, (int)_currentSkin);
            action?.Invoke();
        }

        /// <summary>Reads the stored theme and skin again, as a new run would.</summary>
        internal static void ResetForTests()
        {
            _currentSkin = Skin.Skin1;
            _themeType = ThemeType.Theme1;
            ReadStored();
            Subscribe();
        }
    }

    /// <summary>The listener of theme colour changes; reacts to nothing.</summary>
    public static partial class ColorsManager
    {
        static ColorsManager()
        {
            try
            {
                Subscribe();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        public static void Subscribe()
        {
            Events.ThemeValueChange += OnThemeValueChange;
        }

        public static void OnThemeValueChange()
        {
        }

        public static void ResetMaterials()
        {
        }

        public static void OnReset()
        {
        }
    }
}
