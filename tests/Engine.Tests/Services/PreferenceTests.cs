/*
 * Checks that FilePreferenceStore keeps values across saves, failures and damaged files, and that
 * DataFolder manages the device id and the folder lock. Setters change memory, and Save writes the
 * file and keeps the previous one as a .bak. A new store on the same path therefore shows what
 * really reached the disk, which is how most tests verify a result. When a file cannot be read as
 * a whole, the store falls back to the backup and reports it on the console.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder and no saved
    /// file leaks into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_kinds()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("i", 42);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "héllo \"quoted\"");
        store.SetBool("b", true);
        Assert.False(File.Exists(path)); // setters do not flush
        store.Save();

        var again = new FilePreferenceStore(path);
        Assert.Equal(42, again.GetInt("i"));
        Assert.Equal(1.5f, again.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", again.GetString("s"));
        Assert.True(again.GetBool("b"));
        Assert.Equal(7, again.GetInt("f", 7)); // another kind reads as the default
        again.DeleteKey("i");
        Assert.False(again.HasKey("i"));
    }

    [Fact]
    public void A_text_set_from_characters_reads_and_saves_as_its_string_and_is_set_again_without_allocating()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var store = new FilePreferenceStore(path);
        var chars = "AAEC=xyz".ToCharArray();
        // Takes the first five of the eight characters, "AAEC=", so a store that kept the whole
        // array would fail below.
        store.SetString("record", chars.AsSpan(0, 5));
        Assert.True(store.HasKey("record"));
        Assert.Equal(0, store.GetInt("record", 0)); // still a text
        Assert.Equal("AAEC=", store.GetString("record"));
        // Two reads without a set between them return the same string object, so the text is not
        // built anew for each read.
        Assert.Same(store.GetString("record"), store.GetString("record"));

        // Warm: the key's array has room; a set of other characters, then of the same ones, makes nothing.
        store.SetString("record", "AAED=".AsSpan());
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) store.SetString("record", (i % 2 == 0 ? "BBBB=" : "CCCC=").AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        store.Save();
        // The last pass has i = 9, which is odd, so "CCCC=" is the value saved.
        Assert.Equal("CCCC=", new FilePreferenceStore(path).GetString("record"));
        store.SetString("record", "plain");
        Assert.Equal("plain", store.GetString("record"));
        // An empty text is a stored value and wins over the default. The default returns once the
        // key is deleted.
        store.SetString("record", ReadOnlySpan<char>.Empty);
        Assert.Equal(string.Empty, store.GetString("record", "default"));
        store.DeleteKey("record");
        Assert.Equal("default", store.GetString("record", "default"));
    }

    [Fact]
    public void A_failure_between_writing_and_renaming_leaves_the_old_file_readable()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("coins", 10);
        store.Save();

        store.SetInt("coins", 20);
        // BeforeCommit runs inside Save before the new file takes the old one's place, so throwing
        // here acts as a crash at that point. A fresh store must still read 10, not 20.
        store.BeforeCommit = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => store.Save());

        Assert.Equal(10, new FilePreferenceStore(path).GetInt("coins"));
    }

    /// <summary>
    /// A fixed clock makes the name of the file kept aside predictable: this moment becomes
    /// 20260304T050607Z.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>A good file with two values, saved twice so that a backup exists (coins 10 in the backup, 20 in the file).</summary>
    private string WriteGoodFileWithBackup()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("coins", 10);
        store.SetString("name", "ana");
        store.Save();
        // The second save turns the first file into the backup, so 10 and 20 tell the tests which
        // of the two was read.
        store.SetInt("coins", 20);
        store.Save();
        return path;
    }

    /// <summary>
    /// Damage to the whole file brings back the backup's values (10 and "ana"). Damage to one entry
    /// loses that entry alone: coins stays 20 from the main file, name falls to its default, and
    /// nothing is moved aside. The last two rows leave no damaged file to keep. An empty source
    /// with null coins means that nothing could be loaded.
    /// </summary>
    public static TheoryData<string, string, int?, string, bool> Damages => new()
    {
        // damage, file the values come from, coins read, name read, whether the damaged file is kept aside
        { "truncated", "preferences.json.bak", 10, "ana", true },
        { "garbage", "preferences.json.bak", 10, "ana", true },
        { "garbage, no backup", "", null, "", true },
        { "an array", "preferences.json.bak", 10, "ana", true },
        { "wrong-typed entry", "preferences.json", 20, "", false },
        { "null entry", "preferences.json", 20, "", false },
        { "number entry", "preferences.json", 20, "", false },
        { "unknown kind", "preferences.json", 20, "", false },
        { "directory in its place", "preferences.json.bak", 10, "ana", false },
        { "main file deleted", "preferences.json.bak", 10, "ana", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_keeps_every_value_it_can_and_moves_the_rest_aside(string damage, string loadedFrom, int? coins, string name, bool keptAside)
    {
        var path = WriteGoodFileWithBackup();
        var good = File.ReadAllText(path);
        // The replacements rely on the exact layout of the saved file, with its two-space indents
        // and \n line ends. The last two kinds of damage give null here because they change the
        // file system instead of the text.
        var damaged = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" or "garbage, no backup" => "\u0000\u0001 not json at all",
            "an array" => "[1, 2]",
            "wrong-typed entry" => good.Replace("\"Value\": \"ana\"", "\"Value\": 5"),
            "null entry" => good.Replace("{\n    \"Kind\": \"String\",\n    \"Value\": \"ana\"\n  }", "null"),
            "number entry" => good.Replace("{\n    \"Kind\": \"String\",\n    \"Value\": \"ana\"\n  }", "5"),
            "unknown kind" => good.Replace("\"String\"", "\"0\""),
            _ => null,
        };
        if (damage == "garbage, no backup") File.Delete(path + ".bak");
        if (damage == "directory in its place")
        {
            // The file has to go first, because a directory cannot be created under the name of an
            // existing file.
            File.Delete(path);
            Directory.CreateDirectory(path);
        }
        if (damage == "main file deleted") File.Delete(path);
        if (damaged is not null)
        {
            // Replace returns the text unchanged when it finds no match. This stops a change in
            // the file's layout from turning a damage case into a test of a good file.
            Assert.NotEqual(good, damaged);
            File.WriteAllText(path, damaged);
        }
        var capture = new CaptureConsoleSink();
        // The capture must be in place before the store is made, because loading, and so the error
        // report, happens in the constructor.
        EngineConsole.Reset(capture);
        FilePreferenceStore store;
        try
        {
            store = new FilePreferenceStore(path, () => Moment);
        }
        finally
        {
            EngineConsole.Reset();
        }

        Assert.Equal(loadedFrom, store.LoadedFrom is null ? "" : Path.GetFileName(store.LoadedFrom));
        // The default of -1 differs from both 10 and 20, so it shows that no coins value was
        // loaded.
        Assert.Equal(coins ?? -1, store.GetInt("coins", -1));
        Assert.Equal(name, store.GetString("name", ""));
        var aside = path + ".unreadable-20260304T050607Z";
        Assert.Equal(keptAside, File.Exists(aside));
        if (keptAside) Assert.Equal(damaged, File.ReadAllText(aside));
        // Whatever was damaged is said on the console, with the file used.
        Assert.NotEmpty(capture.Messages(ConsoleChannel.Error));
        if (loadedFrom.EndsWith(".bak", StringComparison.Ordinal))
            Assert.Contains(capture.Messages(ConsoleChannel.Error), m => m.Contains("recovered from " + path + ".bak", StringComparison.Ordinal));

        if (damage == "directory in its place")
        {
            // A file cannot replace the directory at its path, so the save must fail, and it must
            // clean up its temporary file as it does.
            Assert.ThrowsAny<IOException>(() => store.Save());
            Assert.False(File.Exists(path + ".tmp"));
            return;
        }
        // The next save neither touches what was kept aside nor loses the recovered values.
        store.Save();
        // Reloads from the disk to show that the values recovered above were written by the save
        // and not just held in memory.
        var again = new FilePreferenceStore(path);
        Assert.Equal(coins ?? -1, again.GetInt("coins", -1));
        if (keptAside) Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        var path = WriteGoodFileWithBackup();
        // The backup has the same format as the main file, so a store can open it directly.
        Assert.Equal(10, new FilePreferenceStore(path + ".bak").GetInt("coins"));
        Assert.Equal(20, new FilePreferenceStore(path).GetInt("coins"));
        Assert.False(File.Exists(path + ".bak.tmp"));
    }

    [Fact]
    public void A_read_only_folder_fails_the_save_and_keeps_the_values_in_memory()
    {
        var path = WriteGoodFileWithBackup();
        var store = new FilePreferenceStore(path);
        store.SetInt("coins", 30);
        using (MakeUnwritable(_dir))
        {
            // Accepts any exception because the type depends on how the folder was blocked: a
            // refused permission and a directory in the way do not raise the same one.
            Assert.ThrowsAny<Exception>(() => store.Save());
        }
        Assert.Equal(30, store.GetInt("coins"));
        Assert.Equal(20, new FilePreferenceStore(path).GetInt("coins"));
    }

    /// <summary>
    /// Makes the folder refuse new files: by its mode, or, for a user that ignores modes (root), by a folder where the
    /// temporary file would go.
    /// </summary>
    internal static IDisposable MakeUnwritable(string folder)
    {
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            // Read and execute still let the existing files be opened, which the caller needs to
            // check that the old values survive.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() =>
            {
                // Write permission has to return before the test class is disposed, or the folder
                // could not be deleted.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            });
        }
        return BlockTemporaryFile(folder);
    }

    private static IDisposable BlockTemporaryFile(string folder)
    {
        // This must be the name Save uses for its temporary file, so it works for a store on
        // preferences.json in this folder.
        var blocker = Path.Combine(folder, "preferences.json.tmp");
        Directory.CreateDirectory(blocker);
        return new Undo(() => Directory.Delete(blocker));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void The_device_id_is_created_once_and_kept_apart_from_the_preferences()
    {
        var first = DataFolder.LoadOrCreateDeviceId(_dir);
        var store = new FilePreferenceStore(Path.Combine(_dir, "preferences.json"));
        // Emptying and saving the preferences must leave the device id as it was.
        store.DeleteAll();
        store.Save();
        Assert.Equal(first, DataFolder.LoadOrCreateDeviceId(_dir));
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Fact]
    public void A_second_instance_cannot_lock_a_folder_in_use_until_the_first_lets_go()
    {
        var first = DataFolder.Lock(_dir);
        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolder.Lock(_dir));
        Assert.Contains("in use", refused.Message, StringComparison.Ordinal);
        first.Dispose();
        // Taking the lock again succeeds only if disposing the first one released it.
        DataFolder.Lock(_dir).Dispose();
    }

    /// <summary>
    /// The id is the part of a key before its first dot. In the first case two keys agree on
    /// 0123abcd, and SelectedLanguage has no dot and does not count. Two different ids, or none,
    /// leave no single answer, so a new id is made.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0123abcd.coins", "0123abcd.parameter.0", "SelectedLanguage" }, "0123abcd")]
    [InlineData(new[] { "0123abcd.coins", "ffff0000.coins" }, null)]
    [InlineData(new string[0], null)]
    public void A_lost_device_id_is_taken_back_from_the_only_id_the_preferences_hold(string[] keys, string? expected)
    {
        var id = DataFolder.LoadOrCreateDeviceId(_dir, keys);
        if (expected is null) Assert.Matches("^[0-9a-f]{32}$", id);
        else Assert.Equal(expected, id);
        // Whether recovered or new, the id is written to the device-id file, so the next start
        // finds it there.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, "device-id")));
    }
}
