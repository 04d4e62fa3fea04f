/*
 * Checks the start-up work in two halves: the task lists that PlatformServices.Initialize queues
 * on the director, and the RemoteServicesInitialize routine that runs afterwards. Each test builds
 * its own TestWorld, whose store, analytics log and local services record what the code did.
 * RunServices starts the routine and steps frames until it completes, and remote parameters may
 * still arrive in later frames. The tests share one xunit collection, so they do not run in
 * parallel with each other over the static managers.
 */
using Engine;
using StartupDirector = Quarn.Managers.Director;
using Tavik.Platform;

namespace Game.Tests.Boot;

[Collection(GameStatics.Name)]
public sealed class StartupTaskTests
{
    /// <summary>
    /// Turns a queued delegate into "DeclaringType.Method", so that the order can be compared as
    /// text; renaming a queued method therefore breaks the list below.
    /// </summary>
    private static string Name(StartupDirector.TaskInit task) => task.Method.DeclaringType!.Name + "." + task.Method.Name;

    [Fact]
    public void InitializeQueuesTheSixteenPreTasksInOrderAndTheRegionCheckAsTheOnlyPostTask()
    {
        using var world = new TestWorld();

        PlatformServices.Initialize();

        Assert.Equal(new[]
        {
            "AnalyticsManager.Initialize", "AssetsManager.InitializeAsset", "PlatformServices.InternetChecking",
            "PlatformServices.AdsInitialize", "PlatformServices.AdsFetch", "PlatformServices.AttributionAdRevenueInitialize",
            "PlatformServices.TrackingConsentInitialize", "AssetsManager.InitializePlayer", "AssetsManager.InitializeGunPreview",
            "AssetsManager.InitializeCanvas", "AssetsManager.InitializeScreenUI", "AssetsManager.InitializePanelUI",
            "AssetsManager.InitializePopupUI", "AssetsManager.InitializeDebugUI", "BossManager.InitPools", "AssetsManager.CanvasActive",
        }, StartupDirector.PreInitialize.Select(Name));
        Assert.Equal(new[] { "PlatformServices.Restrict" }, StartupDirector.PostInitialize.Select(Name));
        Assert.Equal(new[] { "register_ad_network_attribution", "conversion_value" }, world.Analytics.OfKind("consent").Select(r => r.Name));
        Assert.Equal(3L, world.Analytics.OfKind("consent").Last().Parameters.Single().Value);
    }

    private static void RunServices(TestWorld world)
    {
        // Steps at most until the 20-frame limit, then demands success, so a routine that hangs
        // and one that throws fail on different lines.
        var run = Routines.Start(PlatformServices.RemoteServicesInitialize);
        Assert.True(world.FramesUntil(() => run.IsCompleted, 20));
        Assert.True(run.IsCompletedSuccessfully);
    }

    [Fact]
    public void UserIdIsStoredOnceFromTheInstanceIdAndHandedToTheAdService()
    {
        using var world = new TestWorld();

        // The second run stands for a later start with the id already stored: it must neither ask
        // for the instance id again nor repeat the mediation and loading events.
        RunServices(world);
        RunServices(world);

        Assert.Equal("LAS-" + TestWorld.InstanceId, world.Store.GetString(world.Stored("UserId")));
        Assert.Equal(1, world.LocalServices.InstanceIdRequests);
        Assert.Equal("LAS-" + TestWorld.InstanceId, world.Analytics.OfKind("mediation").Single().Parameters.Single().Value);
        Assert.Single(world.Analytics.OfKind("event"), r => r.Name == "fn_loading_start");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyInstanceIdIsNotStoredAsAPermanentUserId(string instanceId)
    {
        using var world = new TestWorld();
        // Replaces the local services with ones that return a blank id; the returned object is
        // kept so its own requests can be counted.
        var local = world.Backends.UseLocal(world.Analytics, instanceId);

        RunServices(world);
        Assert.False(world.Store.HasKey(world.Stored("UserId")));
        Assert.Empty(world.Analytics.OfKind("mediation"));

        // The next start asks again, and a real id is then kept.
        world.Backends.UseLocal(world.Analytics, "later-id");
        RunServices(world);
        Assert.Equal("LAS-later-id", world.Store.GetString(world.Stored("UserId")));
        // Stays at 1 because the second run asked the replacement services, not this object.
        Assert.Equal(1, local.InstanceIdRequests);
    }

    [Fact]
    public void ServiceStartUpAnnouncesEveryRemoteKeyThenFinishesWhenTheFetchEnds()
    {
        using var world = new TestWorld();
        Engine.Assets.AssetPackages.Current.ContentRoot = GameBootTests.ContentRoot();
        // The defaults must be saved before the run, because the announced keys are compared with
        // DefaultValues, order included.
        Tavik.Application.Managers.SettingsManager.parameter.SaveDefaultValues();
        var keys = new List<string>();
        var finished = 0;
        Quarn.Events.RemoteParametersReceived += key => keys.Add(key);
        Tavik.Application.Events.RemoteParameterFinished += () => finished++;

        RunServices(world);
        // The routine ends before the fetch does, so no key has been announced yet; the keys and
        // the finish event come within the next five frames.
        Assert.Empty(keys);
        world.Frames(5);

        Assert.Equal(Tavik.Application.Managers.SettingsManager.parameter.DefaultValues.Select(p => p.Key), keys);
        // Guards the comparison above, which two empty lists would also pass.
        Assert.NotEmpty(keys);
        Assert.Equal(1, finished);
        Assert.True(!world.Errors.Any(), string.Join("\n", world.Entries.Where(e => e.Channel >= ConsoleChannel.Error).Select(e => e.Message + " " + e.Exception)));
    }

    [Fact]
    public void FailedDependencyCheckIsLoggedAndSkipsTheRemoteConfiguration()
    {
        using var world = new TestWorld();
        world.LocalServices.Dependencies = DependencyStatus.UnavailableMissing;
        var announced = 0;
        Tavik.Application.Events.RemoteParameterFinished += () => announced++;

        // A failed check does not fail the routine: RunServices still asserts success, and the
        // failure shows in the error log and in the missing id and events.
        RunServices(world);
        world.Frames(5);

        Assert.Contains(world.Errors, e => e.Contains("UnavailableMissing", StringComparison.Ordinal));
        Assert.Equal(0, announced);
        Assert.False(world.Store.HasKey(world.Stored("UserId")));
        Assert.Empty(world.Analytics.OfKind("event"));
    }
}
