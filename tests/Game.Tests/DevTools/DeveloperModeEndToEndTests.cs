using Game.Tests.Ui;
using Game.Tests.Ui.Driver;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.DevTools;

/// <summary>From the settings screen's hidden gesture, through a restart and the developer panel, to a run that uses what the parameter editor changed.</summary>
[Collection(GameStatics.Name)]
public sealed class DeveloperModeEndToEndTests
{
    /// <summary>Every stored preference of a game, to start the next one with (a restart on the same device).</summary>
    private static List<Action<Engine.MemoryPreferenceStore>> Snapshot(Engine.MemoryPreferenceStore store)
    {
        const string none = "\u0001none";
        var copy = new List<Action<Engine.MemoryPreferenceStore>>();
        foreach (var key in store.Keys.ToList())
        {
            var text = store.GetString(key, none);
            if (text != none) { copy.Add(s => s.SetString(key, text)); continue; }
            var whole = store.GetInt(key, int.MinValue);
            if (whole != int.MinValue) { copy.Add(s => s.SetInt(key, whole)); continue; }
            var number = store.GetFloat(key, float.NaN);
            copy.Add(s => s.SetFloat(key, number));
        }
        return copy;
    }

    private static GameDriver Restart(List<Action<Engine.MemoryPreferenceStore>> stored) =>
        GameDriver.Boot(beforeBoot: w =>
        {
            foreach (var set in stored) set(w.Store);
            ParameterEditorTests.LoadParameters();
        });

    [Fact]
    public void The_gesture_unlocks_the_editor_after_a_restart_and_the_next_run_uses_its_edit()
    {
        List<Action<Engine.MemoryPreferenceStore>> stored;
        using (var first = SettingsScreenTests.OpenSettings())
        {
            SettingsScreenTests.VersionGesture(first, new[] { 3, 1, 3 });
            Assert.True(SettingsManager.parameter.DevelopMode);
            // Developer mode waits for the next start: no editor in this run.
            first.Tap("Settings/Back");
            Assert.True(first.Until(M.IsMenuState, 120));
            first.Frames(30);
            Assert.Empty(first.FindAll("DevlopMode"));
            Assert.Empty(first.FindAll("AdminTools"));
            stored = Snapshot(first.Store);
        }

        using var game = Restart(stored);
        Assert.True(Quarn.Develop.IsEnable());
        Assert.True(game.Until(() => M.IsMenuState() && game.IsTappable("Menu/Start"), 600), game.State);
        ParameterEditorTests.OpenFromDeveloperPanel(game);

        // Open "Ab Test Pools " and "Remote Config " as a developer does, then set three lives and switch the hearts on.
        var rows = game.Find("AdminTools").GetComponent<AdminTools>()!.parent!.Transform;
        Group Header(string name) => Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).SceneObject.GetComponent<Group>())
            .Single(g => g is not null && g.label!.Value == name)!;
        Header("Ab Test Pools ").button!.OnPointerClick();
        Header("Remote Config ").button!.OnPointerClick();
        game.Frames(2);
        var lives = Header("Remote Config ").nodes.OfType<Tavik.Application.UI.Slider>().Single(s => s.label!.Value == "lifes");
        lives._slider!.Value = 3f; // as a drag of the slider does
        Assert.Equal(3, SettingsManager.parameter.lifes);
        var hearts = Header("Ab Test Pools ").nodes.OfType<Tavik.Application.UI.Toggle>().Single(t => t.label!.Value == "hub_game_enable");
        hearts.button!.OnPointerClick();
        Assert.True(SettingsManager.parameter.hub_game_enable);

        game.Tap("AdminTools/Top/Close");
        Assert.True(game.UntilTappable("DevlopMode/Panel/OnOffPanel", 120)); // back on the menu, the developer panel still open
        game.Tap("DevlopMode/Panel/OnOffPanel");
        Assert.True(game.Until(() => game.IsTappable("Menu/Start"), 120));

        game.Play(2, autoplay: true);
        game.Frames(30);
        Assert.Equal(3, Engine.SceneObject.FindObjectsOfType<Tavik.Application.Entities.HeartIcon>().Count(h => h.SceneObject.ActiveInHierarchy));
        Assert.Equal(3, SettingsManager.parameter.Lifes);
    }
}
