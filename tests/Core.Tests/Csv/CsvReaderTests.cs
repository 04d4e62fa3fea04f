/*
 * Tests how Reader splits text into cells and turns rows into objects, and the name and default
 * helpers of CsvReaderUtils. The nested classes are the record shapes being read: plain fields, a
 * list in one cell, nested records and a custom separator. Failures take two routes: a bad header
 * or missing field throws, while a row that cannot be read is skipped and logged to EngineConsole.
 * Tests of the second route swap in a capturing sink and reset the console in a finally block,
 * because the console is static.
 */
using System.ComponentModel;
using CsvReader;
using Engine;

namespace Core.Tests.Csv;

public sealed class CsvReaderTests
{
    public enum Kind { Zero = 0, One = 1, Two = 2 }

    public class Row
    {
        public int id;
        public string name = "";
        public float offsetMidiAndroid;
        public bool active;
        public Kind kind;
        [DefaultValue(5)] public int lives;
    }

    /// <summary>
    /// The '~' splits a list inside one cell, so "1~2~3" becomes 1, 2, 3 while the comma still
    /// separates the columns.
    /// </summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class Listed
    {
        public int id;
        public int[] levels = Array.Empty<int>();
    }

    public class Reward
    {
        public string item = "";
        public int amount;
    }

    /// <summary>
    /// One chest can span several rows: the reward columns item and amount are read from each of
    /// them, and a row with an empty id adds to the chest above it.
    /// </summary>
    public class Chest
    {
        public int id;
        public Reward[] rewards = Array.Empty<Reward>();
        /// <summary>
        /// The format builds the column name from the nested field's name, so hp is read from
        /// boss_hp.
        /// </summary>
        [CsvColumnFormat("boss_{0}")] public Boss boss = new();
    }

    public class Boss
    {
        public int hp;
    }

    /// <summary>
    /// With ';' as separator a comma is ordinary text within a cell.
    /// </summary>
    [CsvClassCustomSeparator(';')]
    public class Semi
    {
        public int a;
        public string b = "";
    }

    /// <summary>
    /// An empty cell in the middle is kept, but one after a trailing separator is dropped. A
    /// closing quote ends its cell even without a separator, so "ab"cd gives two cells. The escape
    /// \n becomes a line break only inside quotes, where both "" and \" stand for a quote
    /// character.
    /// </summary>
    [Theory]
    [InlineData("a,,b\n", new[] { "a", "", "b" })]
    [InlineData("a,b,\n", new[] { "a", "b" })]
    [InlineData("\"x,y\nz \"\"q\"\"\",next", new[] { "x,y\nz \"q\"", "next" })]
    [InlineData("\"ab\"cd", new[] { "ab", "cd" })]
    [InlineData("\"a\\nb\",c\\nd", new[] { "a\nb", "c\\nd" })]
    [InlineData("\"say \\\"hi\\\"\"", new[] { "say \"hi\"" })]
    public void Parse_splits_one_line_into_cells(string text, string[] cells)
    {
        var rows = Reader.Parse(text, ',');
        Assert.Single(rows);
        Assert.Equal(cells, rows[0]);
    }

