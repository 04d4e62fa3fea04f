/*
 * Tests the boss's own rules: damage and death, the state machine with its sync note, and the dive
 * from start to hit, hold or miss. Damage goes through BossManager.OnTakeDamage, while hits and
 * misses arrive as events carrying a note. The boss reacts to the note it was given on the state
 * change, its sync note, so tests keep that object and pass it back. Seconds then lets the timed
 * moves run before the resulting state and position are read.
 */
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Xunit;
using BossEntity = Tavik.Application.Entities.Boss;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.BossFight;

[Collection(GameStatics.Name)]
public sealed class BossTests
{
    /// <summary>
    /// Health after a hit is the old value less the power, never below 0: 100 - 30 = 70, while 20 -
    /// 50 gives 0. Reaching 0 ends the life, clears bossLive and raises the defeat event.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 70, false)]
    [InlineData(30, 30, 0, true)] // damage equal to the health kills
    [InlineData(20, 50, 0, true)] // the health floors at 0
    public void Damage_takes_health_and_kills_at_zero(int hp, int power, int expectedHp, bool dies)
    {
        using var f = new BossFixture(bossHp: hp);
        var boss = f.MakeBoss();
        boss.ChangeState<BossEntity.Idle>();

        BossManager.OnTakeDamage(BossFixture.AttackNote(), power, PerfectType.Good);

        Assert.Equal(expectedHp, boss.currentHp);
        // The event carries the health before the hit and the full power, not the health lost: the
        // last row reports 20 and 50.
        Assert.Equal((hp, power, PerfectType.Good), Assert.Single(f.PreTakeDamage));
        Assert.Equal(dies, boss.IsState<BossEntity.DeathInGame>());
        Assert.Equal(!dies, BossManager.bossLive);
        Assert.Equal(dies ? new[] { 1 } : Array.Empty<int>(), f.Defeats);
    }

    [Fact]
    public void Damage_after_death_is_dropped_so_defeat_is_raised_once()
    {
        using var f = new BossFixture(bossHp: 10);
        var boss = f.MakeBoss();

        BossManager.OnTakeDamage(BossFixture.AttackNote(), 10, PerfectType.Perfect);
        // The boss is already dead, so this hit raises neither the damage event nor a second
        // defeat.
        BossManager.OnTakeDamage(BossFixture.AttackNote(), 10, PerfectType.Perfect);

        Assert.Single(f.Defeats);
        Assert.Single(f.PreTakeDamage);
        Assert.True(boss.IsState<BossEntity.DeathInGame>());
    }

    [Fact]
    public void The_tutorials_last_attack_always_kills()
    {
        // Chapter 1 is the tutorial; the kill rule needs both this chapter and the note's
        // IsLastAttack flag.
        using var f = new BossFixture(bossHp: 60, chapterId: 1);
        var boss = f.MakeBoss();
        var last = BossFixture.AttackNote();
        last.IsLastAttack = true;

        BossManager.OnTakeDamage(BossFixture.AttackNote(), 1, PerfectType.Good);
        BossManager.OnTakeDamage(last, 1, PerfectType.Good);

        Assert.Equal(0, boss.currentHp);
        // The first hit leaves 60 - 1 = 59. The last attack's power of 1 is then replaced by the
        // remaining 59, and the event reports that raised value.
        Assert.Equal((59, 59, PerfectType.Good), f.PreTakeDamage[1]);
        Assert.Single(f.Defeats);
    }

    /// <summary>
    /// Both getters give 1 instead of 0, so a share worked out from them is 1 rather than a
    /// division by zero.
    /// </summary>
    [Fact]
    public void A_boss_without_health_reports_one_of_one()
    {
        using var f = new BossFixture(bossHp: 0);
        var boss = f.MakeBoss();

        Assert.False(boss.HaveHp());
        Assert.Equal(1, boss.GetCurrentHp());
        Assert.Equal(1, boss.GetMaxHp());
    }

