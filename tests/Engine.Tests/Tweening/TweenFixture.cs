using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A fresh runtime per test with the console captured; values to tween through getters and setters.</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly Runtime Rt = new();
    protected readonly CaptureConsoleSink Console = new();
    protected readonly List<string> Calls = new();

    protected TweenFixture() => EngineConsole.Reset(Console);

    public void Dispose() => EngineConsole.Reset();

    protected void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Step(dt);
    }

    protected int Exceptions => Console.Entries.Count(e => e.Channel == ConsoleChannel.Exception);

    protected sealed class Probe
    {
        public float X;
        public float Y;
    }

    /// <summary>A linear tween of <paramref name="probe"/>.X to <paramref name="end"/>.</summary>
    protected static ValueTween<float> MoveX(Probe probe, float end, float duration) =>
        Tweens.To(() => probe.X, v => probe.X = v, end, duration).SetEase(Ease.Linear);

    protected static ValueTween<float> MoveY(Probe probe, float end, float duration) =>
        Tweens.To(() => probe.Y, v => probe.Y = v, end, duration).SetEase(Ease.Linear);
}
