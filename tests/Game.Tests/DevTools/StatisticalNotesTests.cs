/*
 * Checks the note statistics that StatisticalNotes builds from the loaded chart. The input is
 * static: the constructor empties LevelsManager.noteDatas and sets the current song, and each test
 * then adds its own notes before calling BuildDetailInfo. The result comes out in two places, the
 * returned report and a comma-separated table written to the console, and both are compared.
 */
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Panels;

namespace Game.Tests.DevTools;

[Collection(GameStatics.Name)]
public sealed class StatisticalNotesTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty chart. The
    /// field initialiser runs first, so the test world exists before these statics are touched.
    /// </summary>
    public StatisticalNotesTests()
    {
        LevelsManager.noteDatas.Clear();
        SongsManager.currentItem = new SongItem { name = "Fixture Song" };
    }

    public void Dispose() => _world.Dispose();

    private static Note N(string label, float time, NoteParam param, Track track, float duration = 0f, int block = 0,
        AttackType attack = AttackType.None, NoteType type = NoteType.Note)
    {
        var note = new Note { Label = label, TimeAppear = time, Param = param, track = track, Duration = duration, Block = block, NoteType = type };
        note.attackType = attack;
        return note;
    }

    /// <summary>
    /// Eight of the twelve notes count. The four creep notes give two normal (a unit and a short),
    /// one strong and one long; the boss notes give one unit, one strong and two long. The strong
    /// boss note appears in both the Bullet and the Attack line, and the two long ones add up to
    /// 0.5 + 0.5 = 1.
    /// </summary>
    [Fact]
    public void A_fixture_chart_gives_its_counts_and_its_note_table()
    {
        LevelsManager.noteDatas.AddRange(new[]
        {
            N("C8", 0.5f, NoteParam.UnitLeft, Track.creep, block: 1),
            N("D8 ", 0.75f, NoteParam.UnitRight, Track.creep, block: 4),        // a trailing blank: not a marker label
            N("C8#", 1f, NoteParam.ShortRight, Track.creep, block: 3),
            N("D8", 1.25f, NoteParam.StrongLeft, Track.creep, block: 0),
            N("E8", 1.5f, NoteParam.LongLeft, Track.creep, 0.75f, block: 2),
            N("E8#", 2f, NoteParam.Coin, Track.creep, block: 5),                // counted nowhere
            N("F8", 2.5f, NoteParam.UnitLeft, Track.boss, block: 1, attack: AttackType.Bullet),
            N("F8#", 3f, NoteParam.StrongRight, Track.boss, block: 5, attack: AttackType.Single),
            N("F8", 3.5f, NoteParam.LongRight, Track.boss, 0.5f, block: 4, attack: AttackType.Double),
            N("F8", 4.25f, NoteParam.LongLeft, Track.boss, 0.5f, block: 1, attack: AttackType.Single),
            N("C8", 5f, NoteParam.UnitLeft, Track.creep, type: NoteType.Finish), // not playable
            N("G8", 6f, NoteParam.UnitLeft, Track.creep),                      // not a marker label
        });
        // Emptying the console first makes sure the single "Data=>" message found below was
        // written by this build.
        _world.Console.Clear();

        var report = StatisticalNotes.BuildDetailInfo();

        Assert.Equal(
            "Song Name : Fixture Song\n" +
            "Total notes : 8\n" +
            "----------Thong ke not -----------:\n" +
            "Creep: Normal: 2, Strong: 1 Long: 1, duration: 0.75\n" +
            "Bullet: Normal: 1, Strong: 1\n" +
            "Attack: Normal: 0, Strong: 1, Long: 2,\n Duration Long: 1, Tail : 13\n",
            report);
        // The table numbers the counted notes from 1 without gaps: "D8 " is left out, so C8# at 1
        // s is row 2 although it is third in the chart.
        var table = Assert.Single(_world.Console.Messages(ConsoleChannel.Normal), m => m.StartsWith("Data=>", StringComparison.Ordinal));
        Assert.Equal(
            "Data=>index,label,time,block\n" +
            "1,C8,0.5,1\n2,C8#,1,3\n3,D8,1.25,0\n4,E8,1.5,2\n5,F8,2.5,1\n6,F8#,3,5\n7,F8,3.5,4\n8,F8,4.25,1\n",
            table);

        StatisticalNotes.CopyToClipboard(report);
        Assert.Equal(report, _world.Runtime.Clipboard.Text);
    }

    [Fact]
    public void A_chart_without_marker_notes_counts_nothing_and_its_table_is_only_the_header()
    {
        LevelsManager.noteDatas.Add(N("A1", 1f, NoteParam.UnitLeft, Track.creep));
        // The table can only be read back from the console, so output is switched on before the
        // build.
        EngineConsole.Enabled = true;
        var report = StatisticalNotes.BuildDetailInfo();
        Assert.Contains("Total notes : 0\n", report);
        Assert.Contains("Creep: Normal: 0, Strong: 0 Long: 0, duration: 0\n", report);
        Assert.EndsWith("Attack: Normal: 0, Strong: 0, Long: 0,\n Duration Long: 0, Tail : 0\n", report);
        Assert.Contains("Data=>index,label,time,block\n", _world.Console.Messages(ConsoleChannel.Normal));
    }
}
