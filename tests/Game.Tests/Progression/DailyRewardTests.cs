/*
 * Checks that the two daily reward flags hold for one local day, by taking them, moving the kit's
 * clock past midnight and reading both the record and its stored keys.
 */
using Tavik.Application.Managers;

namespace Game.Tests.Progression;

[Collection(GameStatics.Name)]
public sealed class DailyRewardTests
{
    [Fact]
    public void The_rewards_are_taken_once_a_day_and_a_new_day_forgets_them()
    {
        using var kit = new DailyKit(new DateTime(2026, 12, 27, 22, 0, 0));
        var record = DailyRewardManager.DailyFreeReward;
        record.CheckFreeReward();
        Assert.Equal((false, false), (record.freeReward, record.oneReward));

        record.freeReward = true;
        record.Save();
        record.CheckFreeReward();
        Assert.Equal((true, false), (record.freeReward, record.oneReward));
        record.oneReward = true;
        record.Save();

        // Past midnight the keys carry the new date: untaken before any check, and the check keeps only the new date.
        kit.Clock.Advance(TimeSpan.FromHours(3));
        // 22:00 plus three hours is 01:00 on the 28th.
        Assert.Equal((false, false), (record.freeReward, record.oneReward));
        Quarn.Events.ApplicationResumed.Call();
        Assert.Equal("2026-12-28", record.rewardDate);
        Assert.Equal(new[] { "check.reward.date" }, record.Storage.strings.Keys);
        // The flags are stored as ints, so an empty list means the old day's entries were deleted.
        Assert.Empty(record.Storage.ints.Keys);

        // A fresh object has nothing in memory, so its values must come from storage.
        var stored = new DailyRewardManager.DailyRewardItem { id = 0 };
        stored.Load();
        Assert.Equal(("2026-12-28", false), (stored.rewardDate, stored.freeReward));
        Assert.Equal("item.daily.reward.0", stored.StorageKey);
    }
}
