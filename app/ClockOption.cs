using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Brazenloop;

/// <summary>
/// The option <c>--clock</c>: the game's local clock set to a local date and time ("2026-12-31T23:59:30",
/// "2026-12-31 23:59", "2026-12-31") or moved by an offset from now ("+1d", "-90m", "+1d2h30m", "+45s"). Either way
/// the clock keeps running from there, so a day's turnover can be tried by hand.
/// </summary>
internal static partial class ClockOption
{
    private static readonly string[] DateFormats =
    {
        "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm", "yyyy-MM-dd",
    };

    [GeneratedRegex(@"^(?<sign>[+-])(?:(?<d>\d+)d)?(?:(?<h>\d+)h)?(?:(?<m>\d+)m)?(?:(?<s>\d+)s)?$")]
    private static partial Regex OffsetPattern();

    /// <summary>The offset from <paramref name="now"/> that <paramref name="text"/> asks for; false for text of neither form.</summary>
    public static bool TryParse(string text, DateTime now, out TimeSpan offset)
    {
        offset = TimeSpan.Zero;
        text = text.Trim();
        if (DateTime.TryParseExact(text, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
        {
            offset = at - now;
            return true;
        }
        var match = OffsetPattern().Match(text);
        if (!match.Success || text.Length < 3) return false;
        try
        {
            var span = TimeSpan.FromDays(Part(match, "d")) + TimeSpan.FromHours(Part(match, "h"))
                + TimeSpan.FromMinutes(Part(match, "m")) + TimeSpan.FromSeconds(Part(match, "s"));
            offset = match.Groups["sign"].Value == "-" ? -span : span;
            return Math.Abs(offset.TotalDays) <= 3650;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static long Part(Match match, string name) =>
        match.Groups[name].Success ? long.Parse(match.Groups[name].Value, CultureInfo.InvariantCulture) : 0;
}

/// <summary>The device's clock moved by a fixed offset: it runs at the real pace from the time it was set to.</summary>
internal sealed class OffsetLocalClock : ILocalClock
{
    public OffsetLocalClock(TimeSpan offset) => Offset = offset;

    public TimeSpan Offset { get; }

    public DateTime Now => DateTime.Now + Offset;

    public DateTime UtcNow => DateTime.UtcNow + Offset;
}
