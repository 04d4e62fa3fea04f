using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    /// <summary>The run's statics: notes, runner, counters, thumbs and autoplay back to a new run's state.</summary>
    partial void ResetRun()
    {
        NotesManager.ResetForTests();
        PlayerManager.ResetForTests();
        CounterManager.ResetForTests();
        ControlManager.ResetForTests();
        AutoPlayManager.ResetForTests();
    }
}
