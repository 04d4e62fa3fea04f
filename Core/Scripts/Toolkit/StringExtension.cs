using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Quarn.Toolkit.Extensions
{
    /// <summary>
    /// Parsing, tests and reshaping of texts. Numbers are read with the invariant culture: "." is the decimal point
    /// and group separators are not accepted, so "1,5" fails instead of reading as 15.
    /// </summary>
    public static class StringExtension
    {
        public const string DefaultCrashInfo = "no additional info";

        private const string RandomCharacters = "abcdefghijklmnopqrstuvwxyz0123456789";

        private static readonly Regex EmailPattern = new(
            @"^[a-zA-Z0-9+=_]+[a-zA-Z0-9+=_.]+@[a-zA-Z0-9][\w\.-]*[a-zA-Z0-9]\.[a-zA-Z][a-zA-Z\.]*[a-zA-Z]$",
            RegexOptions.CultureInvariant);

        private static readonly Regex IPv4Pattern = new(
            @"(?:^|\s)([a-z]{3,6}(?=://))?(://)?((?:25[0-5]|2[0-4]\d|[01]?\d\d?)\.(?:25[0-5]|2[0-4]\d|[01]?\d\d?)\.(?:25[0-5]|2[0-4]\d|[01]?\d\d?)\.(?:25[0-5]|2[0-4]\d|[01]?\d\d?))(?::(\d{2,5}))?(?:\s|$)",
            RegexOptions.CultureInvariant);

        static StringExtension()
        {
        }

        /// <summary>0 for an empty text, else the text read as an int (white space and a sign allowed).</summary>
        public static int ToInt(this string s, string crashInfo = DefaultCrashInfo)
        {
            if (s.Length == 0) return 0;
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
            throw new ArgumentException("Invalid conversion: string (\"" + s + "\") to int (" + crashInfo + ")");
        }

        /// <summary>The character's numeric value, truncated toward zero.</summary>
        public static int ToInt(this char c, string crashInfo = DefaultCrashInfo)
        {
            var value = char.GetNumericValue(c);
            if (value < 0) throw new ArgumentException("Invalid conversion: char ('" + c + "') to int (" + crashInfo + ")");
            return (int)value;
        }

        /// <summary>0 for an empty text, else the text read as a float (sign, decimal point and exponent allowed).</summary>
        public static float ToFloat(this string s, string crashInfo = DefaultCrashInfo)
        {
            if (s.Length == 0) return 0f;
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
            throw new ArgumentException("Invalid conversion: string (\"" + s + "\") to float (" + crashInfo + ")");
        }

        /// <summary>The value whose name matches the text, letter case ignored; false and the zero value otherwise.</summary>
        public static bool TryParseEnum<T>(this string? s, out T value) where T : struct, Enum
        {
            value = default;
            if (s is null) return false;
            foreach (var name in Enum.GetNames<T>())
            {
                if (!string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) continue;
                value = Enum.Parse<T>(name);
                return true;
            }
            return false;
        }

        /// <summary>The text read as an HTML colour ("#RRGGBB" or "#RRGGBBAA"), also without the "#".</summary>
        public static Color ToColor(this string s)
        {
            if (Color.TryParseHex(s, out var color)) return color;
            if (Color.TryParseHex("#" + s, out color)) return color;
            throw new ArgumentException("Invalid conversion: string (\"" + s + "\") to color");
        }

        /// <summary>The text inside the rich-text colour tag.</summary>
        public static string Coloring(this string s, string htmlStringRGBA)
        {
            return "<color=" + htmlStringRGBA + ">" + s + "</color>";
        }

        /// <summary>The trimmed text split at every separator (empty parts kept), each part trimmed.</summary>
        public static string[] TrimSplit(this string s, string separator)
        {
            var parts = s.Trim().Split(separator);
            for (var i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
            return parts;
        }

        public static string[] TrimSplit(this string s, char separator)
        {
            var parts = s.Trim().Split(separator);
            for (var i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
            return parts;
        }

        public static string UppercaseFirstLetter(this string s)
        {
            if (s.Length == 0) return s;
            return char.ToUpperInvariant(s[0]) + s.Substring(1);
        }

        public static string? ToUpperFirstLetter(this string? s)
        {
            if (string.IsNullOrEmpty(s)) return s;
            return char.ToUpperInvariant(s[0]) + s.Substring(1);
        }

        /// <summary>The text without its first <paramref name="count"/> characters, followed by them.</summary>
        public static string Rotate(this string s, int count)
        {
            return s.Substring(count) + s.Substring(0, count);
        }

        /// <summary>The text's 16-bit code units in reverse order.</summary>
        public static string Reverse(this string s)
        {
            var units = s.ToCharArray();
            Array.Reverse(units);
            return new string(units);
        }

        public static string Substring(this string s, string end, bool includeEnd)
        {
            return Substring(s, 0, end, includeEnd);
        }

        /// <summary>
        /// The part from <paramref name="startIndex"/> up to the last occurrence of <paramref name="end"/> (with it when
        /// <paramref name="includeEnd"/>); the rest of the text when there is no such occurrence after the start.
        /// </summary>
        public static string Substring(this string s, int startIndex, string end, bool includeEnd)
        {
            var i = s.LastIndexOf(end, StringComparison.Ordinal);
            if (i >= 0)
            {
                var length = i - startIndex + (includeEnd ? end.Length : 0);
                if (length >= 0) return s.Substring(startIndex, length);
            }
            return s.Substring(startIndex);
        }

        /// <summary>The text with every complete tag removed; from a tag start without an end on, the text stays.</summary>
        public static string? RemoveXMLTags(this string? s, char tagStartChar = '<', char tagEndChar = '>')
        {
            if (string.IsNullOrEmpty(s)) return s;
            while (true)
            {
                var start = s.IndexOf(tagStartChar);
                if (start < 0) return s;
                var end = s.IndexOf(tagEndChar, start);
                if (end < 0) return s;
                s = s.Substring(0, start) + s.Substring(end + 1);
            }
        }

        public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);

        public static bool IsNullOrEmptyOrWhiteSpace(this string? s) => string.IsNullOrWhiteSpace(s);

        public static bool IsEmailAddress(this string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            return EmailPattern.IsMatch(s);
        }

        public static bool IsValidIPv4(this string? s)
        {
            if (string.IsNullOrEmpty(s)) return false;
            return IPv4Pattern.IsMatch(s);
        }

        /// <summary>A well-formed absolute or relative URI reference.</summary>
        public static bool IsValidUrlWithOptionalParams(this string? s)
        {
            if (string.IsNullOrWhiteSpace(s)) return false;
            return Uri.IsWellFormedUriString(s, UriKind.RelativeOrAbsolute);
        }

        /// <summary>Starts with "&lt;!DOCTYPE" or "&lt;html", letter case significant.</summary>
        public static bool IsHTMLModel(this string? s)
        {
            if (string.IsNullOrWhiteSpace(s)) return false;
            return s.StartsWith("<!DOCTYPE", StringComparison.Ordinal) || s.StartsWith("<html", StringComparison.Ordinal);
        }

        /// <summary>Two bytes per 16-bit code unit, low byte first.</summary>
        public static byte[] ToBytes(this string s)
        {
            var bytes = new byte[s.Length * 2];
            for (var i = 0; i < s.Length; i++)
            {
                bytes[2 * i] = (byte)s[i];
                bytes[2 * i + 1] = (byte)(s[i] >> 8);
            }
            return bytes;
        }

        /// <summary><paramref name="length"/> random lower-case letters and digits.</summary>
        public static string GenerateRandomString(int length)
        {
            if (length <= 0) return string.Empty;
            var text = new StringBuilder(length);
            for (var i = 0; i < length; i++) text.Append(RandomCharacters[Runtime.Current.Random.Range(0, RandomCharacters.Length)]);
            return text.ToString();
        }

        /// <summary>Puts the text on the system clipboard.</summary>
        public static void SystemCopy(this string s)
        {
            Runtime.Current.Clipboard.Text = s;
        }

        /// <summary>The system clipboard's text.</summary>
        public static string SystemPaste()
        {
            return Runtime.Current.Clipboard.Text;
        }
    }
}
