using System.Globalization;
using Engine;
using Tavik.Application.l2;
using Tavik.Application.l2.Data;
using Tavik.Application.l2.Settings;

namespace Tavik.Application.l2
{
    /// <summary>The device languages the game tells apart; the numbers are the stored form.</summary>
    public enum SystemLanguage
    {
        English = 10,
        Indonesian = 20,
        Unknown = 43,
    }
}

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The game's texts by key in the chosen language (English or Indonesian), falling back to the English text and
    /// then to the key itself. The language is the stored choice, else the device's language, else English.
    /// </summary>
    [Quarn.StaticState]
    public static partial class LocalizationManager
    {
        /// <summary>The preference key of the chosen language, written without the device prefix.</summary>
        public const string SelectedLanguageKey = "SelectedLanguage";

        public static Dictionary<string, LocalizationItem> localizedText = new(StringComparer.Ordinal);
        public static SystemLanguage currentLanguage = SystemLanguage.Unknown;
        public static Dictionary<string, string> selectedLanguageData = new(StringComparer.Ordinal);
        public static bool IsInitialize;

        /// <summary>One available language.</summary>
        public sealed record LanguageMapping(SystemLanguage LanguageCode, string LanguageName);

        static LocalizationManager()
        {
            try
            {
                Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
            }
            catch (Exception failure)
            {
                Quarn.Log.e(failure);
            }
        }

        private static void OnApplicationLoaded()
        {
            Initialize(SettingsManager.localization);
            SelectLanguage();
            UpdateSelectedLanguageData();
        }

        /// <summary>Takes the rows of <paramref name="localizationSettings"/> by key and chooses the language.</summary>
        public static void Initialize(LocalizationSettings localizationSettings)
        {
            ArgumentNullException.ThrowIfNull(localizationSettings);
            localizedText = new Dictionary<string, LocalizationItem>(StringComparer.Ordinal);
            foreach (var item in localizationSettings.data.items)
            {
                localizedText.Remove(item.key);
                localizedText[item.key] = item;
            }
            SelectLanguage();
            UpdateSelectedLanguageData();
            IsInitialize = true;
        }

        /// <summary>The device's language as the game knows it: Indonesian, English or unknown.</summary>
        public static SystemLanguage DeviceLanguage()
        {
            var code = Runtime.Current.Device.SystemLanguage?.Trim().ToLowerInvariant() ?? "";
            return code switch
            {
                "id" or "in" or "ind" or "indonesian" => SystemLanguage.Indonesian,
                "en" or "eng" or "english" => SystemLanguage.English,
                _ => SystemLanguage.Unknown,
            };
        }

        /// <summary>With texts enabled: the stored choice, else a device language that is available; English otherwise.</summary>
        public static void SelectLanguage()
        {
            if (SettingsManager.parameter.l2_enable)
            {
                currentLanguage = (SystemLanguage)Runtime.Current.Preferences.GetInt(SelectedLanguageKey, (int)SystemLanguage.Unknown);
                if (currentLanguage == SystemLanguage.Unknown)
                {
                    var device = DeviceLanguage();
                    foreach (var language in GetAvailableLanguages())
                        if (language.LanguageCode == device) currentLanguage = language.LanguageCode;
                }
            }
            if (currentLanguage == SystemLanguage.Unknown) currentLanguage = SystemLanguage.English;
        }

        /// <summary>Rebuilds the key → text map for the chosen language (an empty Indonesian text gives the English one).</summary>
        public static void UpdateSelectedLanguageData()
        {
            selectedLanguageData = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var item in localizedText.Values)
            {
                var text = currentLanguage == SystemLanguage.Indonesian ? item.textIn : item.textEn;
                if (string.IsNullOrEmpty(text)) text = item.textEn;
                selectedLanguageData.TryAdd(item.key, text ?? string.Empty);
            }
        }

        public static List<LanguageMapping> GetAvailableLanguages() => new()
        {
            new LanguageMapping(SystemLanguage.Indonesian, "Indonesian"),
            new LanguageMapping(SystemLanguage.English, "English"),
        };

        /// <summary>The text of <paramref name="key"/>; the key itself before loading or when it is missing.</summary>
        public static string GetLocalizedText(string key)
        {
            if (!IsInitialize) return key;
            return selectedLanguageData.TryGetValue(key, out var text) ? text : key;
        }

        /// <summary>Chooses <paramref name="language"/>, stores it at once and announces the change.</summary>
        public static void SetLanguage(SystemLanguage language)
        {
            currentLanguage = language;
            var store = Runtime.Current.Preferences;
            store.SetInt(SelectedLanguageKey, (int)language);
            store.Save();
            UpdateSelectedLanguageData();
            Events.UpdateSelectedLanguage?.Call();
        }

        public static List<string> GetKeys() => localizedText.Keys.ToList();

        internal static void ResetForTests()
        {
            localizedText = new Dictionary<string, LocalizationItem>(StringComparer.Ordinal);
            currentLanguage = SystemLanguage.Unknown;
            selectedLanguageData = new Dictionary<string, string>(StringComparer.Ordinal);
            IsInitialize = false;
        }
    }
}
