/*
 * Gives TestWorld's partial ResetAds hook its body, which resets AdManager.
 */
using Tavik.Application.Managers;

namespace Game.Tests;

internal sealed partial class TestWorld
{
    partial void ResetAds() => AdManager.ResetForTests();
}
