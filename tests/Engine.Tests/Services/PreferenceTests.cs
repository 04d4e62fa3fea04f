using Engine;

namespace Engine.Tests.Platform;

public sealed class PreferenceTests : IDisposable
{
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
    public void A_failure_between_writing_and_renaming_leaves_the_old_file_readable()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("coins", 10);
        store.Save();

        store.SetInt("coins", 20);
        store.BeforeCommit = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => store.Save());

        Assert.Equal(10, new FilePreferenceStore(path).GetInt("coins"));
    }

    [Fact]
    public void A_damaged_file_is_reported_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{ not json");
        var capture = new CaptureConsoleSink();
        EngineConsole.Reset(capture);
        try
        {
            var store = new FilePreferenceStore(path);
            Assert.Empty(store.Keys);
            Assert.Single(capture.Messages(ConsoleChannel.Error));
        }
        finally
        {
            EngineConsole.Reset();
        }
    }

    [Fact]
    public void The_device_id_is_created_once_and_kept_apart_from_the_preferences()
    {
        var first = DataFolder.LoadOrCreateDeviceId(_dir);
        var store = new FilePreferenceStore(Path.Combine(_dir, "preferences.json"));
        store.DeleteAll();
        store.Save();
        Assert.Equal(first, DataFolder.LoadOrCreateDeviceId(_dir));
        Assert.Matches("^[0-9a-f]{32}$", first);
    }
}
