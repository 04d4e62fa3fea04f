using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// The cameras that draw into textures: each pass is drawn into its render target before the screen, so the UI
// images that show those textures show this frame's picture.
public sealed partial class RaylibRenderer
{
    private readonly RaylibTextures _textures;

    /// <summary>Draws every render-target pass of <paramref name="frame"/> into its texture's surface.</summary>
    private void DrawTargets(RenderFrame frame)
    {
        for (var i = 0; i < frame.TargetCount; i++)
        {
            var pass = frame.GetTarget(i);
            if (pass.Frame.Camera is not { } camera) continue;
            if (!_textures.TryGetSurface(pass.Target, out var surface)) continue;
            var width = pass.Target.Width;
            var height = pass.Target.Height;
            RL.BeginTextureMode(surface);
            // The clear colour keeps its alpha: a clear target lets the UI behind the image show through.
            RL.ClearBackground(ToRaylib(camera.ClearColor));
            DrawWorld(pass.Frame, camera, new GameArea(0, 0, width, height), width, height);
            RL.EndTextureMode();
        }
    }
}
