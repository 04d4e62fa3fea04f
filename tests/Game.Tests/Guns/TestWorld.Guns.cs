using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    /// <summary>The weapon manager's statics back to a fresh start, subscribed to the world's new events.</summary>
    partial void ResetGuns() => WeaponManager.ResetForTests();
}
