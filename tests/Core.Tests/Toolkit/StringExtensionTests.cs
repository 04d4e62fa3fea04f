/*
 * Pins the results and failures of the text helpers: number and enum parsing, cutting and
 * splitting, pattern checks, colours, random text, the clipboard and the invariant culture switch.
 * Most of the tests pass literals and compare whole results or whole exception messages, so a
 * changed wording fails too. The tests that touch the thread culture put it back in a finally
 * block, and those that need the engine create a TestWorld that is disposed when its scope ends.
 */
using System.Globalization;
using Engine;
using Quarn.Toolkit;
using Quarn.Toolkit.Extensions;

namespace Core.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// CultureSettings and the default thread culture are process-wide and a parallel test could see
/// them half changed.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class StringExtensionTests
{
    /// <summary>
    /// Empty text counts as 0 instead of failing, and surrounding blanks or a leading sign are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    public void ToIntReadsPlainIntegers(string text, int expected) => Assert.Equal(expected, text.ToInt());

    /// <summary>
    /// A fraction is refused rather than truncated, and 99999999999, beyond int.MaxValue
    /// (2147483647), ends in the same ArgumentException as malformed text.
    /// </summary>
    [Theory]
    [InlineData("4x")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void ToIntFailsWithTheConversionMessage(string text)
    {
        // Assert.Throws wants exactly this type, so a derived exception such as
        // ArgumentNullException would fail the test.
        var failure = Assert.Throws<ArgumentException>(() => text.ToInt());
        Assert.Equal("Invalid conversion: string (\"" + text + "\") to int (no additional info)", failure.Message);
        Assert.Equal("Invalid conversion: string (\"" + text + "\") to int (price list)",
            Assert.Throws<ArgumentException>(() => text.ToInt("price list")).Message);
    }

    [Theory]
    [InlineData("", 0f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.25 ", -2.25f)]
    [InlineData("1e3", 1000f)]
    public void ToFloatReadsWithTheInvariantCultureWhateverTheCurrentCulture(string text, float expected)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes the comma as decimal separator and the dot between groups, so a parse
            // that followed the current culture could not read "1.5" as 1.5.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, text.ToFloat());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// "1,5" must fail: invariant parsing with group separators allowed would quietly read it as
    /// 15.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1,5")]
    public void ToFloatFailsWithTheFloatMessage(string text)
    {
        Assert.Equal("Invalid conversion: string (\"" + text + "\") to float (no additional info)",
            Assert.Throws<ArgumentException>(() => text.ToFloat()).Message);
    }

    [Fact]
    public void MissingTextsFailWithANullReference()
    {
        string? missing = null;
        // An extension method can be called on null, so the exception arises inside the helper and
        // not at the call.
        Assert.Throws<NullReferenceException>(() => missing!.ToInt());
        Assert.Throws<NullReferenceException>(() => missing!.ToFloat());
    }

    [Fact]
    public void ACharacterGivesItsNumericValue()
    {
        // The digit's value is wanted, not its character code, which for '7' is 55.
        Assert.Equal(7, '7'.ToInt());
        Assert.Equal("Invalid conversion: char ('a') to int (no additional info)", Assert.Throws<ArgumentException>(() => 'a'.ToInt()).Message);
    }

    /// <summary>
    /// None is 0, the enum's default, and so is what a failed parse leaves in the out value.
    /// </summary>
    public enum Mood { None, Happy, Sad }

    /// <summary>
    /// Only a single name matches. Enum.TryParse alone would take "1" as Happy and "Happy,Sad" as
    /// the combination 1 | 2 = 3.
    /// </summary>
    [Theory]
    [InlineData("happy", true, Mood.Happy)]
    [InlineData("SAD", true, Mood.Sad)]
    [InlineData("", false, Mood.None)]
    [InlineData(null, false, Mood.None)]
    [InlineData("1", false, Mood.None)]
    [InlineData("Happy,Sad", false, Mood.None)]
    public void TryParseEnumMatchesValueNamesIgnoringCase(string? text, bool ok, Mood expected)
    {
        Assert.Equal(ok, text.TryParseEnum<Mood>(out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The last marker counts, so "a.b.c" keeps "a.b", and a text without the marker comes back
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("key.value", ".", false, "key")]
    [InlineData("key.value", ".", true, "key.")]
    [InlineData("a.b.c", ".", false, "a.b")]
    [InlineData("key", ".", false, "key")]
    public void SubstringCutsAtTheLastMarker(string text, string end, bool includeEnd, string expected)
    {
        Assert.Equal(expected, text.Substring(end, includeEnd));
    }

    [Fact]
    public void SubstringFromAStartBeyondTheMarkerGivesTheRest()
    {
        // The search begins at index 4, past the only "key", so nothing is cut from the rest; a
        // start beyond the end of the text throws instead.
        Assert.Equal("value.x", "key.value.x".Substring(4, "key", false));
        Assert.Throws<ArgumentOutOfRangeException>(() => "abc".Substring(5, ".", false));
    }

    [Fact]
    public void TrimSplitKeepsEmptyParts()
    {
        // Trimming applies to each part after the split, and the empty part between the two bars
        // stays, so positions in the result still match the columns of the input.
        Assert.Equal(new[] { "a", "b", "", "c" }, " a | b || c ".TrimSplit('|'));
        Assert.Equal(new[] { "a", "b" }, "a -> b".TrimSplit("->"));
        Assert.Equal(new[] { "" }, "".TrimSplit('|'));
    }

    /// <summary>
    /// A tag needs both brackets: in "&lt;x&gt;a&lt;b" the first goes and the unclosed "&lt;b"
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("a<b>c</b>d", "acd")]
    [InlineData("plain", "plain")]
    [InlineData("a<b", "a<b")]
    [InlineData("<x>a<b", "a<b")]
    public void RemoveXmlTagsRemovesCompleteTags(string text, string expected) => Assert.Equal(expected, text.RemoveXMLTags());

    [Theory]
    [InlineData("192.168.0.1", true)]
    [InlineData("host 8.8.8.8", true)]
    [InlineData("ftp://10.0.0.1:8080", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.2.3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValidIPv4(string? text, bool expected) => Assert.Equal(expected, text.IsValidIPv4());

    [Theory]
    [InlineData("player+1@example.com", true)]
    [InlineData("a@b", false)]
    [InlineData("no-at-sign.example.com", false)]
    public void IsEmailAddress(string text, bool expected) => Assert.Equal(expected, text.IsEmailAddress());

    [Fact]
    public void TextTests()
    {
        Assert.True("<html><body/></html>".IsHTMLModel());
        Assert.True("<!DOCTYPE html>".IsHTMLModel());
        Assert.False("<HTML>".IsHTMLModel());
        Assert.True("https://example.com/a?b=c".IsValidUrlWithOptionalParams());
        Assert.True("songs/list.csv".IsValidUrlWithOptionalParams());
        Assert.False(" ".IsValidUrlWithOptionalParams());
        // Null throws here, whereas IsValidIPv4 answers false for it.
        Assert.Throws<ArgumentNullException>(() => ((string)null!).IsEmailAddress());
    }

    [Fact]
    public void ReshapingTexts()
    {
        // Two bytes per character, low byte first: U+0401 becomes 01 04.
        Assert.Equal(new byte[] { 0x41, 0x00, 0x01, 0x04 }, "A\u0401".ToBytes());
        // The first two characters move to the end. A distance longer than the text throws and
        // does not wrap around.
        Assert.Equal("cdeab", "abcde".Rotate(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => "abc".Rotate(4));
        Assert.Equal("cba", "abc".Reverse());
        Assert.Equal("Abc", "abc".UppercaseFirstLetter());
        Assert.Equal("", "".UppercaseFirstLetter());
        Assert.Null(((string?)null).ToUpperFirstLetter());
        Assert.Equal("<color=#ff0000ff>hot</color>", "hot".Coloring("#ff0000ff"));
    }

    [Fact]
    public void ToColorReadsHexWithOrWithoutTheHash()
    {
        // Six digits leave alpha at 1; with eight, the last pair is alpha, so "0000ffff" is opaque
        // blue.
        Assert.Equal(new Color(1, 0, 0, 1), "#ff0000".ToColor());
        Assert.Equal(new Color(0, 0, 1, 1), "0000ffff".ToColor());
        Assert.Equal("Invalid conversion: string (\"nope\") to color", Assert.Throws<ArgumentException>(() => "nope".ToColor()).Message);
    }

    [Fact]
    public void RandomStringsAndTheClipboardGoThroughTheEngine()
    {
        using var world = new TestWorld();
        var text = StringExtension.GenerateRandomString(12);
        Assert.Equal(12, text.Length);
        // The text is random, so only its length and alphabet can be checked.
        Assert.All(text, c => Assert.True(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c)));
        Assert.Equal("", StringExtension.GenerateRandomString(0));

        "copied".SystemCopy();
        Assert.Equal("copied", StringExtension.SystemPaste());
    }

    [Fact]
    public void TheSystemLanguageIsReadBeforeTheCultureBecomesInvariant()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            using var world = new TestWorld();
            // The device language has to be set before the reset and the call below, because that
            // call reads it and SystemLanguage goes on reporting it afterwards.
            world.Runtime.Device.SystemLanguage = "id";
            CultureSettings.ResetForTests();
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");

            Assert.Equal("id", CultureSettings.UseInvariantCulture());
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
            // Under de-DE this would print "1,5", so the dot shows that the switch took effect.
            Assert.Equal("1.5", 1.5.ToString());
            Assert.Equal("id", CultureSettings.SystemLanguage);
        }
        finally
        {
            CultureSettings.ResetForTests();
            // Null returns new threads to the system's culture; without it the invariant default
            // could leak into later tests.
            CultureInfo.DefaultThreadCurrentCulture = null;
            CultureInfo.CurrentCulture = previous;
        }
    }
}
