using System.Globalization;
using Quarn;
using Quarn.Managers;
using Tavik.Application.Settings;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The visual theme and skin, both stored, and the boss preset of the current song. (Warming the explosion effect
    /// pools at load waits for the explosion effect templates.)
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

        public static void Subscribe()
        {
            Events.SkinChanged += OnSkinChanged;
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
