/*
 * Feeds FontMetrics.Read small font files built in memory and checks the ascent and line height
 * fractions it derives, the files it refuses, and the two shipped faces. Font writes just enough
 * of the big-endian table structure for the reader to find 'hhea'; no glyph data is needed.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Engine.Raylib.Tests;

public class FontMetricsTests
{
    /// <summary>A font file with a table directory of the given tags, each table 36 bytes; 'hhea' gets the metrics.</summary>
    private static byte[] Font(short ascender, short descender, short lineGap, params string[] tags)
    {
        // A 12-byte header, then 16 bytes per table record. Three tags give a directory of 60
        // bytes, so a second table starts at 60 + 36 = 96.
        var directory = 12 + 16 * tags.Length;
        var data = new byte[directory + 36 * tags.Length];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            var record = data.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(tags[i]).CopyTo(record);
            var offset = directory + 36 * i;
            // A record holds tag, checksum, offset and length, four bytes each; the checksum stays
            // zero.
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], 36);
            if (tags[i] != "hhea") continue;
            // The table's version fills its first four bytes, so the three metrics follow at 4, 6
            // and 8.
            BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(offset + 4), ascender);
            BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(offset + 6), descender);
            BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(offset + 8), lineGap);
        }
        return data;
    }

    [Fact]
    public void The_baseline_sits_a_whole_raster_pixel_below_the_top()
    {
        // 1901 / (1901 + 483) of 96 pixels is 76.55: raylib places the baseline 76 pixels down.
        var m = FontMetrics.Read(Font(1901, -483, 0, "head", "hhea", "maxp"), rasterSize: 96);
        Assert.Equal(new FontMetrics(1901, -483, 0, 96), m);
        Assert.Equal(76f / 96f, m.AscentFraction);
        Assert.Equal(1f, m.LineHeightFraction);
    }

    [Fact]
    public void A_line_gap_adds_to_the_line_height()
    {
        var m = FontMetrics.Read(Font(800, -200, 100, "hhea"), rasterSize: 100);
        Assert.Equal(0.8f, m.AscentFraction);
        // The gap counts on top of ascent and descent: (800 + 200 + 100) / 1000 = 1.1.
        Assert.Equal(1.1f, m.LineHeightFraction, 5);
    }

    [Fact]
    public void Files_without_usable_metrics_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read(Font(800, -200, 0, "head", "maxp"), 96));
        // With ascent and descent both zero there is no height to divide by.
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read(Font(0, 0, 0, "hhea"), 96));
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read(new byte[8], 96));
        var outside = Font(800, -200, 0, "hhea");
        // Overwrites the offset in the first record so that the table starts four bytes before the
        // end of the file, leaving its metrics outside.
        BinaryPrimitives.WriteUInt32BigEndian(outside.AsSpan(12 + 8), (uint)outside.Length - 4);
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read(outside, 96));
    }

    [Fact]
    public void The_shipped_faces_share_their_metrics()
    {
        var fonts = Path.Combine(RepositoryRoot(), ContentPaths.FolderName);
        var regular = FontMetrics.Read(File.ReadAllBytes(Path.Combine(fonts, RaylibFonts.RegularFile)), RaylibFonts.RasterSize);
        var bold = FontMetrics.Read(File.ReadAllBytes(Path.Combine(fonts, RaylibFonts.BoldFile)), RaylibFonts.RasterSize);
        // The comparison covers the whole value, so text can change between regular and bold
        // without moving its baseline.
        Assert.Equal(regular, bold);
        Assert.InRange(regular.AscentFraction, 0.7f, 0.85f);
        Assert.InRange(regular.LineHeightFraction, 1f, 1.3f);
    }

    /// <summary>
    /// The compiler fills in this source file's path, and the root is two folders above its
    /// directory, so the source tree must be present when the test runs.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", ".."));
}
