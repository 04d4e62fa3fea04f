/*
 * Tests how BossManager turns game events into state changes of the master boss. A test usually
 * builds the boss with the fixture, calls BossManager.Subscribe, raises an event and reads the
 * boss state, its sync note and the static flags bossLive and bossShow. The flow-state cases also
 * need the attribute-based subscription. The reset test takes another path: the manager makes the
 * boss itself from a preset, through the lazy-reference loader at the end of the class.
 */
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Attributes;
using SmartReference.Runtime;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Prefabs;
using Tavik.Application.Settings;
using Xunit;
using Templates = Engine.Templates;
using BossEntity = Tavik.Application.Entities.Boss;

namespace Game.Tests.BossFight;

/// <summary>
/// The manager, its flags and the events are static, so these tests must stay in the shared
/// collection, where xunit does not run them in parallel.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class BossManagerTests
{
    public enum Start { OneLink, TwoLinks, CollidedLink }

    /// <summary>
    /// The warning note puts the boss in PreStartAttack. The start note moves it on only if it
    /// links exactly one note and that note is not yet collided; otherwise both the state and the
    /// sync note stay as the warning left them.
    /// </summary>
    [Theory]
    [InlineData(Start.OneLink, true)]
    [InlineData(Start.TwoLinks, false)]
    [InlineData(Start.CollidedLink, false)]
    public void A_start_note_dives_only_on_a_single_attack_note_not_yet_hit(Start start, bool dives)
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        BossManager.Subscribe();
        var warning = new Note { Param = NoteParam.BossWarringAttack };
        var attack = BossFixture.AttackNote();
        var startNote = new Note
        {
            Param = NoteParam.BossStartAttack,
            linkNotes = start == Start.TwoLinks ? new List<Note> { attack, BossFixture.AttackNote() } : new List<Note> { attack },
        };
        attack.IsCollided = start == Start.CollidedLink;

        Tavik.Application.Events.NodeCross.Call(warning);
        Assert.True(boss.IsState<BossEntity.PreStartAttack>());
        // Checked before the start note is sent, so that the unchanged sync note in the refused
        // cases is known to come from the warning.
        Assert.Same(warning, boss.sync);
        Tavik.Application.Events.NodeCross.Call(startNote);

        Assert.Equal(dives, boss.IsState<BossEntity.StartAttack>());
        Assert.Equal(!dives, boss.IsState<BossEntity.PreStartAttack>());
        // A dive follows the linked attack note, not the start note that triggered it, because
        // hits and misses are reported for the attack note.
        Assert.Same(dives ? attack : warning, boss.sync);
    }

    [Fact]
    public void Attack_notes_do_nothing_after_the_boss_died()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        BossManager.Subscribe();
        BossManager.bossLive = false;

        // MakeBoss leaves the boss in Intro, so still being there shows that the warning was
        // ignored; with a live boss the same note gives PreStartAttack.
        Tavik.Application.Events.NodeCross.Call(new Note { Param = NoteParam.BossWarringAttack });

        Assert.True(boss.IsState<BossEntity.Intro>());
    }

    [Fact]
    public void The_appear_note_raises_the_request_shows_the_boss_and_flies_it_in()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        BossManager.Subscribe();
        var requests = 0;
        Tavik.Application.Events.BossAppearRequest += () => requests++;

        Tavik.Application.Events.NodeCross.Call(new Note { Param = NoteParam.BossAppear });

        Assert.Equal(1, requests);
        Assert.True(BossManager.bossShow);
        Assert.True(boss.IsState<BossEntity.Appear>());
        // Appear is a passing state: within 1.6 s the fly-in has ended and the boss has gone to
        // Idle by itself.
        f.Seconds(1.6f);
        Assert.True(boss.IsState<BossEntity.Idle>());
    }

    public enum Trigger { PreRevive, ReviveAt, ResumeAt, PauseState, ReviveState }

    /// <summary>
    /// With bossShow false the boss must stay in Intro whichever trigger comes. With it true, the
    /// PreRevive event leads to Revive and the other triggers lead to Idle.
    /// </summary>
    [Theory]
    [InlineData(Trigger.PreRevive, false, false)]
    [InlineData(Trigger.PreRevive, true, true)]
    [InlineData(Trigger.ReviveAt, false, false)]
    [InlineData(Trigger.ReviveAt, true, true)]
    [InlineData(Trigger.ResumeAt, true, true)]
    [InlineData(Trigger.PauseState, false, false)]
    [InlineData(Trigger.PauseState, true, true)]
    [InlineData(Trigger.ReviveState, false, false)]
    [InlineData(Trigger.ReviveState, true, true)]
    public void Revive_and_pause_move_the_boss_only_once_it_has_appeared(Trigger trigger, bool shown, bool moves)
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        BossManager.Subscribe();
        // Connects the handlers for the Pause and Revive flow states, which are found by attribute
        // on the type; null is passed because there is no instance to bind.
        SubscribeToGlobalStateAttribute.Subscribe(typeof(BossManager), null);
        // Set after both subscriptions and just before the trigger, so it is the value the
        // handlers see.
        BossManager.bossShow = shown;
        var note = new Note();

        switch (trigger)
        {
            case Trigger.PreRevive: Tavik.Application.Events.PreRevive.Call(note); break;
            case Trigger.ReviveAt: Tavik.Application.Events.ReviveAt.Call(note); break;
            case Trigger.ResumeAt: Tavik.Application.Events.ResumeAt.Call(note); break;
            case Trigger.PauseState: BossFixture.EnterFlow<GlobalStateMachine.Pause>(); break;
            case Trigger.ReviveState: BossFixture.EnterFlow<GlobalStateMachine.Revive>(); break;
        }

        var expected = trigger == Trigger.PreRevive ? boss.IsState<BossEntity.Revive>() : boss.IsState<BossEntity.Idle>();
        Assert.Equal(moves, expected);
        // Together with the line above this rules out a third state: the boss is either in the
        // expected state or still in Intro.
        Assert.Equal(!moves, boss.IsState<BossEntity.Intro>());
    }

    [Fact]
    public void A_level_start_hides_the_boss_flag_and_sends_the_boss_out()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        BossManager.Subscribe();
        // Starts from true, so that the false below must come from the level start.
        BossManager.bossShow = true;

        Tavik.Application.Events.LevelStarted.Call();

        Assert.False(BossManager.bossShow);
        Assert.True(boss.IsState<BossEntity.Outro>());
        Assert.True(boss.model.vfx!.sceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reset_makes_a_new_boss_from_the_preset_and_an_empty_template_keeps_the_previous_one()
    {
        using var f = new BossFixture(bossHp: 120, bossId: 2);
        SmartReference.Runtime.SmartReference.InitWithCustomLoader(new TemplateLoader());
        // The same object is expected back as the boss's data, so the manager hands over the
        // preset's info without copying it.
        var info = new BossItemInfo { id = 2, name = "Voltage Sentinel" };
        var settings = new BossSettings();
        // The key matches the song's bossId, which selects the preset. Entry 3 has a reference
        // without a path, for the case where nothing can be loaded.
        settings.bossDictionary[2] = new BossPreset { Info = info, boss = new SmartReference<SceneObject> { path = BossTemplates.PathOf(2) } };
        settings.bossDictionary[3] = new BossPreset { boss = new SmartReference<SceneObject>() };
        SettingsManager.AddSettings(settings);
        BossManager.Subscribe();
        BossManager.bossLive = false;

        Quarn.Events.PostReset.Call();

        var first = BossManager.MasterBoss;
        Assert.NotNull(first);
        // The flag was set to false before the reset, so true shows that the reset revives it.
        Assert.True(BossManager.bossLive);
        Assert.False(BossManager.bossShow);
        Assert.Same(info, first!.data);
        Assert.Equal(BossType.Boss, info.bossType);
        // Both values are the song's bossHp of 120; the preset holds no health.
        Assert.Equal((120, 120), (first.currentHp, first.maxHp));
        Assert.True(first.IsState<BossEntity.Intro>());
        Assert.True(first.model.sceneObject.ActiveSelf);

        Quarn.Events.PostReset.Call();
        var second = BossManager.MasterBoss!;
        Assert.NotSame(first, second);
        // The old boss is checked after a frame has run, when its destruction has taken effect.
        f.Frames(1);
        Assert.True(first.IsDestroyed);

        // With nothing to load, the reset must not leave the game without a boss: the second one
        // is kept, put back in Intro and hidden again.
        f.Song.bossId = 3;
        BossManager.bossShow = true;
        Quarn.Events.PostReset.Call();
        f.Frames(2);
        Assert.Same(second, BossManager.MasterBoss);
        Assert.True(second.IsState<BossEntity.Intro>());
        Assert.False(BossManager.bossShow);
    }

    /// <summary>Resolves lazy references to the templates registered in code, at once.</summary>
    private sealed class TemplateLoader : ISmartReferenceLoader
    {
        /// <summary>
        /// Gives back the template straight away, and the async form calls back before it returns,
        /// so the boss exists as soon as the reset event has been raised.
        /// </summary>
        public ISmartReferenceLoader.SmartObject Load(string path, Type type) => new(Templates.Load(path), null);

        public void LoadAsync(string path, Type type, Action<ISmartReferenceLoader.SmartObject> callback, CancellationToken token) =>
            callback(new ISmartReferenceLoader.SmartObject(Templates.Load(path), null));
    }
}
