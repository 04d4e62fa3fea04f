using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    /// <summary>No judgement handler on the fresh events: the notes' tests subscribe what they need.</summary>
    partial void ResetNotes()
    {
        StreakManager.Unsubscribe();
        PerfectManager.Unsubscribe();
    }
}
