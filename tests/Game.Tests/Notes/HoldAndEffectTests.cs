/*
 * Checks how long notes behave while a gun holds them, how boss bullets end when the boss is
 * defeated, and how pooled explosion effects are coloured and returned. Each test opens a
 * NotesFixture with judgement switched off and advances it by frames or seconds. The note tests
 * read the raised events from the fixture's Log as short texts such as "hit", "step" and "perfect
 * Missed". The effect tests take an ExplosionEffect from PoolsManager and play it; those about its
 * lifetime then check that it switches itself off and leaves the pool's active list.
 */
using System.Numerics;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Prefabs;
using Tavik.Application.Settings;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Notes;

[Collection(GameStatics.Name)]
public sealed class HoldAndEffectTests
{
    /// <summary>A hold on lane 0 at y 10 lasting 1.2 s (a tail of 10 units at 10 units/s), hit by the left gun with the runner at 9.6.</summary>
    private static (LongNote Hold, Gun Gun) HitHold(NotesFixture f)
    {
        // The speed is set before the note is spawned, because positions on the road follow from
        // it: 1 s at 10 units/s puts the head at y 10, and the tail of 10 ends at y 20.
        f.Runner.SetSpeedRegularMax(10f);
        var gun = f.MakeGun<GunLeft>(-4.2f);
        gun.MoveTo(-4.2f);
        f.Runner._gunLeft = gun;
        var hold = f.SpawnLong(NotesFixture.MakeNote(NoteParam.LongLeft, 0, time: 1f, duration: 1.2f));
        Assert.Equal(10f, hold.TailLength, 3);
        Assert.Equal(20f, hold.TailEndY, 3);
        f.RunnerAt(9.6f);
        // The hit is handed over directly, without waiting for physics contact, with the runner
        // 0.4 units short of the head.
        hold.OnHitWithGun(gun);
        return (hold, gun);
    }

