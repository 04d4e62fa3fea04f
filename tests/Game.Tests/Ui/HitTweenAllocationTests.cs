using Engine;
using Game.Tests.BossFight;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using HealthBar = Tavik.Application.Panels.HealthBar;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.Ui;

/// <summary>The hit reactions that run many times a song build their tweens without allocating once warm.</summary>
[Collection(GameStatics.Name)]
public sealed class HitTweenAllocationTests
{
    // Hits every few frames, some cut short by the next; only the reaction itself is measured (the frames also
    // run other components).
    private static long Hits(Action hit, Action<int> frames, int count)
    {
        var bytes = 0L;
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            hit();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames(i % 2 == 0 ? 3 : 60);
        }
        return bytes;
    }

    [Fact]
    public void A_boss_hit_on_the_health_bar_allocates_nothing_once_warm_and_still_counts_down()
    {
        using var ui = new UiWorld();
        var obj = new SceneObject("Boss");
        obj.SetActive(false);
        var boss = obj.AddComponent<Boss>();
        boss.maxHp = boss.currentHp = 100000;
        BossManager.MasterBoss = boss;
        BossManager.bossLive = true;
        BossManager.bossShow = true;
        ui.Flow.SwitchToState("Game");
        var bar = ui.Exact<HealthBar>();
        void Hit() => bar.OnPreTakeDamage(boss.currentHp, 10, PerfectType.Good);

        Hits(Hit, ui.Frames, 10);
        Assert.Equal(0, Hits(Hit, ui.Frames, 10));

        ui.Frames(60);
        Assert.Equal("99,990", bar.healthValue!.Value); // the shown count runs from the hit points to them less the hit
        Assert.Equal(bar.blueColor, bar.healthValue.Color);
        Assert.Equal(bar.whiteColor.WithAlpha(0.5f), bar.glowBg!.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boss_models_hit_punch_allocates_nothing_once_warm_and_returns_to_the_songs_scale(bool perfect)
    {
        using var f = new BossFixture();
        var model = f.MakeBoss().model;
        // A good hit as well as a perfect one: with a window's uneven frame times the autoplay's hits are not all perfect.
        void Hit()
        {
            if (perfect) model.ChangeState<BossModel.PerfectHit>();
            else model.ChangeState<BossModel.GoodHit>();
        }
        // The machine's history grows up to its cap by design; fill it first.
        for (var i = 0; i < 2 * Quarn.StateMachine<BossModel.BaseState>.HistoryDepth; i++) model.Machine.SaveCurrentStateToHistory();

        Hits(Hit, f.Frames, 10);
        Assert.Equal(0, Hits(Hit, f.Frames, 10));

        f.Seconds(3f);
        Assert.Equal(1f, model.transform.LocalScale.X, 3);
    }
}
