/*
 * Covers what the player sees of the boss: low-health effects, hit flash and punch, bullet
 * origins, template content and the menu indicator. The tests set health or a model state
 * directly, step frames and read the renderers, emitters and transforms. The model has a state
 * machine of its own, apart from the boss's, and some visuals also depend on the global flow
 * state. That is why several tests enter Game, Menu or Pause before they look.
 */
using System.Numerics;
using Engine;
using Quarn.Application.Controllers;
using Tavik.Application.Entities;
using Tavik.Application.Prefabs;
using Xunit;
using Templates = Engine.Templates;
using BossEntity = Tavik.Application.Entities.Boss;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.BossFight;

[Collection(GameStatics.Name)]
public sealed class BossModelTests
{
    /// <summary>
    /// The share of health decides: above 0.3 and below 0.7 gives the light lightning, 0.3 or less
    /// gives the heavy lightning with sparks. So 6 of 10 is light and 3 of 10 is heavy. A maximum
    /// of 0 must start nothing, although its current health is also 0.
    /// </summary>
    [Theory]
    [InlineData(10, 10, false, false)]
    [InlineData(10, 7, false, false)] // exactly 0.7 starts nothing
    [InlineData(10, 6, true, false)]
    [InlineData(10, 4, true, false)]
    [InlineData(10, 3, false, true)] // 0.3 is already the heavy effects
    [InlineData(10, 0, false, true)]
    [InlineData(0, 0, false, false)] // a boss without health
    public void Low_health_effects_follow_the_thresholds(int maxHp, int currentHp, bool light, bool heavy)
    {
        using var f = new BossFixture(bossHp: maxHp);
        var boss = f.MakeBoss();
        boss.currentHp = currentHp;
        // The health check runs in the Game flow state, so without this no row would start an
        // effect.
        BossFixture.EnterFlow<GlobalStateMachine.Game>();

        f.Frames(2);

        var vfx = boss.model.vfx!;
        Assert.Equal(light, BossVfx.IsEmitting(vfx.lightning70Effect));
        Assert.Equal(heavy, BossVfx.IsEmitting(vfx.lightning30Effect));
        Assert.Equal(heavy, BossVfx.IsEmitting(vfx.sparksEffect));
    }

    [Fact]
    public void Low_health_is_checked_only_in_the_game_and_a_big_hit_swaps_the_lightning()
    {
        using var f = new BossFixture(bossHp: 100);
        var boss = f.MakeBoss();
        var vfx = boss.model.vfx!;
        // 60 of 100 lies in the light range, yet nothing may start while the flow state is Pause.
        boss.currentHp = 60;
        BossFixture.EnterFlow<GlobalStateMachine.Pause>();
        f.Frames(2);
        Assert.False(BossVfx.IsEmitting(vfx.lightning70Effect));

        BossFixture.EnterFlow<GlobalStateMachine.Game>();
        f.Frames(1);
        Assert.True(BossVfx.IsEmitting(vfx.lightning70Effect));

        // Falls from 0.6 to 0.25 in one step. The light lightning is already running, so it must
        // be stopped as well as the heavy effects started.
        boss.currentHp = 25;
        f.Frames(1);
        Assert.False(BossVfx.IsEmitting(vfx.lightning70Effect));
        Assert.True(BossVfx.IsEmitting(vfx.lightning30Effect));
        Assert.True(BossVfx.IsEmitting(vfx.sparksEffect));
    }

    [Fact]
    public void The_hit_flash_tints_toward_white_and_a_second_hit_restarts_flash_and_punch()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var model = boss.model;
        var shape = model.skinnedMeshRenderers[0];
        // Kept before the first flash, since each blend starts from this colour and amount 0 must
        // restore it exactly.
        var own = shape.Color;

        model.BlinkEffect(1f);
        Assert.Equal(Color.White, shape.Color);
        model.BlinkEffect(0.5f);
        Assert.Equal(Color.Lerp(own, Color.White, 0.5f), shape.Color);
        model.BlinkEffect(0f);
        Assert.Equal(own, shape.Color);

        // Entering the state starts two animations, the flash amount and a scale punch that first
        // shrinks the model below 1.
        model.ChangeState<BossModel.PerfectHit>();
        f.Seconds(0.2f);
        Assert.True(model.GetBlink() > 0.2f);
        Assert.True(model.transform.LocalScale.X < 1f);

        f.Seconds(0.1f);
        // Taken 0.3 s into the first punch. Two frames after the restart the scale must be lower
        // than this, which shows that the punch began again.
        var scale = model.transform.LocalScale.X;
        model.ChangeState<BossModel.PerfectHit>();
        // The flash drops to 0 at the moment of re-entry, before a frame has run.
        Assert.Equal(0f, model.GetBlink());
        f.Frames(2);
        Assert.True(model.transform.LocalScale.X < scale);
        Assert.True(model.GetBlink() < 0.3f);