    [Fact]
    public void Parse_skips_blank_lines_and_ends_crlf_rows_once()
    {
        // The \r\n pair counts as one line end; otherwise the blank lines here would add rows and
        // the count would exceed 2.
        var rows = Reader.Parse("a,b\r\n\r\n\nc,d\r\n", ',');
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "c", "d" }, rows[1]);
    }

    [Fact]
    public void Records_fill_camel_case_fields_from_snake_case_headers_with_defaults_for_empty_cells()
    {
        // The second data row has no id, so it continues record 1 and starts no record of its own.
        // Record 1 has an empty lives cell and gets the declared default of 5. Record 2 gives its
        // kind as the number 1, which reads as One, and its empty offset becomes 0.
        const string text = "id,name,offset_midi_android,active,kind,lives\n1,Alpha,1.25,TRUE,Two,\n,continuation,,,,\n2,,,,1,7\n";
        var rows = Reader.DeserializeArray<Row>(text);
        Assert.Equal(2, rows.Length);
        Assert.Equal(1.25f, rows[0].offsetMidiAndroid);
        Assert.True(rows[0].active);
        Assert.Equal(Kind.Two, rows[0].kind);
        Assert.Equal(5, rows[0].lives);
        Assert.Equal("", rows[1].name);
        Assert.Equal(Kind.One, rows[1].kind);
        Assert.Equal(7, rows[1].lives);
        Assert.Equal(0f, rows[1].offsetMidiAndroid);
    }

    /// <summary>
    /// Header faults stop the whole table with an exception. Headers must be in snake case:
    /// offsetMidiAndroid is refused although a field has exactly that name.
    /// </summary>
    [Theory]
    [InlineData("id,offsetMidiAndroid\n1,2\n", "Key is not valid: offsetMidiAndroid")]
    [InlineData("id,id\n1,2\n", "Key is duplicate: id")]
    public void Bad_tables_fail_with_the_readers_messages(string text, string message)
    {
        var e = Record.Exception(() => Reader.DeserializeArray<Row>(text));
        Assert.NotNull(e);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_column_is_reported_and_the_field_keeps_its_value()
    {
        var capture = new CaptureConsoleSink();
        // Replaces the static console's sink; the finally block puts it back even if an assertion
        // fails.
        EngineConsole.Reset(capture);
        try
        {
            var rows = Reader.DeserializeArray<Row>("id\n3\n");
            Assert.Equal(3, rows[0].id);
            Assert.Equal(0, rows[0].lives); // the constructed value; the default only fills empty cells
            Assert.Contains("Key is not exist: name in  class Row", capture.Messages(ConsoleChannel.Error));
            Assert.Contains("col [id, 0]", capture.Messages(ConsoleChannel.Normal));
        }
        finally
        {
            EngineConsole.Reset();
        }
    }

    /// <summary>
    /// A missing element, as in "1~~3", and an empty list cell both cost the whole row, because an
    /// int array has no default to fall back on. A null error marks the case that is expected to
    /// succeed.
    /// </summary>
    [Theory]
    [InlineData("id,levels\n1,1~2~3\n", new[] { 1, 2, 3 }, null)]
    [InlineData("id,levels\n1,1~~3\n", null, "the table line 2: ")]
    [InlineData("id,levels\n1,\n", null, " is not support default value. Current support (string, numeric, enum, true/false; the row is skipped.")]
    public void List_cells_split_at_the_list_separator(string text, int[]? expected, string? error)
    {
        if (error is null)
        {
            Assert.Equal(expected, Reader.DeserializeArray<Listed>(text)[0].levels);
            return;
        }
        var (rows, errors) = ReadCapturing<Listed>(text);
        Assert.Empty(rows);
        // One and the same message must carry the line prefix and the reason. Without a source
        // name the prefix is "the table".
        Assert.Contains(errors, e => e.StartsWith("the table line 2: ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a table and returns its records with the errors logged on the way. With a source name
    /// the read happens inside ReadingFrom, so messages name that source; a using on null does
    /// nothing. ToList copies the messages before the console is reset.
    /// </summary>
    private static (T[] Rows, List<string> Errors) ReadCapturing<T>(string text, string? source = null)
    {
        var capture = new CaptureConsoleSink();
        EngineConsole.Reset(capture);
        try
        {
            using (source is null ? null : Reader.ReadingFrom(source))
                return (Reader.DeserializeArray<T>(text), capture.Messages(ConsoleChannel.Error).ToList());
        }
        finally
        {
            EngineConsole.Reset();
        }
    }

    public static TheoryData<string, int[], string[]> BadRows => new()
    {
        // table, ids read, errors (each after "t.csv line ")
        { "id,kind\n1,two\n2,One\n", new[] { 2 }, new[] { "2: " } },
        { "id,kind\r\n\r\n1,One\r\n2,Seven\r\nx3,Two\r\n4,Two\r\n", new[] { 1, 4 }, new[] { "4: ", "5: " } },
        { "id,name\n1,\"open\n2,fine\n3,also\n", new[] { 2, 3 }, new[] { "2: a quote opened on line 2 is never closed; the row is skipped." } },
        { "id,name\n1,a\n2,b\n3,\"c", new[] { 1, 2 }, new[] { "4: a quote opened on line 4 is never closed" } },
        { "id,name\n1,\"two\nlines\"\n2,x\n", new[] { 1, 2 }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_cannot_be_read_is_skipped_with_an_error_naming_the_file_and_line(string text, int[] ids, string[] errors)
    {
        var (rows, logged) = ReadCapturing<Row>(text, "t.csv");
        Assert.Equal(ids, rows.Select(r => r.id));
        var skipped = logged.Where(e => e.StartsWith("t.csv line ", StringComparison.Ordinal)).ToList();
        // Comparing the counts first catches surplus errors and keeps the loop below within range.
        Assert.Equal(errors.Length, skipped.Count);
        for (var i = 0; i < errors.Length; i++) Assert.StartsWith("t.csv line " + errors[i], skipped[i], StringComparison.Ordinal);
        Assert.All(skipped, e => Assert.EndsWith("the row is skipped.", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Nested_records_and_lists_of_records_take_continuation_rows()
    {
        const string text =
            "id,item,amount,boss_hp\n" +
            "1,coin,10,300\n" +
            ",gem,2,\n" +
            "2,skip,1,500\n";
        var chests = Reader.DeserializeArray<Chest>(text);
        Assert.Equal(2, chests.Length);
        Assert.Equal(new[] { "coin", "gem" }, chests[0].rewards.Select(r => r.item));
        Assert.Equal(2, chests[0].rewards[1].amount);
        Assert.Equal(300, chests[0].boss.hp);
        Assert.Equal(new[] { "skip" }, chests[1].rewards.Select(r => r.item));
        Assert.Equal(500, chests[1].boss.hp);
    }

    [Fact]
    public void Plain_arrays_read_one_named_column_and_a_custom_separator_is_used()
    {
        // An array of a plain type needs the name of its column; the others are ignored, and a
        // name absent from the header throws.
        Assert.Equal(new[] { 4, 5 }, Reader.DeserializeArray<int>("value,other\n4,x\n5,y\n", "value"));
        Assert.Equal("Not found field to set value: missing",
            Assert.Throws<CsvReaderException>(() => Reader.DeserializeArray<int>("value\n4\n", "missing")).Message);
        var semi = Reader.Deserialize<Semi>("a;b\n7;x,y\n");
        Assert.Equal(7, semi.a);
        Assert.Equal("x,y", semi.b);
    }

    [Fact]
    public void A_header_only_table_is_empty_and_no_text_is_an_index_error()
    {
        // A header without rows is a valid empty table, whereas an empty text has no header row to
        // read and throws.
        Assert.Empty(Reader.DeserializeArray<Row>("id,name\n"));
        Assert.Throws<IndexOutOfRangeException>(() => Reader.DeserializeArray<Row>(""));
    }

    /// <summary>
    /// An underscore is dropped and the letter after it raised; before a digit it just disappears.
    /// A name of underscores alone comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("boss_unlock_number", "bossUnlockNumber")]
    [InlineData("quantity_1", "quantity1")]
    [InlineData("plain", "plain")]
    [InlineData("__", "__")]
    public void Snake_case_converts_to_camel_case(string text, string expected) =>
        Assert.Equal(expected, CsvReaderUtils.ConvertSnakeCaseToCamelCase(text));

    /// <summary>
    /// High is declared first and would be -16 if read as a signed int, below Low. Getting Low
    /// therefore shows that values are compared unsigned and that declaration order does not
    /// decide.
    /// </summary>
    public enum NoZero : uint { High = 0xFFFFFFF0, Low = 3 }

    [Fact]
    public void Enum_defaults_prefer_zero_then_the_lowest_unsigned_value()
    {
        Assert.Equal(Kind.Zero, CsvReaderUtils.GetDefaultValue(typeof(Kind)));
        Assert.Equal(NoZero.Low, CsvReaderUtils.GetDefaultValue(typeof(NoZero)));
        Assert.Equal("Type is null: Nope.Missing", Assert.Throws<CsvReaderException>(() => CsvReaderUtils.GetType("Nope.Missing")).Message);
    }
}
