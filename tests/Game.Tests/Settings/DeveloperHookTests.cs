using Engine;
using Quarn;
using Tavik.Application.Managers;
using Tavik.Application.Popups;

namespace Game.Tests.Settings;

/// <summary>What switching developer mode does beyond the frame-rate popup: the debug console's trigger and the attribution's debug logging.</summary>
[Collection(GameStatics.Name)]
public sealed class DeveloperHookTests
{
    [Fact]
    public void Developer_mode_makes_the_console_trigger_once_and_switching_it_off_hides_it()
    {
        using var world = new TestWorld();
        SettingsManager.Subscribe();

        Quarn.Events.DevelopEnabled.Call();
        var trigger = DebugConsole.FindTrigger();
        Quarn.Events.DevelopEnabled.Call();

        Assert.NotNull(trigger);
        Assert.Same(trigger, DebugConsole.FindTrigger());
        Assert.Single(SceneObject.FindObjectsOfType<DebugConsoleTrigger>(includeInactive: true));
        Assert.True(trigger!.SceneObject.ActiveSelf);

        Quarn.Events.DevelopDisabled.Call();
        Assert.False(trigger.SceneObject.ActiveSelf);
        Quarn.Events.DevelopDisabled.Call(); // already off: nothing
        Assert.False(trigger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_trigger_opens_a_panel_of_the_newest_console_lines()
    {
        using var world = new TestWorld();
        DebugConsole.Initialize();
        var trigger = DebugConsole.FindTrigger()!;
        EngineConsole.Log("first line");
        EngineConsole.LogError("a failure\nwith a second line");

        trigger.Toggle();
        world.Frames(1);

        Assert.True(trigger.IsOpen);
        Assert.Equal(new[] { "  first line", "E a failure with a second line" }, DebugConsole.Lines);
        var shown = SceneObject.FindFirstObjectOfType<DebugConsoleLines>()!.Shown.Where(l => l.Length > 0);
        Assert.Equal(new[] { "  first line", "E a failure with a second line" }, shown);
        Assert.NotNull(world.Entries.SingleOrDefault(e => e.Message == "first line")); // still written to the console
        trigger.SceneObject.SetActive(false);
        Assert.False(trigger.IsOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_the_record_sets_attribution_debug_logging_and_the_trigger_from_developer_mode(bool develop)
    {
        using var world = new TestWorld();
        DebugConsole.Initialize();
        var trigger = DebugConsole.FindTrigger()!;
        trigger.SceneObject.SetActive(!develop);
        SettingsManager.parameter.DevelopMode = develop;
        SettingsManager.parameter.Save();

        SettingsManager.Load();

        var attribution = PlatformBackends.Current.Attribution;
        Assert.Equal((develop, develop), (attribution.DebugLogging, attribution.AdRevenueDebugLogging));
        Assert.Equal(develop, Develop.IsEnable());
        // On: the trigger shows (it was hidden). Off: it is left as it was (shown); the disabled handler takes it off.
        Assert.True(trigger.SceneObject.ActiveSelf);
    }
}
