using System.Globalization;
using System.Text.RegularExpressions;
using Tavik.Application.Managers;

namespace Tavik.Application.l2
{
    /// <summary>Code-side text keys; a value's key is its name.</summary>
    public enum K
    {
        content_no_internet = 0,
        content_no_video_ads = 1,
        content_not_enough_coin = 2,
        label_defeat_to_unlock = 3,
        content_tooltip_unlock_daily_mission = 4,
        content_defeat_previous_boss = 5,
        label_estimate_Damage_to_boss = 6,
    }

    /// <summary>The text lookup of game code.</summary>
    public static class L2
    {
        public static string Text(string key) => LocalizationManager.GetLocalizedText(key);

        /// <summary>
        /// The text with each numbered placeholder ({0}, {1:F1}, {2,5} …) replaced by that argument's text (invariant
        /// culture). Other braces, such as the line-break mark "{n}", and placeholders past the arguments stay as written.
        /// </summary>
        public static string Text(string key, params object?[] args)
        {
            var text = Text(key);
            if (args is null || args.Length == 0) return text;
            return Placeholder.Replace(text, match =>
            {
                var index = int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
                if (index >= args.Length) return match.Value;
                try
                {
                    return string.Format(CultureInfo.InvariantCulture, "{0" + match.Groups[2].Value + "}", args[index]);
                }
                catch (FormatException)
                {
                    return match.Value;
                }
            });
        }

        private static readonly Regex Placeholder = new(@"\{(\d{1,4})((?:,-?\d+)?(?::[^{}]*)?)\}", RegexOptions.CultureInvariant);

        public static string Text(K key) => Text(key.ToString());

        public static string Text(K key, params object?[] args) => Text(key.ToString(), args);
    }
}
