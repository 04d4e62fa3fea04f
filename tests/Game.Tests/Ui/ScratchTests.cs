/*
 * Opens the game screen, requests its danger splash and puts the container's state, at once and
 * after 30 frames, into the message of Assert.Fail, so the values appear as the failure text.
 */
using GameScreen = Tavik.Application.Screens.Game;
namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class ScratchTests
{
    [Fact]
    public void Print()
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Game");
        var game = ui.Exact<GameScreen>();
        game.OnDangerSplashRequest();
        var a = game.dangerContainer!.sceneObject.ActiveInHierarchy;
        ui.Frames(30);
        Assert.Fail($"after call {a} after 30 {game.dangerContainer.sceneObject.ActiveInHierarchy} alpha {game.dangerContainerCanvasGroup?.Alpha} seq {game.dangerContainer.GetSequence()?.IsAlive}");
    }
}
