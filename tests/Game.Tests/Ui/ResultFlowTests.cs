using Game.Tests.Ui.Driver;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>Whole runs to their result, driven as a player would.</summary>
[Collection(GameStatics.Name)]
public sealed class ResultFlowTests
{
    private static string Screen(GameDriver game) => game.State + ": " + string.Join(" | ", game.ScreenTexts());

    [Fact]
    public void AnAutoplayedSongReachesCompleteSkipAndNextReturnToTheMenu()
    {
        using var game = GameDriver.Boot();
        game.Play(2, autoplay: true);
        Assert.True(game.Until(M.IsFinishState, 60 * 150), "no finish: " + Screen(game));
        game.Frames(2);
        Assert.True(game.Shows("VICTORY"), Screen(game));
        game.Tap("Complete/Skip");
        Assert.True(game.UntilTappable("Complete/Buttons/Next", 120), "no buttons: " + Screen(game));
        game.Tap("Complete/Buttons/Next");
        Assert.True(game.Until(M.IsMenuState, 300), "not back in the menu: " + Screen(game) + string.Join("\n", game.World.Errors));
        Assert.DoesNotContain(game.World.Errors, e => true);
    }
}
