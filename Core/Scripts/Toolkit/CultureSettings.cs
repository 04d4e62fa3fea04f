using System.Globalization;
using Engine;

namespace Quarn.Toolkit
{
    /// <summary>
    /// The process culture. Numbers are parsed and written with the invariant culture everywhere; the system UI
    /// language, which the localisation needs, is read before the culture is changed.
    /// </summary>
    [StaticState]
    public static class CultureSettings
    {
        private static string? systemLanguage;

        static CultureSettings()
        {
        }

        /// <summary>The system UI language as it was before <see cref="UseInvariantCulture"/>, or as it is now when that has not run.</summary>
        public static string SystemLanguage => systemLanguage ?? ReadSystemLanguage();

        /// <summary>
        /// Reads the system UI language first, then makes the invariant culture the formatting culture of the process
        /// (the current thread and every new one). The UI culture itself is left alone. Returns the system UI language.
        /// </summary>
        public static string UseInvariantCulture()
        {
            systemLanguage ??= ReadSystemLanguage();
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            return systemLanguage;
        }

        internal static void ResetForTests()
        {
            systemLanguage = null;
        }

        private static string ReadSystemLanguage() =>
            Runtime.HasCurrent ? Runtime.Current.Device.SystemLanguage : CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    }
}
