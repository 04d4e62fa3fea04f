/*
 * Checks the lookups of the table classes on a few rows built in memory, and the path rules of
 * FileUtil on a temporary folder. The rows are chosen for the edges: ties, no match, several
 * matches, and ids that disagree with the order. Tests that touch static or stored state create a
 * TestWorld first.
 */
using Csv;
using Tavik;
using Tavik.Application.Data.Items;

namespace Game.Tests.Tables;

[Collection(GameStatics.Name)]
public sealed class LookupTests
{
    /// <summary>
    /// Builds the items in row order, then pairs them with the rows by position to set the state.
    /// Rows not marked unlocked get no state assigned, so they show what a chapter reports by
    /// itself in a new world.
    /// </summary>
    private static ChapterConfig Chapters(params (int id, int order, bool unlocked)[] rows)
    {
        var config = new ChapterConfig { chapterItems = rows.Select(r => new ChapterItem { id = r.id, order = r.order }).ToArray() };
        foreach (var (chapter, row) in config.chapterItems.Zip(rows))
            if (row.unlocked) chapter.state = State.Unlocked;
        return config;
    }

    [Fact]
    public void GetLastUnlock_gives_the_unlocked_chapter_of_highest_order_or_1()
    {
        using var world = new TestWorld();

        Assert.Equal(2, Chapters((1, 1, true), (2, 2, true), (3, 3, false)).GetLastUnlock());
        // With nothing unlocked, or no rows at all, the answer falls back to 1.
        Assert.Equal(1, Chapters((1, 1, false), (2, 2, false)).GetLastUnlock());
        Assert.Equal(1, Chapters().GetLastUnlock());
        // Chapters 5 and 6 tie on order 2, and the earlier row wins.
        Assert.Equal(5, Chapters((5, 2, true), (6, 2, true), (1, 1, true)).GetLastUnlock());
        // The order decides, not the id or the position: chapter 3 has order 9 and stands first.
        Assert.Equal(3, Chapters((3, 9, true), (2, 2, true)).GetLastUnlock());
    }

    [Fact]
    public void The_neighbours_of_a_chapter_are_found_by_order()
    {
        using var world = new TestWorld();
        var chapters = Chapters((1, 1, true), (2, 2, true), (3, 3, false));

        // Chapter 3 is locked and still found, so the search for a neighbour goes by order alone.
        Assert.True(chapters.TryGetNextChapterItem(chapters.chapterItems[1], out var next));
        Assert.Equal(3, next!.id);
        Assert.False(chapters.TryGetNextChapterItem(chapters.chapterItems[2], out var none));
        Assert.Null(none);
        Assert.True(chapters.TryGetPreChapterItem(chapters.chapterItems[1], out var previous));
        Assert.Equal(1, previous!.id);
    }

    [Fact]
    public void CreateData_returns_the_only_row_and_fails_without_any()
    {
        using var world = new TestWorld();
        var missions = new DailyMissionConfig
        {
            dailyMissionItems = new[]
            {
                new DailyMissionItem { id = 1, chapter = 2, difficult = 1 },
                new DailyMissionItem { id = 2, chapter = 2, difficult = 2 },
                new DailyMissionItem { id = 3, chapter = 2, difficult = 2 },
            },
        };

        // Repeated because several rows may match and any of them may be returned; with one match
        // the result must not vary. The next line accepts either of the two rows for difficulty 2.
        for (var i = 0; i < 20; i++) Assert.Equal(1, missions.CreateData(2, 1).id);
        Assert.Contains(missions.CreateData(2, 2).id, new[] { 2, 3 });
        Assert.Throws<InvalidOperationException>(() => missions.CreateData(3, 1));
    }

    [Fact]
    public void FindSkinByGunId_keeps_table_order()
    {
        var skins = new WeaponSkinConfig
        {
            weaponSkins = new[] { new WeaponSkin { id = 9, gunId = 1 }, new WeaponSkin { id = 2, gunId = 3 }, new WeaponSkin { id = 4, gunId = 1 } },
        };

        // Id 9 comes before 4, as in the table, so the result must not be sorted by id.
        Assert.Equal(new[] { 9, 4 }, skins.FindSkinByGunId(1).Select(s => s.id));
    }

    [Fact]
    public void FileUtil_resolves_relative_paths_inside_the_packaged_files_and_refuses_the_rest()
    {
        // The random part of the name keeps runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "brazenloop-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Songs"));
        try
        {
            using var world = new TestWorld();
            // Set after the world is made, since its constructor resets static state.
            FileUtil.assetsRoot = root;
            File.WriteAllBytes(Path.Combine(root, "Songs", "a.mid"), new byte[] { 1, 2, 3 });

            Assert.Equal(Path.Combine(root, "Songs", "a.mid"), FileUtil.GetPath("Songs/a.mid"));
            Assert.Equal("file:///tmp/x.mp3", FileUtil.GetPath("file:///tmp/x.mp3"));
            Assert.Equal(Path.Combine(root, "files", "b.mp3"), FileUtil.GetPath("files/b.mp3"));
            // Starts with an accepted folder name but climbs above the root once the dots are
            // resolved, so looking at the prefix is not enough.
            Assert.Throws<ArgumentException>(() => FileUtil.GetPath("files/../../outside.mp3"));
            Assert.Throws<ArgumentException>(() => FileUtil.GetPath("../outside.mp3"));
            Assert.Throws<ArgumentException>(() => FileUtil.GetPath("Songs/../../outside.mp3"));
            Assert.Throws<ArgumentException>(() => FileUtil.GetPath("/etc/passwd"));
            Assert.Equal(new byte[] { 1, 2, 3 }, FileUtil.LoadFile("Songs/a.mid"));
            // An absolute file URI is read as well as a relative path.
            Assert.Equal(new byte[] { 1, 2, 3 }, FileUtil.LoadFile(new Uri(Path.Combine(root, "Songs", "a.mid")).AbsoluteUri));
            Assert.Null(FileUtil.LoadFile(""));
            Assert.Null(FileUtil.LoadFile("Songs/missing.mid"));
            Assert.True(FileUtil.CheckExits("Songs/a.mid"));
            Assert.False(FileUtil.CheckMidiExits("Songs/a.mid"));
            FileUtil.CheckExitsDirectory(Path.Combine(root, "cache"));
            Assert.True(Directory.Exists(Path.Combine(root, "cache")));
        }
        finally
        {
            // The world is declared inside the try, so it is already disposed when the folder
            // goes.
            Directory.Delete(root, true);
        }
    }
}