        // Long enough for both animations to settle, so a restart must not leave a lasting tint or
        // a changed scale.
        f.Seconds(2.6f);
        Assert.Equal(0f, model.GetBlink(), 3);
        Assert.Equal(1f, model.transform.LocalScale.X, 3);
    }

    [Fact]
    public void Bullets_start_from_the_hands_or_from_the_model_without_them()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        // Moves the boss off the origin, so that a fallback returning a zero vector or a local
        // position could not pass.
        boss.transform.LocalPosition = new Vector3(0f, 8f, 0f);

        var left = boss.LeftGenerationPosition();
        var right = boss.RightGenerationPosition();
        Assert.True(left.X < boss.model.transform.Position.X);
        Assert.True(right.X > boss.model.transform.Position.X);

        // Without the left hand the method falls back to the model's world position.
        boss.model.leftGenerationPosition = null;
        Assert.Equal(boss.model.transform.Position, boss.LeftGenerationPosition());
    }

    [Fact]
    public void Each_boss_template_is_its_own_and_plays_every_state_animation()
    {
        using var f = new BossFixture();
        var looks = new HashSet<string>();
        for (var id = 1; id <= 5; id++)
        {
            var template = Templates.Load(BossTemplates.PathOf(id));
            Assert.NotNull(template);
            var boss = f.MakeBoss(id);
            Assert.NotEmpty(boss.model.skinnedMeshRenderers);
            // The renderers must belong to this instance; ones still pointing at the template
            // would tint the wrong object.
            Assert.All(boss.model.skinnedMeshRenderers, r => Assert.True(r.SceneObject.Transform.IsChildOf(boss.model.transform)));
            // Two lookups are tested here: state name to clip name in the dictionary, then clip
            // name to clip in the player. A gap in either fails.
            foreach (var name in new[] { "Idle", "Attack", "AttackLeft", "AttackRight", "Hit", "Death", "Victory" })
                Assert.NotNull(boss.model.animationPlayer!.GetClip(boss.animation!.animationDictionary[name]));
            // Joins the kind and colour of each renderer into one text. The set drops duplicates,
            // so five entries mean that no two bosses look alike.
            looks.Add(string.Join(",", boss.model.skinnedMeshRenderers.Select(r => r.Kind + ":" + r.Color.ToHex())));
        }
        Assert.Equal(5, looks.Count);
    }

    [Fact]
    public void The_boss_animation_settings_hold_the_templates_clip_table()
    {
        using var f = new BossFixture();
        Game.Tests.Settings.GameContent.Use(f.World);

        var settings = Tavik.Application.Managers.SettingsManager.GetSettings<Tavik.Application.Settings.BossAnimationConfig>();

        // Both sides are sorted by key, because a dictionary promises no order and only the pairs
        // matter.
        Assert.Equal(BossTemplates.AnimationTable().animationDictionary.OrderBy(e => e.Key), settings.animationDictionary.OrderBy(e => e.Key));
    }

    [Fact]
    public void The_indicator_bobs_in_the_menu_and_hides_in_the_game()
    {
        using var f = new BossFixture();
        var boss = f.MakeBoss();
        var indicator = boss.sceneObject.GetComponentInChildren<BossIndicator>(true)!;
        Assert.False(indicator.IsShown);

        BossFixture.EnterFlow<GlobalStateMachine.Menu>();
        Assert.True(indicator.IsShown);
        // The boss waits out of view; its indicator stands on the rest line it will come to.
        Assert.Equal(Tavik.Application.Managers.PlayerManager.A, boss.transform.LocalPosition.Y + indicator.transform.LocalPosition.Y, 3);
        // By now the bob has moved the image below its own rest point; the indicator's root is
        // what the height check above measures.
        f.Seconds(0.3f);
        Assert.True(indicator.image!.transform.LocalPosition.Y < 0f);

        BossFixture.EnterFlow<GlobalStateMachine.Game>();
        Assert.False(indicator.IsShown);

        // Once unsubscribed, the boss does not hear of the move to Prepare, a state that would
        // otherwise show the indicator.
        boss.Unsubscribe();
        BossFixture.EnterFlow<GlobalStateMachine.Prepare>();
        Assert.False(indicator.IsShown);

        // A boss whose template arrives after the state was entered shows its indicator when it is subscribed.
        boss.Subscribe();
        Assert.True(indicator.IsShown);
    }
}