    /// <summary>
    /// ChangeState has two forms. With a note, a change to the current state only replaces the sync
    /// note. Without one, it enters the state again but skips exit, so exit handlers cannot be
    /// relied on to undo what enter did.
    /// </summary>
    [Fact]
    public void A_plain_change_re_enters_without_exit_and_a_sync_change_to_the_current_state_does_nothing()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        boss.ChangeState<BossEntity.Idle>();
        var idle = boss.Machine.GetState<BossEntity.Idle>()!;
        int enters = 0, exits = 0;
        idle.enter.Add(() => enters++);
        idle.exit.Add(() => exits++);
        var note = BossFixture.AttackNote();

        boss.ChangeState<BossEntity.Idle>(note);
        Assert.Equal((0, 0), (enters, exits));
        Assert.Same(note, boss.sync);

        boss.ChangeState<BossEntity.Idle>();
        Assert.Equal((1, 0), (enters, exits));

        // A change to a different state does run Idle's exit, bringing the counts to one each.
        boss.ChangeState<BossEntity.Aim>(note);
        Assert.Equal((1, 1), (enters, exits));
    }

    [Fact]
    public void A_hit_on_the_sync_note_during_the_dive_ends_it()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var note = BossFixture.AttackNote();
        boss.ChangeState<BossEntity.StartAttack>(note);
        // Five frames put the boss in mid-dive, well before the 0.7 s at which it would end
        // without a hit.
        f.Frames(5);

        Tavik.Application.Events.PlayerHitNote.Call(null!, BossFixture.AttackNote()); // another note: no effect
        Assert.True(boss.IsState<BossEntity.StartAttack>());
        // The note is marked as collided before the event is raised, so the handler sees a
        // finished hit.
        note.IsCollided = true;
        Tavik.Application.Events.PlayerHitNote.Call(null!, note);

        Assert.True(boss.IsState<BossEntity.EndAttack>());
        f.Seconds(1f);
        // EndAttack is not left by itself: after the return move the boss rests on LineA at X 0,
        // still in this state.
        Assert.True(boss.IsState<BossEntity.EndAttack>());
        Assert.Equal(BossEntity.LineA, boss.transform.LocalPosition.Y, 3);
        Assert.Equal(0f, boss.transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_long_sync_note_is_held_for_its_length_then_the_attack_ends()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var note = BossFixture.AttackNote(NoteParam.LongLeft, duration: 0.5f);
        boss.ChangeState<BossEntity.StartAttack>(note);

        // For a long note the hit does not end the dive; the boss carries on down and holds there
        // instead.
        Tavik.Application.Events.PlayerHitNote.Call(null!, note);
        Assert.True(boss.IsState<BossEntity.StartAttack>());

        f.Seconds(0.75f); // the dive (0.7 s) reaches the miss line
        Assert.True(boss.IsState<BossEntity.LongAttack>());
        Assert.Equal(0f, boss.transform.LocalPosition.Y, 3);
        // The hold starts at about 0.7 s and lasts the note's 0.5 s, so it ends near 1.2 s. The
        // checks fall on either side: about 1.05 s is still held, about 1.35 s has ended.
        f.Seconds(0.3f);
        Assert.True(boss.IsState<BossEntity.LongAttack>());
        f.Seconds(0.3f);
        Assert.True(boss.IsState<BossEntity.EndAttack>());
    }

    [Fact]
    public void A_dive_whose_note_is_not_hit_ends_in_miss_and_the_boss_blinks_there()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var note = BossFixture.AttackNote(block: 4);
        boss.ChangeState<BossEntity.StartAttack>(note);

        // At 0.4 s of the dive the boss has come down to LineB or lower and lines up with the
        // note's column; block 4 is used to make it move sideways.
        f.Seconds(0.4f);
        Assert.True(boss.transform.LocalPosition.Y < BossEntity.LineB + 0.01f);
        Assert.Equal(note.PositionX, boss.transform.LocalPosition.X, 1);
        f.Seconds(0.4f);

        Assert.True(boss.IsState<BossEntity.Miss>());
        var shown = new List<bool>();
        // Samples visibility for 40 frames. Blinking means that the renderer is seen both on and
        // off, whatever the exact rhythm.
        for (var i = 0; i < 40; i++)
        {
            f.Frames(1);
            shown.Add(boss.model.skinnedMeshRenderers[0].Enabled);
        }
        Assert.Contains(true, shown);
        Assert.Contains(false, shown);
    }

    [Fact]
    public void A_miss_of_the_sync_note_sends_the_boss_to_miss()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var note = BossFixture.AttackNote();
        boss.ChangeState<BossEntity.StartAttack>(note);

        // Sent before a frame has run, so the change to Miss comes from the event and not from the
        // dive running out.
        Tavik.Application.Events.PlayerMissNote.Call(note);

        Assert.True(boss.IsState<BossEntity.Miss>());
    }

    [Fact]
    public void End_attack_does_nothing_once_the_boss_is_dead()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        boss.ChangeState<BossEntity.Revive>();
        BossManager.bossLive = false;
        // A position away from the rest line, set last so that nothing before it can overwrite it.
        // The return move of a live boss would change it within the 0.5 s below.
        boss.transform.LocalPosition = new System.Numerics.Vector3(2f, -1f, 0f);

        boss.ChangeState<BossEntity.EndAttack>();
        f.Seconds(0.5f);

        Assert.Equal(new System.Numerics.Vector3(2f, -1f, 0f), boss.transform.LocalPosition);
    }

    [Fact]
    public void A_missing_animation_is_logged_and_the_state_still_moves()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        boss.animation!.animationDictionary.Remove("Idle");
        // Drops messages from the set-up, so the error found below belongs to this state change.
        f.World.Console.Clear();

        // Appear leads to Idle, whose clip is now missing. The error is only logged, and the boss
        // still has to reach LineA.
        boss.ChangeState<BossEntity.Appear>();
        f.Seconds(1.6f);

        Assert.Contains(f.World.Errors, e => e.Contains("State : Idle is not Animations"));
        Assert.True(boss.IsState<BossEntity.Idle>());
        Assert.Equal(BossEntity.LineA, boss.transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Bullet_throws_play_once_then_aim()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();

        boss.ChangeState<BossEntity.AttackRight>();
        Assert.Equal("AttackRight", boss.model.animationPlayer!.CurrentClipName);
        f.Seconds(0.6f);

        Assert.True(boss.IsState<BossEntity.Aim>());
        // Aim has no clip of its own here and plays the Idle one, so the state name and the clip
        // name differ.
        Assert.Equal("Idle", boss.model.animationPlayer.CurrentClipName);
    }

    [Fact]
    public void A_good_or_perfect_hit_on_an_attack_note_starts_the_hit_reaction()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var plain = BossFixture.AttackNote();
        // Without an attack type the note is not an attack on the boss, so even a perfect
        // judgement leaves the model in Normal.
        plain.attackType = AttackType.None;

        Tavik.Application.Events.Perfect.Call(plain, PerfectType.Perfect);
        Assert.True(boss.model.IsState<BossModel.Normal>());

        Tavik.Application.Events.Perfect.Call(BossFixture.AttackNote(), PerfectType.Good);
        Assert.True(boss.model.IsState<BossModel.GoodHit>());
        // Sent while GoodHit is still active: a new hit replaces the running reaction instead of
        // waiting for it.
        Tavik.Application.Events.Perfect.Call(BossFixture.AttackNote(), PerfectType.Perfect);
        Assert.True(boss.model.IsState<BossModel.PerfectHit>());
    }

    [Fact]
    public void Defeat_explodes_then_hides_the_model_while_the_boss_node_stays()
    {
        using var f = new BossFixture(bossHp: 5);
        var boss = f.MakeBoss();

        BossManager.OnTakeDamage(BossFixture.AttackNote(), 5, PerfectType.Perfect);
        Assert.True(BossVfx.IsEmitting(boss.model.vfx!.explosionEffect));
        f.Seconds(1.3f);

        // The explosion gets time to play before the model is switched off. Only the model's
        // object is hidden; the boss node above it stays active.
        Assert.False(boss.model.sceneObject.ActiveSelf);
        Assert.True(boss.sceneObject.ActiveSelf);
    }
}
