using Tavik;

namespace Game.Tests.Save;

[Collection(GameStatics.Name)]
public sealed class SaveRecordTests
{
    /// <summary>ints "a" = 1, floats "b" = 0.5, strings "c" = "xy".</summary>
    private static readonly byte[] Example =
    {
        0x03,
        0x01, 0x00, 0x00, 0x00, 0xFE, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x61, 0x01, 0x00, 0x00, 0x00,
        0x01, 0x00, 0x00, 0x00, 0xFE, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x62, 0x00, 0x00, 0x00, 0x3F,
        0x01, 0x00, 0x00, 0x00, 0xFE, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x63,
        0xFD, 0xFF, 0xFF, 0xFF, 0x02, 0x00, 0x00, 0x00, 0x78, 0x79,
    };

    private static readonly byte[] Empty = { 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    private sealed class TestRecord : SaveItemBase
    {
        public TestRecord(int id) => this.id = id;
        public override string GetStorageKey() => "test.record";
    }

    private static SaveData ExampleRecord()
    {
        var data = new SaveData();
        data.SetInt("a", 1);
        data.SetFloat("b", 0.5f);
        data.SetString("c", "xy");
        return data;
    }

    /// <summary>A record whose three tables hold values that no stored test record has.</summary>
    private static SaveData Marked()
    {
        var data = new SaveData();
        data.SetInt("keep", 7);
        data.SetFloat("keepf", 1.5f);
        data.SetString("keeps", "m");
        return data;
    }

    private static string Dump(SaveData data) =>
        string.Join(";", data.ints.Select(p => p.Key + "=" + p.Value)) + "|" +
        string.Join(";", data.floats.Select(p => p.Key + "=" + p.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture))) + "|" +
        string.Join(";", data.strings.Select(p => p.Key + "=" + (p.Value ?? "<null>")));

    [Fact]
    public void The_example_record_encodes_to_its_58_bytes_and_decodes_back()
    {
        using var world = new TestWorld();
        var record = ExampleRecord();

        record.Save("example");

        var text = world.Store.GetString(world.Stored("example"));
        Assert.Equal(Convert.ToBase64String(Example), text);
        Assert.Equal(58, Convert.FromBase64String(text).Length);
        var loaded = new SaveData();
        loaded.Load("example");
        Assert.Equal("a=1|b=0.5|c=xy", Dump(loaded));
    }

    [Fact]
    public void The_empty_record_is_03_and_twelve_zeros_both_ways()
    {
        using var world = new TestWorld();
        Assert.Equal(Empty, SerializerUtils.Encode(new SaveData()));

        var loaded = Marked();
        SerializerUtils.Decode(loaded, Empty);
        Assert.Equal("||", Dump(loaded));
    }

    [Fact]
    public void A_new_record_stores_the_empty_record_under_family_dot_id_on_first_load_and_reads_defaults()
    {
        using var world = new TestWorld();
        var record = new TestRecord(12);

        record.Load();

        Assert.Equal(Convert.ToBase64String(Empty), world.Store.GetString("device-1.test.record.12"));
        Assert.Equal(5, record.Storage.GetInt("level", 5));
        Assert.True(record.Storage.GetBool("flag", true));
        Assert.Equal("d", record.Storage.GetString("text", "d"));
    }

    [Fact]
    public void Saving_a_loaded_record_again_gives_the_same_bytes()
    {
        using var world = new TestWorld();
        var record = new SaveData();
        record.SetString("z", "last");
        record.SetInt("b", -3);
        record.SetString("none", null);
        record.SetString("empty", "");
        record.SetFloat("f", float.NaN);
        record.SetInt("a", int.MinValue);
        record.SetBool("on", true);
        record.Save("round");
        var first = world.Store.GetString(world.Stored("round"));

        var loaded = new SaveData();
        loaded.Load("round");
        loaded.SetInt("b", -3); // overwriting keeps the key's place
        loaded.Save("round");

        Assert.Equal(first, world.Store.GetString(world.Stored("round")));
        Assert.Null(loaded.GetString("none", "default"));
        Assert.Equal("", loaded.GetString("empty", "default"));
    }

