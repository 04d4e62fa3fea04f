using Engine;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Boot;

/// <summary>
/// Frames wait for the work the game runs off the main thread, so a boot and a song load take the same frames on
/// any machine, however fast or loaded: these counts are pinned (within a frame or two, for later changes of the
/// start-up that move them slightly; a machine-dependent count would wander by thousands).
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FrameCountTests
{
    private const int BootToMenu = 68;
    private const int LoadToPrepare = 79;
    private const int Margin = 2;

    [Fact]
    public void A_boot_reaches_the_menu_and_a_song_load_the_prepare_state_in_fixed_frames()
    {
        using var world = new TestWorld();
        int? menuAt = null;
        using var watch = world.Runtime.AddSystem(FramePhase.EndOfFrame, 0, () =>
        {
            if (menuAt is null && Quarn.BaseGlobalStateMachine.instance?.GetCurrentState() is M.Menu) menuAt = world.Runtime.FrameCount;
        });
        var start = world.Runtime.FrameCount;
        Run.ManagerWiring.Boot(world);
        Assert.NotNull(menuAt);

        SongsManager.SelectItem(SongsManager.songItems.Find(s => s.id == 2)!);
        var requested = world.Runtime.FrameCount;
        GameEvents.LoadingShowRequest.Call(() => { });
        Assert.True(world.FramesUntil(M.IsPrepareState, 600), "no prepare: " + M.GetInstanceCurrentState()?.GetName());

        Assert.InRange(menuAt!.Value - start, BootToMenu - Margin, BootToMenu + Margin);
        Assert.InRange(world.Runtime.FrameCount - requested, LoadToPrepare - Margin, LoadToPrepare + Margin);
    }
}
