/*
 * Checks three lookups that need no window: engine keys to raylib keys and back, the search for
 * content files, and the test for a usable X display. The key tests read the real tables, the path
 * tests build small folder trees under a temporary root, and the display tests pass in fake
 * environment and socket lookups.
 */
using Raylib_cs;

namespace Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        // Key.None is the one key allowed to have no counterpart; a key added to the enum without
        // a mapping turns up in this list.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !KeyMap.TryGet(k, out _)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.RightControl, KeyboardKey.RightControl)]
    public void Keys_map_by_meaning_both_ways(Key key, KeyboardKey expected)
    {
        Assert.True(KeyMap.TryGet(key, out var actual));
        Assert.Equal(expected, actual);
        Assert.True(KeyMap.TryGetKey(expected, out var back));
        Assert.Equal(key, back);
    }

    [Fact]
    public void An_unmapped_raylib_key_has_no_engine_key() => Assert.False(KeyMap.TryGetKey(KeyboardKey.KpAdd, out _));
}

public sealed class ContentPathsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own root, removed again by
    /// Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brazenloop-content-" + Guid.NewGuid().ToString("N"));

    public ContentPathsTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Touch(string relative)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }

    [Fact]
    public void The_folder_beside_the_executable_comes_first()
    {
        var beside = Touch("app/bin/content/fonts/a.ttf");
        Touch("repo/content/fonts/a.ttf");
        // Both copies exist, so only the search order decides. In the next test the walk climbs
        // from deep through src to repo, where the content folder lies.
        var cwd = Directory.CreateDirectory(Path.Combine(_root, "repo", "src", "deep")).FullName;
        Assert.Equal(beside, ContentPaths.Find("fonts/a.ttf", Path.Combine(_root, "app", "bin"), cwd));
    }

    [Fact]
    public void Otherwise_the_search_walks_up_from_the_working_directory()
    {
        var inRepo = Touch("repo/content/fonts/a.ttf");
        var cwd = Directory.CreateDirectory(Path.Combine(_root, "repo", "src", "deep")).FullName;
        Assert.Equal(inRepo, ContentPaths.Find("fonts/a.ttf", Path.Combine(_root, "elsewhere"), cwd));
        Assert.Null(ContentPaths.Find("fonts/missing.ttf", Path.Combine(_root, "elsewhere"), cwd));
    }
}

public class DisplayProbeTests
{
    /// <summary>
    /// Plays a system that uses X, where DISPLAY is the only variable set, the listed socket files
    /// exist and there are no abstract sockets.
    /// </summary>
    private static string? Probe(string? display, params string[] sockets) =>
        DisplayProbe.Problem(true, name => name == "DISPLAY" ? display : null, sockets.Contains, _ => false);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":7")]        // no server behind it
    public void A_missing_display_is_reported(string? display) => Assert.NotNull(Probe(display));

    /// <summary>
    /// The screen suffix and the "unix" prefix don't change the server number, so all three lead to
    /// socket X0.
    /// </summary>
    [Theory]
    [InlineData(":0")]
    [InlineData(":0.0")]
    [InlineData("unix:0")]
    public void A_local_display_with_a_server_is_fine(string display) => Assert.Null(Probe(display, "/tmp/.X11-unix/X0"));

    [Fact]
    public void Remote_displays_and_other_systems_are_left_to_the_window_system()
    {
        // A host name before the colon means no local socket can be expected, so none is looked
        // for as proof.
        Assert.Null(Probe("otherhost:10.0"));
        Assert.Null(DisplayProbe.Problem(false, _ => null, _ => false, _ => false));
    }

    [Fact]
    public void An_abstract_socket_counts_as_a_server()
    {
        Assert.Null(DisplayProbe.Problem(true, _ => ":3", _ => false, path => path == "/tmp/.X11-unix/X3"));
    }
}
