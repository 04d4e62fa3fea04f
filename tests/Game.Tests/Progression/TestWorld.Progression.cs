using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    /// <summary>The progression's statics: the daily missions' and the daily rewards' records and counters.</summary>
    partial void ResetProgression()
    {
        DailyMissionManager.ResetForTests();
        DailyRewardManager.ResetForTests();
    }
}
