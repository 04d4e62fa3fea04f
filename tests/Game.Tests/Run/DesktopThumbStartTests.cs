using System.Numerics;
using Engine;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
/// <summary>The desktop's two keyboard thumbs reach the touch pads through the engine's input and the UI.</summary>
public sealed class DesktopThumbStartTests
{
    private sealed class Keys : IDesktopDevices
    {
        public bool Space;
        public Vector2 MousePosition => Vector2.Zero;
        public bool MouseButtonHeld => false;
        public bool IsKeyHeld(Key key) => Space && key == Key.Space;
        public IEnumerable<Key> HeldKeys => Space ? new[] { Key.Space } : Array.Empty<Key>();
    }

    [Fact]
    public void HoldingSpaceInPrepareStartsTheRun()
    {
        using var world = new TestWorld();
        var keys = new Keys();
        world.Runtime.InputSource = new DesktopPointerMapper(keys);
        // The first menu's greeting would cover the pads: a player who has had it.
        world.Store.SetInt(world.Stored(PopupsManager.TutorialCompleteShowedKey), 1);
        ManagerWiring.Boot(world);
        SongsManager.SelectItem(SongsManager.songItems.Find(s => s.id == 2)!);
        Tavik.Application.Events.LoadingShowRequest.Call(() => { });
        Assert.True(world.FramesUntil(M.IsPrepareState, 600), "no prepare");
        world.Frames(60);
        Assert.True(M.IsPrepareState());
        keys.Space = true;
        Assert.True(world.FramesUntil(M.IsGameState, 10), "both thumbs did not start the run: " + M.GetInstanceCurrentState()?.GetName());
        Assert.Equal(2, world.Runtime.Input.PointerCount);
    }
}
