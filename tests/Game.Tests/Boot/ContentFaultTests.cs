/*
 * Damages one file in a temporary copy of the content folder and boots the game from it. The
 * constructor makes the copy, each test edits or deletes a file there, and only then are the world
 * and the BootRunner created, because constructing the runner runs the boot. A bad row in the song
 * table costs that one song and the game still reaches the menu. Damage to a file the game needs
 * ends the boot before any state is entered.
 */
using Engine;
using Tavik.Application.Managers;
using Tavik.Platform;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Boot;

/// <summary>The shipped content with one file damaged: what the boot does and what the player is told.</summary>
[Collection(GameStatics.Name)]
public sealed class ContentFaultTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brazenloop-content-" + Guid.NewGuid().ToString("N"));

    public ContentFaultTests() => Copy(GameBootTests.ContentRoot(), _content);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// Folders are created first because File.Copy does not create them. The target must be new, as
    /// File.Copy throws on a file that already exists.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private string Package(string file) => Path.Combine(_content, "DefaultPackage", file);

    /// <summary>Replaces line <paramref name="line"/> (1 for the first) of a package file.</summary>
    private void EditLine(string file, int line, Func<string, string> edit)
    {
        // Line numbers count from 1, as in the error messages, hence the minus one. A number past
        // the end of the file throws.
        var lines = File.ReadAllLines(Package(file));
        lines[line - 1] = edit(lines[line - 1]);
        File.WriteAllLines(Package(file), lines);
    }

    /// <summary>
    /// Blank lines are ignored and the header is taken off, so a header and ten rows give 10.
    /// </summary>
    private int ShippedSongs() => File.ReadAllLines(Package("Tables/songs.csv")).Count(l => l.Length > 0) - 1;

    [Theory]
    [InlineData("a bad cell", "DefaultPackage/Tables/songs.csv line 4: ")]
    [InlineData("an open quote", "DefaultPackage/Tables/songs.csv line 4: a quote opened on line 4 is never closed")]
    public void A_bad_song_row_is_skipped_with_an_error_naming_its_file_and_line(string damage, string error)
    {
        var shipped = ShippedSongs();
        // Line 4 is the third song; its chapter cell is the fourth.
        EditLine("Tables/songs.csv", 4, row =>
        {
            // A plain split at commas, which is enough as long as the cells up to the fourth hold
            // no quoted comma.
            var cells = row.Split(',');
            // The other case puts a quote before the second cell and never closes it. The reader
            // must still give up only this row and go on with the next line, since the test
            // expects every other song.
            if (damage == "a bad cell") cells[3] = "x";
            else cells[1] = "\"" + cells[1];
            return string.Join(',', cells);
        });
        using var world = new TestWorld();

        var run = new GameBootTests.BootRunner(world, _content);

        Assert.Equal("Menu", run.FirstState);
        var songs = SettingsManager.songs.songListConfig.items;
        // Exactly one song is lost. On a mismatch the logged errors are printed, since they say
        // which rows were refused.
        Assert.True(shipped - 1 == songs.Length, string.Join("\n", world.Errors));
        Assert.DoesNotContain(songs, song => song.id == 3);
        Assert.Contains(world.Errors, e => e.StartsWith(error, StringComparison.Ordinal) && e.EndsWith("the row is skipped.", StringComparison.Ordinal));
        // A skipped row must not count as a fault that stops the game.
        Assert.Null(StopFault.Of(world.Runtime).Message);
    }

    [Theory]
    [InlineData("missing weapons.csv", "DefaultPackage/Tables/weapons.csv")]
    [InlineData("unreadable songs.csv", "DefaultPackage/Tables/songs.csv")]
    [InlineData("garbled manifest.json", "DefaultPackage/manifest.json")]
    [InlineData("empty manifest.json", "DefaultPackage/manifest.json")]
    public void A_file_the_game_cannot_run_without_stops_the_boot_behind_a_message_naming_it(string damage, string file)
    {
        switch (damage)
        {
            case "missing weapons.csv": File.Delete(Package("Tables/weapons.csv")); break;
            // Upper-casing the header leaves the data rows as they were, so the table must be
            // refused for its column names alone.
            case "unreadable songs.csv": EditLine("Tables/songs.csv", 1, header => header.ToUpperInvariant()); break;
            case "garbled manifest.json": File.WriteAllText(Package("manifest.json"), "{ \"assets\": [ {\"address\": "); break;
            case "empty manifest.json": File.WriteAllText(Package("manifest.json"), ""); break;
        }
        using var world = new TestWorld();

        // Returns as soon as the stop message is set, so the boot's full frame limit is not used
        // up.
        var run = new GameBootTests.BootRunner(world, _content);

        Assert.Null(run.FirstState);
        Assert.Equal(0, run.FinishLoaded);
        var popup = (LocalMessagePopup)world.Backends.MessagePopup;
        Assert.Equal(new[] { ContentFault.Title, ContentFault.MessageFor(file), ContentFault.Button }, popup.Texts());
        // The stop text must name the file and also appear word for word among the logged errors.
        var stop = StopFault.Of(world.Runtime).Message;
        Assert.NotNull(stop);
        Assert.Contains(file, stop, StringComparison.Ordinal);
        Assert.Contains(world.Errors, e => e == stop);
        // The boot goes no further while the message is up; its button quits.
        world.Frames(120);
        // The current state is asked for only if the machine has one; null here means that no
        // state was entered during the 120 frames.
        Assert.Null(M.HasInstanceState() ? M.GetInstanceCurrentState()!.GetName() : null);
        Assert.True(popup.PressButton());
        Assert.True(world.Runtime.QuitRequested);
    }
}
