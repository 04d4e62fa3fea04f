/*
 * Checks the values Note works out from its fields: time comparison, real time, position along and
 * across the road, and the flags for kind and side. A note's place along the road builds on its
 * PreNote, so the tests link notes into chains that begin with a start note. Real times also
 * depend on the offset of SongsManager.currentItem, which is static and must be set before
 * positions are read.
 */
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;

namespace Game.Tests.Gameplay;

[Collection(GameStatics.Name)]
public sealed class NoteTests
{
    /// <summary>
    /// The tolerance is about a millionth of the larger value: at 10 a gap of 0.000005 passes, at 1
    /// a gap of 0.00001 does not. Near zero, 1.1e-44 is 8 times the smallest float and already
    /// counts as different, so the comparison with the floor is strict.
    /// </summary>
    [Theory]
    [InlineData(1_000_000f, 1_000_000.5f, true)] // half a millionth of the larger value: the same time
    [InlineData(1f, 1.00001f, false)]
    [InlineData(10f, 10.000005f, true)]
    [InlineData(0f, 1e-45f, true)] // near zero the floor of 8 smallest floats holds
    [InlineData(0f, 1.1e-44f, false)]
    [InlineData(-2f, 2f, false)]
    public void Times_compare_with_one_relative_tolerance(float a, float b, bool same)
    {
        Assert.Equal(same, Note.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(same, Note.Approximately(b, a));
    }

    /// <summary>
    /// The start note's real time is its TimeDiff alone, 0.5 s, and it sits at 0.5 * 10 = 5. The
    /// next adds all three parts, 2 + 0.5 + 0.25 = 2.75 s, and lies 2.25 s further on at its own
    /// speed of 20, which makes 50.
    /// </summary>
    [Fact]
    public void The_start_note_takes_no_song_offset_while_the_others_do()
    {
        using var world = new TestWorld();
        SongsManager.currentItem = new SongItem { offsetMidiAndroid = 0.25f };
        var start = new Note { NoteType = NoteType.Start, TimeDiff = 0.5f, Speed = 10f };
        var next = new Note { NoteType = NoteType.Note, TimeAppear = 2f, TimeDiff = 0.5f, Speed = 20f, PreNote = start };

        Assert.Equal(0.5f, start.TimeReal);
        Assert.Equal(5f, start.PositionY);
        Assert.Equal(2.75f, next.TimeReal);
        Assert.Equal(5f + (2.75f - 0.5f) * 20f, next.PositionY);
    }

    /// <summary>
    /// Positions are read, then the correction or the offset changes, then they are read again. Any
    /// stored position must therefore be renewed after either change, or the second reading would
    /// be stale.
    /// </summary>
    [Fact]
    public void Positions_follow_the_chain_and_every_later_change_of_correction_or_offset()
    {
        using var world = new TestWorld();
        var song = new SongItem();
        SongsManager.currentItem = song;
        var notes = new List<Note> { new() { NoteType = NoteType.Start, Speed = 8f } };
        float[] speeds = { 8f, 8f, 12f, 12f };
        // Each stretch is run at the speed of the note it leads to, so with one second between
        // notes the positions are 8, 20 and 32.
        for (var i = 1; i < speeds.Length; i++)
            notes.Add(new Note { NoteType = NoteType.Note, TimeAppear = i, Speed = speeds[i], PreNote = notes[i - 1] });

        Assert.Equal(0f, notes[0].PositionY);
        Assert.Equal(8f, notes[1].PositionY);
        Assert.Equal(8f + 12f, notes[2].PositionY);
        Assert.Equal(8f + 12f + 12f, notes[3].PositionY);

        // The drift correction rewrites every note: the chart moves by the change times the start note's speed.
        foreach (var n in notes) n.TimeDiff = 0.5f;
        // All notes shift by 0.5 s, so the gaps stay equal and the whole chart moves by 0.5 * 8 =
        // 4.
        Assert.Equal(4f, notes[0].PositionY);
        Assert.Equal(36f, notes[3].PositionY);
        Assert.Equal(3.5f, notes[3].TimeReal);

        // A new song offset moves every note but the start note's own place in time.
        song.offsetMidiAndroid = 0.25f;
        // The offset widens just the first gap, because the start note ignores it: 4 + 0.25 * 8 +
        // 32 = 38.
        Assert.Equal(4f + 0.25f * 8f + 32f, notes[3].PositionY);
        Assert.Equal(3.75f, notes[3].TimeReal);
    }

    /// <summary>
    /// Reading the last note first makes the whole chain be worked out at once. One call per note
    /// could overflow the stack, which ends the test process instead of failing one test.
    /// </summary>
    [Fact]
    public void A_long_chain_is_laid_out_without_deep_recursion()
    {
        using var world = new TestWorld();
        Note? previous = null;
        Note last = null!;
        for (var i = 0; i < 50_000; i++)
        {
            last = new Note { NoteType = i == 0 ? NoteType.Start : NoteType.Note, TimeAppear = i * 0.125f, Speed = 10f, PreNote = previous };
            previous = last;
        }
        // 49,999 steps of 0.125 s at speed 10. These values are exact in a float, so the
        // comparison needs no tolerance.
        Assert.Equal(62_498.75f, last.PositionY);
    }

    /// <summary>
    /// Boss arrivals, mood changes, booms and the finish stand in the middle at 0 whatever their
    /// lane. The last two rows differ only in role, which shows that Finish alone overrides the
    /// lane.
    /// </summary>
    [Theory]
    [InlineData(NoteParam.BossStartAttack, NoteType.None, 0, -4.2f)] // a generated note that still keeps its lane
    [InlineData(NoteParam.BossAppear, NoteType.Note, 4, 0f)]
    [InlineData(NoteParam.Mood, NoteType.Note, 5, 0f)]
    [InlineData(NoteParam.Boom, NoteType.Note, 1, 0f)]
    [InlineData(NoteParam.UnitRight, NoteType.Note, 4, 3.1f)]
    [InlineData(NoteParam.UnitRight, NoteType.Finish, 4, 0f)]
    public void Lane_positions_across_the_road(NoteParam kind, NoteType role, int block, float x)
    {
        using var world = new TestWorld();
        Assert.Equal(x, new Note { Param = kind, NoteType = role, Block = block }.PositionX);
    }

    /// <summary>
    /// The middle of the road lies between lanes 2 and 3, so these neighbours are on different
    /// sides while 3 and 5 share one.
    /// </summary>
    [Fact]
    public void Sides_and_kinds()
    {
        var lane2 = new Note { Block = 2 };
        var lane3 = new Note { Block = 3 };
        var lane5 = new Note { Block = 5 };
        Assert.True(lane2.LeftSide);
        Assert.True(lane3.RightSide);
        Assert.False(lane2.SameSide(lane3));
        Assert.True(lane3.SameSide(lane5));

        // An attack type alone is not enough: a mood change and a note of role None are refused,
        // while a playable note with Single or Double counts.
        Assert.False(new Note { Param = NoteParam.Mood, NoteType = NoteType.Note, track = Track.boss, attackType = AttackType.Single }.IsAttackNote);
        Assert.False(new Note { Param = NoteParam.UnitLeft, NoteType = NoteType.None, attackType = AttackType.Single }.IsAttackNote);
        Assert.True(new Note { Param = NoteParam.StrongRight, NoteType = NoteType.Note, attackType = AttackType.Double }.IsAttackNote);

        var bullet = new Note { Param = NoteParam.LongLeft, NoteType = NoteType.Note, attackType = AttackType.Bullet, track = Track.boss };
        Assert.True(bullet.IsBulletNote && bullet.LongNote && bullet.IsValidNote2 && !bullet.IsCreepNote && !bullet.NormalNote);
        Assert.True(new Note { Param = NoteParam.Coin, NoteType = NoteType.Note }.IsValidNote);
        Assert.False(new Note { Param = NoteParam.Coin }.IsValidNote2);

        // The two sign checks differ: a rotate note passes the first but not the second, and a
        // start note passes the second.
        var rotate = new Note { Param = NoteParam.RotateShort, NoteType = NoteType.Note };
        Assert.True(rotate.IsSignNote && !rotate.IsSignNote2 && rotate.RotateNote);
        Assert.True(new Note { Param = NoteParam.UnitLeft, NoteType = NoteType.Start }.IsSignNote2);
        Assert.True(new Note { Param = NoteParam.BossWarringAttack }.IsWarringNote);
    }

    /// <summary>
    /// sameNote is set beforehand to show that Reset leaves it alone and clears just the three
    /// flags that playing sets.
    /// </summary>
    [Fact]
    public void Reset_clears_the_play_flags_only()
    {
        var note = new Note { IsCrossed = true, IsCollided = true, IsMissed = true, sameNote = true };
        note.Reset();
        Assert.False(note.IsCrossed || note.IsCollided || note.IsMissed);
        Assert.True(note.sameNote);
    }
}
