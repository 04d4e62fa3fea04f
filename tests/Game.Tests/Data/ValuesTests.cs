/*
 * Checks the counter record against a fresh TestWorld: its zero defaults, the rounding of its
 * score, and what Save and Load carry through the world's store.
 */
using Tavik.Application.Data.Counter;

namespace Game.Tests.Data;

[Collection(GameStatics.Name)]
public sealed class ValuesTests
{
    [Fact]
    public void A_first_run_reads_zero_everywhere_and_stores_the_counter_record()
    {
        using var world = new TestWorld();

        var values = new Values();

        Assert.True(world.Store.HasKey(world.Stored("key.common.counter")));
        Assert.Equal(0, values.coins + values.gems + values.skipit + values.losesCount + values.starCount + values.loopCount);
        Assert.Equal(0, values.reviveCount);
    }

    /// <summary>
    /// Rounding goes toward the next higher whole number, so 2.1 gives 3 and -0.5 gives 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(2.1f, 3)]
    [InlineData(3.0f, 3)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.25f, 1)]
    public void The_score_rounds_up(float current, int expected)
    {
        Assert.Equal(expected, new Values.Score { current = current }.Round);
    }

    [Fact]
    public void Load_without_save_restores_the_stored_balance()
    {
        using var world = new TestWorld();
        var values = new Values { coins = 120, skipit = 2 };
        values.Save();

        // The 5 is not saved, so Load must overwrite it with the stored 120.
        values.coins = 5;
        values.Load();

        Assert.Equal(120, values.coins);
        Assert.Equal(2, new Values().skipit);
    }
}
