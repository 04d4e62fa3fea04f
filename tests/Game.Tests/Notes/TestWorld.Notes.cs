using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    /// <summary>The judgement's statics back to a new run, with no handler left on the fresh events (tests subscribe).</summary>
    partial void ResetNotes()
    {
        StreakManager.ResetForTests();
        StreakManager.Unsubscribe();
        PerfectManager.ResetForTests();
        PerfectManager.Unsubscribe();
    }
}