    [Fact]
    public void A_hold_kept_to_its_end_steps_about_12_times_a_second_and_ends_without_a_judgement()
    {
        using var f = new NotesFixture(judgement: false);
        var (hold, _) = HitHold(f);

        // The runner goes from 9.6 to about 19.6, which leaves roughly 0.4 of the tail. The ranges
        // below allow for frame rounding.
        f.Seconds(1f);
        Assert.InRange(f.Count("step"), 11, 13);
        Assert.True(hold.IsHolded);
        Assert.InRange(hold.TailLength, 0.1f, 1.5f);
        // While held, the head travels with the runner, and so the tail gets shorter.
        Assert.Equal(f.Runner.GetPositionY(), hold.GetPositionY(), 3);

        // Another 2 units carry the runner to about 21.6, past the tail's end at 20.
        f.Seconds(0.2f);
        Assert.False(hold.IsHolded);
        // With the steps taken out only the first hit remains, so the end of the hold raised no
        // judgement.
        Assert.Equal(new[] { "hit" }, f.Log.Where(e => e != "step"));
        Assert.False(hold.model!.sceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hold_released_with_3_units_left_is_judged_missed_once()
    {
        using var f = new NotesFixture(judgement: false);
        var (hold, gun) = HitHold(f);
        Assert.True(f.World.FramesUntil(() => hold.TailEndY - f.Runner.GetPositionY() <= 3f));

        gun.MoveTo(-2.0f); // the sight leaves the lane by 2.2 units
        f.Frames(1);
        // Counted one frame after the sight has left, when the release has been handled, so any
        // later step would show as a difference.
        var steps = f.Count("step");
        // Half a second covers 5 units, more than the 3 that were left, so a second judgement at
        // the tail's end would be caught.
        f.Seconds(0.5f);

        Assert.Equal(1, f.Count("perfect Missed"));
        Assert.False(hold.IsHolded);
        Assert.Equal(steps, f.Count("step"));
    }

    [Fact]
    public void When_the_boss_dies_every_bullet_is_judged_perfect_and_vanishes_while_creeps_stay()
    {
        using var f = new NotesFixture(judgement: false);
        // The boss must be alive when the bullet is spawned, since only then does it wait at scale
        // 0 to be thrown.
        BossManager.bossLive = true;
        var bulletNote = NotesFixture.MakeNote(NoteParam.UnitRight, 4, track: Track.boss);
        bulletNote.attackType = AttackType.Bullet;
        var bullet = f.Spawn<BaseNote>(bulletNote, NoteTemplates.BulletNormalPath);
        var creep = f.Spawn(NotesFixture.MakeNote(NoteParam.UnitLeft, 1));
        Assert.Equal(0f, bullet.model!.GetScaleX()); // waits for the boss to throw it

        BossManager.bossLive = false;
        GameEvents.DefeatBoss.Call(1);

        // A single entry: the bullet is judged, and the creep adds nothing to the log.
        Assert.Equal(new[] { "perfect Perfect" }, f.Log);
        Assert.False(bullet.sceneObject.ActiveSelf);
        Assert.True(creep.sceneObject.ActiveSelf);
    }

    /// <summary>
    /// Mood notes get one fixed colour throughout, and Boom notes keep the template's colours even
    /// though a colour element is passed in.
    /// </summary>
    [Theory]
    [InlineData(NoteParam.UnitLeft, "sub", "main")]
    [InlineData(NoteParam.Mood, "mood", "mood")]
    [InlineData(NoteParam.Boom, "own", "own")]
    public void An_effect_gives_its_first_third_the_sub_colour_and_keeps_its_own_for_bombs(NoteParam param, string first, string rest)
    {
        using var f = new NotesFixture(judgement: false);
        var template = SettingsManager.effectsSettings.normal.Value!.GetComponent<ExplosionEffect>()!;
        var effect = PoolsManager.CreateElement<ExplosionEffect>(template);
        // Copied before Play, which overwrites the start colours.
        var own = effect.ParticleRenderers.Select(p => p.StartColor).ToArray();
        // The alpha of 0.5 is deliberate input: the expected colours below have alpha 1, so Play
        // must make them opaque.
        var colors = new ColorElement { mainColor = new Vector4(0f, 0f, 1f, 0.5f), subColor = new Vector4(1f, 0f, 0f, 0.5f) };

        effect.Play(new Vector3(1f, 2f, 3f), NotesFixture.MakeNote(param, 1), colors);

        Engine.Color Expected(string which, int i) => which switch
        {
            "sub" => new Engine.Color(1f, 0f, 0f, 1f),
            "main" => new Engine.Color(0f, 0f, 1f, 1f),
            "mood" => new Engine.Color(1f, 235f / 255f, 4f / 255f, 1f),
            _ => own[i],
        };
        var systems = effect.ParticleRenderers;
        // With fewer than three systems, Count / 3 would be 0 and the first group empty. With
        // seven, indices 0 and 1 take the first colour.
        Assert.True(systems.Count >= 3);
        for (var i = 0; i < systems.Count; i++)
            Assert.Equal(Expected(i < systems.Count / 3 ? first : rest, i), systems[i].StartColor);
        Assert.Equal(new Vector3(1f, 2f, 3f), effect.GetPosition());
        Assert.All(systems, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void An_effect_goes_back_to_its_pool_when_its_burst_is_over_within_2_s()
    {
        using var f = new NotesFixture(judgement: false);
        var template = SettingsManager.effectsSettings.boom.Value!.GetComponent<ExplosionEffect>()!;
        var effect = PoolsManager.CreateElement<ExplosionEffect>(template);
        // Both the note and the colours may be null, in which case the effect still plays.
        effect.Play(Vector3.Zero, null, null);

        f.Frames(2);
        Assert.True(effect.sceneObject.ActiveSelf);
        f.Seconds(2f);
        Assert.False(effect.sceneObject.ActiveSelf);
        // An empty active list shows that the effect was handed back to the pool and not merely
        // hidden.
        Assert.Empty(PoolsManager.GetPool(template).GetActiveElements());
    }

    [Fact]
    public void An_effect_taken_again_after_its_burst_gets_its_full_2_s_of_play()
    {
        using var f = new NotesFixture(judgement: false);
        var template = SettingsManager.effectsSettings.boom.Value!.GetComponent<ExplosionEffect>()!;
        var effect = PoolsManager.CreateElement<ExplosionEffect>(template);
        effect.Play(Vector3.Zero, null, null);
        f.Seconds(2f);
        Assert.False(effect.sceneObject.ActiveSelf);

        var again = PoolsManager.CreateElement<ExplosionEffect>(template);
        Assert.Same(effect, again);
        // The pool returns the same object, so its play time must start again from 0. Time left
        // over from the first burst would end the second one early.
        Assert.Equal(0f, again.PlayTime);
        // A looping, emitting system never finishes by itself, so only the 2 s limit can end this
        // second play.
        again.particles!.Loop = true;
        again.particles.EmissionRate = 30f;
        again.Play(Vector3.Zero, null, null);

        // 1.95 s and a further 0.1 s lie on either side of the 2 s limit, which pins it down to
        // within a few frames.
        f.Seconds(1.95f);
        Assert.True(again.sceneObject.ActiveSelf);
        f.Seconds(0.1f);
        Assert.False(again.sceneObject.ActiveSelf);
    }

    [Fact]
    public void An_effect_whose_particles_never_stop_goes_back_after_2_s_of_play()
    {
        using var f = new NotesFixture(judgement: false);
        var template = SettingsManager.effectsSettings.normal.Value!.GetComponent<ExplosionEffect>()!;
        var effect = PoolsManager.CreateElement<ExplosionEffect>(template);
        // Looping is switched on for this pooled instance before Play, which rules out the return
        // at the end of a burst and leaves the time limit.
        effect.particles!.Loop = true;
        effect.particles.EmissionRate = 30f;
        effect.Play(Vector3.Zero, null, null);

        f.Seconds(1.95f);
        Assert.True(effect.sceneObject.ActiveSelf);
        f.Seconds(0.1f);
        Assert.False(effect.sceneObject.ActiveSelf);
        Assert.Empty(PoolsManager.GetPool(template).GetActiveElements());
    }
}
