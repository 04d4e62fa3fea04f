using System.Globalization;

namespace Tavik.Application.UI
{
    /// <summary>Short number texts for counters and buttons: "999", "12.3K", "123K", "1.2M" (the tenth is cut, never rounded).</summary>
    public static class FormatManager
    {

        /// <summary>Thousands with one decimal up to the millions: 123,456 reads "123.4K".</summary>
        public static string FormatNumberForCounter(int n)
        {
            if (n >= 1_000_000) return string.Format(CultureInfo.InvariantCulture, "{0}M", n / 100_000 / 10f);
            if (n >= 1_000) return string.Format(CultureInfo.InvariantCulture, "{0}K", n / 100 / 10f);
            return n.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>As the counter form, but whole thousands from 100,000 on: 123,456 reads "123K".</summary>
        public static string FormatNumberForButtons(int n)
        {
            if (n >= 1_000_000) return string.Format(CultureInfo.InvariantCulture, "{0}M", n / 100_000 / 10f);
            if (n >= 100_000) return string.Format(CultureInfo.InvariantCulture, "{0}K", n / 1_000);
            if (n >= 1_000) return string.Format(CultureInfo.InvariantCulture, "{0}K", n / 100 / 10f);
            return n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
