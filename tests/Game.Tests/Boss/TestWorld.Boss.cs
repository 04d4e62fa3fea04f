/*
 * Fills TestWorld's partial boss hook by resetting the static state of BossManager.
 */
using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    partial void ResetBoss()
    {
        BossManager.ResetForTests();
    }
}
