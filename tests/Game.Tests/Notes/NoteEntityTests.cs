/*
 * Checks what a placed note object does when it is hit, passed by the runner, rewound or driven by
 * a boss. Each test takes an object from its pool with NotesFixture.Spawn, moves the runner by
 * hand with RunnerAt and lets frames run so that the note can react. Most tests switch the
 * judgement off, so the log holds just what the notes themselves raise. Results are read from the
 * flags on the Note data, from the pooled object and its colliders, and from the effects still
 * active.
 */
using Engine;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Prefabs;
using Tavik.Application.Settings;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Notes;

[Collection(GameStatics.Name)]
public sealed class NoteEntityTests
{
    [Fact]
    public void A_tap_note_is_placed_on_its_lane_with_its_hit_boxes_on_the_fodder_layer()
    {
        using var f = new NotesFixture();
        var entity = f.Spawn(NotesFixture.MakeNote(NoteParam.UnitRight, 4, time: 3f));

        // Block 4 lies at x 3.1, and y is the time multiplied by the note's speed: 3 s * 10 = 30.
        Assert.Equal(new System.Numerics.Vector3(3.1f, 30f, 1f), entity.GetPosition());
        // Assert.All passes on an empty collection, so the checks below would prove nothing
        // without this one.
        Assert.NotEmpty(entity.Colliders);
        Assert.All(entity.Colliders, c => Assert.True(c.Enabled && c.IsTrigger && c.Swept && c.Layer == Engine.Physics.Layers.Fodder));
        // A note must be deeper along the road than the runner travels in a long frame at the songs' speeds.
        Assert.All(entity.Colliders, c => Assert.True(c.WorldBox.AabbExtents.Y * 2f > 14f / 30f));
    }

    [Fact]
    public void A_hit_note_raises_its_hit_once_and_goes_back_to_its_pool()
    {
        using var f = new NotesFixture(judgement: false);
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1);
        var entity = f.Spawn(note);
        var gun = f.MakeGun(-3.1f);

        entity.OnHitWithGun(gun);
        entity.OnHitWithGun(gun);

        Assert.Equal(1, f.Count("hit"));
        // A hit sets IsMissed as well as IsCollided, so IsMissed alone does not tell a miss from a
        // hit.
        Assert.True(note.IsCollided && note.IsMissed);
        Assert.False(entity.sceneObject.ActiveSelf);
        Assert.All(entity.Colliders, c => Assert.False(c.Enabled));
        Assert.Single(NotesFixture.ActiveEffects(SettingsManager.effectsSettings.normal));
    }

    [Fact]
    public void A_missed_note_is_reported_once_blinks_and_stands_ready_again_after_0_9_s()
    {
        using var f = new NotesFixture(judgement: false);
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1, time: 1f); // y 10
        var entity = f.Spawn(note);

        // The note at y 10 is not yet missed with the runner 1.9 units past it, but is at 2.1, so
        // a late hit still has some room.
        f.RunnerAt(11.9f);
        f.Frames(2);
        Assert.Empty(f.Log);

        f.RunnerAt(12.1f);
        f.Frames(1);
        Assert.Equal(new[] { "miss" }, f.Log);
        Assert.True(note.IsMissed);
        Assert.True(entity.IsBlinking);
        f.Runner.SetState(Character.State.Crash); // what the player manager does on a miss

        f.Seconds(0.8f);
        Assert.True(note.IsMissed);
        // 0.8 s are 48 frames and 0.15 s are 9 more, so the checks stand on either side of 0.9 s.
        f.Seconds(0.15f);
        Assert.False(note.IsMissed);
        Assert.False(note.IsCrossed);
        Assert.False(entity.IsBlinking);
        // Blinking must not leave the model switched off when it ends.
        Assert.True(entity.model!.sceneObject.ActiveSelf);
        Assert.Equal(1, f.Count("miss"));
    }

    [Fact]
    public void A_bomb_behind_the_runner_explodes_while_the_boss_lives_and_reports_no_miss()
    {
        using var f = new NotesFixture(judgement: false);
        BossManager.bossLive = true;
        var note = NotesFixture.MakeNote(NoteParam.Boom, 0, time: 1f, track: Track.boss);
        var entity = f.Spawn<BaseNote>(note, NoteTemplates.BoomPath);

        f.RunnerAt(12.5f);
        f.Frames(1);

        // The runner is 2.5 units past the bomb, far enough for a tap note to report a miss, yet
        // nothing is logged.
        Assert.Empty(f.Log);
        Assert.False(entity.sceneObject.ActiveSelf);
        Assert.Single(NotesFixture.ActiveEffects(SettingsManager.effectsSettings.boom));
    }
}

