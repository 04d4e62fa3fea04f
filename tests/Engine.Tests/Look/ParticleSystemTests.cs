/*
 * Checks a particle system's seeding, pool limit, stop event, clearing and start on awake. Each
 * test makes its runtime first, then a system from NewSystem, and moves time by hand with rt.Step
 * or the system's own Simulate. The expected counts rest on NewSystem's settings: a burst of 10
 * and lifetimes from 0.5 to 1 second, so changing those defaults shifts the times at which
 * particles may be dead.
 */
using System.Numerics;

namespace Engine.Tests.Look;

public class ParticleSystemTests : IDisposable
{
    private readonly CaptureConsoleSink _console = new();

    public ParticleSystemTests() => EngineConsole.Reset(_console);

    public void Dispose() => EngineConsole.Reset();

    private static ParticleSystem NewSystem(Runtime rt, int burst = 10, int max = 64)
    {
        var s = new SceneObject("fx").AddComponent<ParticleSystem>();
        s.BurstCount = burst;
        s.MaxParticles = max;
        s.LifetimeMin = 0.5f;
        s.LifetimeMax = 1f;
        s.Gravity = new Vector3(0, -10, 0);
        return s;
    }

    private static List<Vector3> Run(int seed)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        var s = NewSystem(rt);
        s.Play();
        // Ten steps make about 0.17 seconds, less than the shortest lifetime, so all ten burst
        // particles are still there to compare.
        for (var i = 0; i < 10; i++) rt.Step(1f / 60f);
        var list = new List<Vector3>();
        foreach (var p in s.Particles) list.Add(p.Position);
        return list;
    }

    [Fact]
    public void The_same_seed_gives_the_same_bursts_and_another_seed_other_ones()
    {
        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        Assert.Equal(10, a.Count);
        // The lists are compared item by item without tolerance, so the random draws and the
        // motion both have to repeat exactly.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_pool_bounds_the_live_particles_and_its_storage_is_made_once()
    {
        var rt = new Runtime();
        var s = NewSystem(rt, burst: 50, max: 16);
        // At 1000 a second a step asks for about 17 new particles, more than the whole pool of 16,
        // so the limit is under pressure throughout.
        s.EmissionRate = 1000f;
        s.Loop = true;
        s.Play();
        // The burst of 50 is already cut to the pool size inside Play, before any step.
        Assert.Equal(16, s.ParticleCount);
        for (var i = 0; i < 30; i++) rt.Step(1f / 60f);
        Assert.InRange(s.ParticleCount, 1, 16);

        // Warm, the steady step and a replay allocate nothing, also when the pool is made smaller.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Simulate(0.5f);
        s.Stop(clear: true);
        s.MaxParticles = 8;
        s.Play();
        // The counter is per thread, so tests running in parallel do not disturb it, and the
        // difference is taken before the assertion can allocate anything itself.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, s.ParticleCount);
    }

    [Fact]
    public void Stopped_is_raised_once_after_the_last_particle_dies_and_not_for_a_switched_off_object()
    {
        var rt = new Runtime();
        var s = NewSystem(rt);
        var stops = 0;
        s.Stopped += _ => stops++;
        s.Play();
        Assert.True(s.IsPlaying);
        // Shorter than the minimum lifetime of 0.5, so no particle can have died yet.
        rt.Step(0.4f);
        Assert.Equal(0, stops);
        Assert.True(s.HasLife);
        // Adds 1.5 seconds, well past the longest lifetime; the steps left over after the last
        // death would show a second event.
        for (var i = 0; i < 5; i++) rt.Step(0.3f);
        Assert.Equal(1, stops);
        Assert.False(s.HasLife);
        Assert.False(s.IsPlaying);

        s.Play();
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        // Longer than any lifetime, so an event that was merely delayed by the switching would
        // show up here.
        rt.Step(2f);
        Assert.Equal(1, stops);
        Assert.Equal(0, s.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_fly_on_clear_removes_them_and_simulate_restarts_a_play()
    {
        var rt = new Runtime();
        var s = NewSystem(rt);
        s.EmissionRate = 100f;
        s.Loop = true;
        s.Play();
        s.Simulate(0.2f);
        var live = s.ParticleCount;
        s.Stop();
        Assert.False(s.IsEmitting);
        Assert.Equal(live, s.ParticleCount);
        s.Simulate(0.1f);
        // Emission has ended, so the count may fall but not grow.
        Assert.True(s.ParticleCount <= live);
        s.Clear();
        Assert.Equal(0, s.ParticleCount);

        // No time passes, so the emission rate adds nothing and only the burst of ten is there.
        s.Simulate(0f, restart: true);
        Assert.Equal(10, s.ParticleCount);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Particles_start_at_the_object_and_fly_within_the_cone()
    {
        var rt = new Runtime();
        var s = NewSystem(rt, burst: 40);
        s.Gravity = Vector3.Zero;
        s.Drag = 0f;
        s.SpreadAngle = 10f;
        s.Direction = Vector3.UnitX;
        s.SceneObject.Transform.Position = new Vector3(3, 4, 5);
        s.Play();
        foreach (var p in s.Particles)
        {
            Assert.Equal(new Vector3(3, 4, 5), p.Position);
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX);
            // A larger cosine means a smaller angle; the extra hundredth of a degree leaves room
            // for float rounding.
            Assert.True(cos >= MathF.Cos(10.01f * MathF.PI / 180f), $"cos {cos}");
        }
        rt.Step(0.1f);
        Assert.All(s.Particles.ToArray(), p => Assert.True(p.Position.X > 3f));
    }

    [Fact]
    public void Play_on_awake_set_after_the_component_was_added_starts_before_the_first_update_and_on_each_switch_on()
    {
        var rt = new Runtime();
        var s = NewSystem(rt);
        s.PlayOnAwake = true;
        // Adding the component came before the flag was set, so nothing has started yet; the first
        // step has to pick the flag up.
        Assert.False(s.IsPlaying);
        rt.Step(1f / 60f);
        Assert.True(s.ParticleCount > 0);

        s.SceneObject.SetActive(false);
        // Switching off empties the system at once, and switching on below fires a new burst, both
        // without a step.
        Assert.Equal(0, s.ParticleCount);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(10, s.ParticleCount);
    }
}
