/*
 * Checks the notes that EndingData.GetNodeData yields for a song's ending, given a start time and
 * a delegate that supplies the chart's bytes. One case has ending 0 and needs no chart; the other
 * feeds the shipped MIDI chart and follows the marker, the order of the notes and the flags on the
 * attacks.
 */
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Settings;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class EndingTests
{
    [Fact]
    public void ASongWithoutAnEndingHasNoEndingNotes()
    {
        using var world = new TestWorld();
        var song = new SongItem { ending = 0 };
        // The delegate throws, so reading the chart at all fails the test.
        Assert.Empty(EndingData.GetNodeData(song, 10f, () => throw new InvalidOperationException("not read")));
    }

    [Fact]
    public void TheEndingChartIsMarkedFromItsStart()
    {
        using var world = new TestWorld();
        var bytes = File.ReadAllBytes(Path.Combine(GameContent.Root(), "DefaultPackage", "Endings", "ending_01.mid"));
        var song = new SongItem { ending = 1 };

        var notes = EndingData.GetNodeData(song, 30f, () => bytes);

        var marker = Assert.Single(notes, n => n.Label == "StarEnding");
        Assert.Equal((30f, NoteParam.EnterEnding, Track.boss, 0f), (marker.TimeAppear, marker.Param, marker.track, marker.Duration));
        Assert.Same(marker, EndingSettings.enterEndingNote);
        Assert.Equal(notes.OrderBy(n => n.TimeAppear).Select(n => n.TimeAppear), notes.Select(n => n.TimeAppear));
        Assert.All(notes, n => Assert.True(n.IsEnding && System.Math.Abs(n.EndingTime - (n.TimeAppear - 30f)) < 1e-4f));
        var attacks = notes.Where(n => n.IsAttackNote).ToList();
        Assert.NotEmpty(attacks);
        Assert.True(attacks[0].IsFistAttack);
        Assert.True(attacks[^1].IsLastAttack);
        // A lone attack carries both flags and counts once; otherwise just the first and last are
        // flagged.
        Assert.Equal(attacks.Count == 1 ? 1 : 2, notes.Count(n => n.IsFistAttack || n.IsLastAttack));
    }
}
