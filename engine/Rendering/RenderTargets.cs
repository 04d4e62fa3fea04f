namespace Engine;

/// <summary>One camera's drawing into its render target: what it sees, gathered like the screen's frame (without UI).</summary>
public sealed class RenderTargetPass
{
    internal RenderTargetPass() { }

    /// <summary>The texture the pass draws into.</summary>
    public Texture Target { get; internal set; } = null!;

    /// <summary>What the camera sees: its view, shapes, lines, particles and light.</summary>
    public RenderFrame Frame { get; } = new();
}

public sealed partial class RenderFrame
{
    private readonly List<RenderTargetPass> _targets = new();
    private int _targetCount;

    /// <summary>
    /// The cameras that draw into a render target this frame (enabled, with <see cref="Camera.TargetTexture"/> set), in
    /// increasing depth; a backend draws them before the screen, so a UI image shows this frame's picture. Headless they
    /// are gathered like the screen's frame and never drawn.
    /// </summary>
    public int TargetCount => _targetCount;

    /// <summary>The pass <paramref name="index"/> of this frame (below <see cref="TargetCount"/>).</summary>
    public RenderTargetPass GetTarget(int index)
    {
        if ((uint)index >= (uint)_targetCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _targets[index];
    }

    /// <summary>Gathers one pass per enabled target camera; the passes are reused frame to frame.</summary>
    private void RefillTargets(Runtime runtime)
    {
        _targetCount = 0;
        var cameras = runtime.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is null || camera.IsDestroyed || !camera.IsActiveAndEnabled) continue;
            if (_targetCount == _targets.Count) _targets.Add(new RenderTargetPass());
            _targetCount++;
        }
        if (_targetCount == 0) return;
        // Increasing depth, ties in the order the cameras were enabled: a small insertion of the cameras found.
        var filled = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is not { } target || camera.IsDestroyed || !camera.IsActiveAndEnabled) continue;
            var at = filled;
            while (at > 0 && _targetDepths[at - 1] > camera.Depth)
            {
                _targetDepths[at] = _targetDepths[at - 1];
                _targetCameras[at] = _targetCameras[at - 1];
                at--;
            }
            _targetDepths[at] = camera.Depth;
            _targetCameras[at] = camera;
            filled++;
            if (filled == _targetDepths.Length) break;
        }
        for (var i = 0; i < filled; i++)
        {
            var camera = _targetCameras[i]!;
            var pass = _targets[i];
            pass.Target = camera.TargetTexture!;
            pass.Frame.Fill(runtime, camera, pass.Target.Width, pass.Target.Height);
            _targetCameras[i] = null;
        }
        _targetCount = filled;
    }

    /// <summary>At most this many render targets are drawn in one frame.</summary>
    public const int MaxTargets = 8;

    private readonly float[] _targetDepths = new float[MaxTargets];
    private readonly Camera?[] _targetCameras = new Camera?[MaxTargets];
}
