using Engine;

namespace Engine.Tests.Loop;

public sealed class FrameHookTests
{
    private readonly Runtime _rt = new();

    public abstract class Counting : Behaviour
    {
        public int Fixed, Updates, Lates;
    }

    public sealed class Direct : Counting
    {
        protected override void Update() => Updates++;
        protected override void LateUpdate() => Lates++;
        protected override void FixedUpdate() => Fixed++;
    }

    public abstract class UpdatingBase : Counting
    {
        protected override void Update() => Updates++;
    }

    /// <summary>Inherits its update from a base class and adds nothing.</summary>
    public sealed class Inherited : UpdatingBase
    {
    }

    public class Generic<T> : Counting
    {
        protected override void LateUpdate() => Lates++;
    }

    public sealed class ClosedGeneric : Generic<int>
    {
    }

    /// <summary>Hides the hook with a method of the same name: the engine never calls that one.</summary>
    public sealed class Hiding : Counting
    {
        public new void Update() => Updates++;
    }

    public sealed class None : Counting
    {
    }

    [Theory]
    [InlineData(typeof(Direct), 2, 3, 3)]
    [InlineData(typeof(Inherited), 0, 3, 0)]
    [InlineData(typeof(ClosedGeneric), 0, 0, 3)]
    [InlineData(typeof(Hiding), 0, 0, 0)]
    [InlineData(typeof(None), 0, 0, 0)]
    public void Each_frame_hook_a_class_overrides_runs_wherever_in_its_bases_the_override_is(Type type, int fixedSteps, int updates, int lates)
    {
        var b = (Counting)new SceneObject("o").AddComponent(type);
        for (var i = 0; i < 3; i++) _rt.Step(0.015f); // 0.045 s: two fixed steps of 0.02

        Assert.Equal((fixedSteps, updates, lates), (b.Fixed, b.Updates, b.Lates));

        b.Enabled = false;
        _rt.Step(0.015f);
        b.Enabled = true;
        _rt.Step(0.015f);
        Assert.Equal(updates == 0 ? 0 : 4, b.Updates); // disabled for one frame, then back in its list once
    }
}
