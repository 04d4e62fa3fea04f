using Engine.UI;
using Tavik.Application.Managers;
using HealthBar = Tavik.Application.Panels.HealthBar;

namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class ScratchTests
{
    [Fact]
    public void Print()
    {
        using var ui = new UiWorld();
        var obj = new Engine.SceneObject("Boss");
        obj.SetActive(false);
        var boss = obj.AddComponent<Tavik.Application.Entities.Boss>();
        boss.maxHp = 100; boss.currentHp = 100;
        BossManager.MasterBoss = boss; BossManager.bossShow = true; BossManager.bossLive = true;
        ui.Flow.SwitchToState("Game");
        var bar = ui.Exact<HealthBar>();
        SongsManager.currentItem = new Tavik.Application.Data.Items.SongItem { bossHp = 10 };
        bar.OnBossAppearRequest();
        ui.Frames(130);
        var root = bar.root!.GetComponent<RectTransform>()!;
        var body = root.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        Assert.Fail($"root {root.CanvasRect} pivot {root.Pivot} anchors {root.AnchorMin} {root.AnchorMax} pos {root.AnchoredPosition} body {body.CanvasRect} screen {Engine.Runtime.Current.Screen.Width}x{Engine.Runtime.Current.Screen.Height}");
    }
}
