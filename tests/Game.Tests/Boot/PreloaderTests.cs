/*
 * Drives the loading screen frame by frame, from a progress event through the finish event to the
 * fade that destroys its scene object.
 */
using Engine;
using Tavik;

namespace Game.Tests.Boot;

[Collection(GameStatics.Name)]
public sealed class PreloaderTests
{
    [Fact]
    public void TheBarClosesAQuarterOfTheGapPerFrameAndTheScreenGoesTwoSecondsAfterFinishLoaded()
    {
        using var world = new TestWorld();
        var preloader = GameScenes.BuildPreloader();
        preloader.fadeTime = 5f;
        preloader.Subscriber();
        var unlocked = 0;
        Tavik.Application.Events.UnlockControlRequest += () => unlocked++;
        world.Frames(1);

        Quarn.Events.ApplicationLoadedStep.Call(50f);
        world.Frames(1);
        // The bar moves a quarter of the remaining gap per frame: with target 0.5 it goes 0 to
        // 0.125, then adds 0.375 * 0.25 to reach 0.21875.
        Assert.Equal(0.125f, preloader.fill!.FillAmount, 5);
        world.Frames(1);
        Assert.Equal(0.125f + 0.375f * 0.25f, preloader.fill.FillAmount, 5);
        Assert.Equal("50%", preloader.percent!.Value);

        Tavik.Application.Events.FinishLoaded.Call();
        Assert.Equal(1f, preloader.fill.FillAmount);
        Assert.Equal(1, unlocked);
        world.Frames(60);
        Assert.InRange(preloader.canvasGroup!.Alpha, 0.01f, 0.99f);
        world.Frames(62);
        Assert.False(EngineObject.IsAlive(preloader.SceneObject));
    }
}