    [Fact]
    public void Booleans_live_in_the_integer_table_and_only_1_is_true()
    {
        var data = new SaveData();
        data.SetBool("x", true);
        data.SetInt("two", 2);

        Assert.Equal(1, data.GetInt("x", 5));
        Assert.False(data.GetBool("two", true));
        Assert.Equal(0f, data.GetFloat("x", 0f));
    }

    [Fact]
    public void An_accented_letter_is_the_complement_of_its_two_utf8_bytes_then_one_code_unit()
    {
        var data = new SaveData();
        data.SetString("c", "é");

        var bytes = SerializerUtils.Encode(data);

        var value = bytes[^10..];
        Assert.Equal(new byte[] { 0xFD, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0xC3, 0xA9 }, value);
        var back = new SaveData();
        SerializerUtils.Decode(back, bytes);
        Assert.Equal("é", back.GetString("c", null));
    }

    [Fact]
    public void A_text_with_a_positive_header_is_read_as_utf16_code_units()
    {
        var bytes = new byte[] { 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0x63, 2, 0, 0, 0, 0x78, 0, 0x79, 0 };
        var data = new SaveData();

        SerializerUtils.Decode(data, bytes);

        Assert.Equal("xy", data.GetString("c", null));
    }

    public static TheoryData<string, string, string> CorruptInputs()
    {
        var countFour = (byte[])Example.Clone();
        countFour[0] = 4;
        var countTwo = new byte[35];
        Array.Copy(Example, countTwo, 35);
        countTwo[0] = 2;
        var duplicate = new byte[]
        {
            0x03, 0x02, 0, 0, 0,
            0xFE, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0x61, 1, 0, 0, 0,
            0xFE, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0x61, 2, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0,
        };
        const string kept = "keep=7|keepf=1.5|keeps=m";
        return new TheoryData<string, string, string>
        {
            { Convert.ToBase64String(countFour), kept, "error" },
            { Convert.ToBase64String(Example[..30]), kept, "error" },
            { Convert.ToBase64String(duplicate), kept, "error" },
            { Convert.ToBase64String(countTwo), "a=1|b=0.5|keeps=m", "quiet" },
            { Convert.ToBase64String(new byte[] { 0xFF }), kept, "quiet" },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptInputs))]
    public void A_stored_record_that_does_not_parse_keeps_the_right_tables_and_writes_nothing_back(string stored, string expected, string log)
    {
        using var world = new TestWorld(develop: true);
        world.Store.SetString(world.Stored("broken"), stored);
        var saves = world.Store.SaveCount;
        var record = Marked();

        var self = record;
        var loaded = SerializerUtils.Load(ref self, "broken");
        record.Load("broken");

        Assert.True(loaded);
        Assert.Equal(expected, Dump(record));
        Assert.Equal(stored, world.Store.GetString(world.Stored("broken")));
        Assert.Equal(saves, world.Store.SaveCount);
        if (log == "error") Assert.NotEmpty(world.Errors);
        else Assert.Empty(world.Errors);
    }

    [Fact]
    public void Outside_developer_mode_a_broken_record_is_not_logged()
    {
        using var world = new TestWorld();
        world.Store.SetString(world.Stored("broken"), Convert.ToBase64String(new byte[] { 4 }));

        Marked().Load("broken");

        Assert.Empty(world.Entries);
    }

    [Theory]
    [InlineData("A3 not *Base64*")]
    [InlineData("%%%")]
    [InlineData("AwAAAAAAAAAAAAAAAA=")]
    public void Stored_text_that_is_not_Base64_fails_the_load_and_start_up_keeps_it_aside(string stored)
    {
        using var world = new TestWorld();
        world.Store.SetString(world.Stored("test.record.5"), stored);

        var data = Marked();
        Assert.Throws<FormatException>(() => data.Load("test.record.5"));
        var self = data;
        Assert.Throws<FormatException>(() => SerializerUtils.Load(ref self, "test.record.5"));
        Assert.Equal("keep=7|keepf=1.5|keeps=m", Dump(data));

        // A record loaded at start-up keeps its defaults, says which key it was, and keeps the text.
        var record = new TestRecord(5);
        record.Storage.SetInt("level", 1);
        record.Load();
        Assert.Equal(1, record.Storage.GetInt("level", 0));
        Assert.Contains(world.Errors, e => e.Contains("test.record.5", StringComparison.Ordinal));
        Assert.Equal(stored, world.Store.GetString(world.Stored("test.record.5.unreadable")));
        record.Save();
        Assert.Equal(stored, world.Store.GetString(world.Stored("test.record.5.unreadable")));
        var again = new TestRecord(5);
        again.Load();
        Assert.Equal(1, again.Storage.GetInt("level", 0));
    }

    [Fact]
    public void The_game_records_loaded_at_start_up_survive_text_that_is_not_Base64()
    {
        using var world = new TestWorld();
        world.Store.SetString(world.Stored("parameter.0"), "not base64!");
        world.Store.SetString(world.Stored(Tavik.Application.Data.Counter.Values.CounterStorageKey), "not base64!");

        Tavik.Application.Managers.SettingsManager.Load();
        var values = new Tavik.Application.Data.Counter.Values();
        values.Load();

        Assert.Equal("20,30,50,100", Tavik.Application.Managers.SettingsManager.parameter.revive_coin_config);
        Assert.Equal("not base64!", world.Store.GetString(world.Stored("parameter.0.unreadable")));
        Assert.Equal("not base64!", world.Store.GetString(world.Stored(Tavik.Application.Data.Counter.Values.CounterStorageKey + ".unreadable")));
    }

    [Fact]
    public void Clear_of_a_record_that_never_had_tables_writes_nothing()
    {
        using var world = new TestWorld();
        var record = new TestRecord(3);

        record.Clear();

        Assert.Empty(world.Store.Keys);
        Assert.Equal(0, world.Store.SaveCount);
    }

    [Fact]
    public void Ten_thousand_mutated_records_decode_without_an_unhandled_exception()
    {
        using var world = new TestWorld(develop: true);
        var source = new SaveData();
        source.SetInt("level", 12);
        source.SetInt("stars", 3);
        source.SetFloat("speed", 1.25f);
        source.SetFloat("neg", -7.5f);
        source.SetString("name", "Neon Pulse é ✓");
        source.SetString("none", null);
        source.SetString("empty", "");
        var original = SerializerUtils.Encode(source);
        var random = new Random(20240611);

        for (var round = 0; round < 10_000; round++)
        {
            var text = Convert.ToBase64String(Mutate(original, random));
            if (random.Next(8) == 0) text = MutateText(text, random);
            world.Store.SetString(world.Stored("fuzz"), text);
            var record = Marked();

            record.LoadOrKeepAside("fuzz");

            // Whatever was read, the record is whole: it encodes, and its encoding reads back to the same tables.
            var again = new SaveData();
            SerializerUtils.Decode(again, SerializerUtils.Encode(record));
            Assert.Equal(Dump(record), Dump(again));
            world.Console.Clear();
        }
    }

    /// <summary>One to three edits: a byte changed, removed or inserted, a 32-bit word overwritten, or the tail cut off.</summary>
    private static byte[] Mutate(byte[] bytes, Random random)
    {
        var list = bytes.ToList();
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits && list.Count > 0; e++)
        {
            switch (random.Next(5))
            {
                case 0:
                    list[random.Next(list.Count)] = (byte)random.Next(256);
                    break;
                case 1:
                    list.RemoveAt(random.Next(list.Count));
                    break;
                case 2:
                    list.Insert(random.Next(list.Count + 1), (byte)random.Next(256));
                    break;
                case 3 when list.Count >= 4:
                    var at = random.Next(list.Count - 3);
                    var value = random.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => -2, _ => random.Next() };
                    var word = BitConverter.GetBytes(value);
                    for (var k = 0; k < 4; k++) list[at + k] = word[k];
                    break;
                default:
                    var keep = random.Next(list.Count);
                    list.RemoveRange(keep, list.Count - keep);
                    break;
            }
        }
        return list.ToArray();
    }

    private static string MutateText(string text, Random random)
    {
        const string alphabet = "ABCxyz019+/=*- \n%";
        var chars = text.ToCharArray();
        if (chars.Length == 0) return "*";
        chars[random.Next(chars.Length)] = alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }
}
