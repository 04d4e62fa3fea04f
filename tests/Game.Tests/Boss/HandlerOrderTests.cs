using Engine;
using Game.Tests.Run;
using Game.Tests.Settings;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Xunit;
using BossEntity = Tavik.Application.Entities.Boss;

namespace Game.Tests.BossFight;

[Collection(GameStatics.Name)]
public sealed class HandlerOrderTests
{
    /// <summary>
    /// A killing hit on the attack note during a dive: the boss's own hit handler (subscribed when the boss is loaded,
    /// after every manager) runs before the judgement's damage (subscribed at start-up), so the dive is cut short
    /// first and the death comes last. Subscribed the other way round the boss would end in its attack's end.
    /// </summary>
    [Theory]
    [InlineData(false, "DeathInGame")]
    [InlineData(true, "EndAttack")]
    public void A_killing_hit_during_a_dive_ends_in_death(bool bossBeforeManagers, string finalState)
    {
        using var f = new BossFixture(bossHp: 1);
        GameContent.Use(f.World);
        AssetsManager.ResetForTests();
        var opening = AssetsManager.InitializeAsset();
        Assert.True(f.World.FramesUntil(() => opening.IsCompleted, 600), "the package did not open");
        CounterManager.values = new Tavik.Application.Data.Counter.Values();
        BossEntity boss;
        if (bossBeforeManagers)
        {
            boss = f.MakeBoss();
            ManagerWiring.SubscribeManagers();
        }
        else
        {
            ManagerWiring.SubscribeManagers();
            boss = f.MakeBoss();
        }
        var note = BossFixture.AttackNote(NoteParam.UnitLeft, block: 1);
        boss.ChangeState<BossEntity.StartAttack>(note);
        f.Frames(10);
        var gun = new SceneObject("Gun").AddComponent<Gun>();
        gun.transform.Position = new System.Numerics.Vector3(note.PositionX, 0f, 0f);
        note.IsCollided = true;

        Tavik.Application.Events.PlayerHitNote.Call(gun, note);

        Assert.Equal(finalState, boss.GetCurrentNameState());
        Assert.Single(f.Defeats);
        Assert.False(BossManager.bossLive);
    }
}