[Collection(GameStatics.Name)]
public sealed class NoteRewindAndBossTests
{
    [Fact]
    public void A_rewind_places_missed_notes_again_with_the_new_time_correction_and_drops_hit_ones()
    {
        using var f = new NotesFixture(judgement: false);
        var missedNote = NotesFixture.MakeNote(NoteParam.UnitLeft, 1, time: 1f);
        var hitNote = NotesFixture.MakeNote(NoteParam.UnitRight, 4, time: 1f);
        var missed = f.Spawn(missedNote);
        var hit = f.Spawn(hitNote);
        hit.OnHitWithGun(f.MakeGun(3.1f));
        f.RunnerAt(12.5f);
        f.Frames(1);
        // Makes sure there is a miss to undo; otherwise the checks after the rewind could pass
        // without it.
        Assert.True(missedNote.IsMissed);

        // The correction must be set before ReviveAt, which places the note anew: (1 + 0.5) * 10 =
        // 15.
        missedNote.TimeDiff = 0.5f;
        hitNote.TimeDiff = 0.5f;
        GameEvents.ReviveAt.Call(missedNote);

        Assert.False(missedNote.IsMissed);
        Assert.False(missed.IsBlinking);
        Assert.Equal(15f, missed.GetPositionY(), 3);
        Assert.True(missed.sceneObject.ActiveSelf);
        Assert.All(missed.Colliders, c => Assert.True(c.Enabled));
        // The hit note got the same correction, but its IsCollided flag stays set and keeps it out
        // of play.
        Assert.False(hit.sceneObject.ActiveSelf);
        Assert.True(hitNote.IsCollided);
    }

    [Fact]
    public void An_attack_note_touched_while_the_boss_prepares_is_consumed_without_a_hit()
    {
        using var f = new NotesFixture(judgement: false);
        BossManager.bossLive = true;
        var boss = new Engine.SceneObject("Boss").AddComponent<Tavik.Application.Entities.Boss>();
        BossManager.MasterBoss = boss;
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1, track: Track.boss);
        note.attackType = AttackType.Single;
        var entity = f.Spawn(note);
        Assert.Equal(2f, entity.model!.GetScaleX());
        Assert.False(entity.meshRenderer!.Enabled); // an invisible target

        // Set after the note is placed, so it is the touch itself that meets a preparing boss.
        boss.preStartAttack = true;
        entity.OnHitWithGun(f.MakeGun(-3.1f));

        Assert.Empty(f.Log);
        Assert.True(note.IsCollided);
        Assert.False(entity.sceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bullet_the_boss_has_reached_flies_from_the_boss_hand_of_the_other_side_to_its_place()
    {
        using var f = new NotesFixture(judgement: false);
        var boss = JudgementTests.MakeBoss();
        // MakeBoss has already made this boss the MasterBoss and set bossLive, so only its place
        // is left to choose.
        boss.transform.Position = new System.Numerics.Vector3(0f, 30f, 0f);
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1, time: 1f, track: Track.boss);
        note.attackType = AttackType.Bullet;
        var bullet = f.Spawn<BaseNote>(note, NoteTemplates.BulletNormalPath);
        Assert.Equal(0f, bullet.model!.GetScaleX());

        f.Frames(1);
        // A note on the left side is thrown by the right hand, and one frame is enough to start
        // the attack.
        Assert.True(boss.IsState<Tavik.Application.Entities.Boss.AttackRight>());
        Assert.Equal(0.01f, bullet.model.GetScaleX(), 3);

        f.Seconds(0.4f);
        Assert.Equal(1f, bullet.model.GetScaleX(), 3);
        // The flight is made by the model, whose position is back at zero once it has arrived and
        // grown from 0.01 to full size.
        Assert.Equal(0f, bullet.model.GetPosition().Length(), 3);
        Assert.All(bullet.Colliders, c => Assert.True(c.Enabled));
    }
}
