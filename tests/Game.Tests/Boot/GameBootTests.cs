/*
 * Boots the game in a test world and checks the first state, the loading progress, and how
 * start-up copes with failed services, failed saves and a country restriction. BootRun does the
 * shared work: it points the content and settings at a folder, installs the scenes, then steps
 * frames until loading finishes, a stop message appears or the test's own condition holds. What it
 * recorded on the way is read afterwards. CountryServer and CountingHandler answer the country
 * lookup locally, so a test controls the reply and can count the requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Tavik;
using Tavik.Application.Managers;
using Tavik.Platform;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Boot;

/// <summary>A local HTTP server on 127.0.0.1 that answers every GET with one status and body and counts the requests.</summary>
internal sealed class CountryServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly int _status;
    private readonly string _body;
    /// <summary>
    /// Raised by the serving task and read by the test, hence the Interlocked and Volatile access.
    /// </summary>
    private int _requests;

    public CountryServer(string body, int status = 200)
    {
        _body = body;
        _status = status;
        // The listener's prefix needs a definite port number. Binding to port 0 makes the system
        // pick a free one, and the probe is stopped so that the listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = "http://127.0.0.1:" + port + "/json/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        // Not awaited: Serve runs until it waits for the first request, then the constructor
        // returns and the loop goes on in the background.
        _ = Serve();
    }

    public string Address { get; }
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener in Dispose makes the pending wait fail with one of these
            // exceptions. Returning here ends the loop quietly.
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before the answer is written, so a client that has its answer is already
            // included in Requests.
            Interlocked.Increment(ref _requests);
            var bytes = Encoding.UTF8.GetBytes(_body);
            context.Response.StatusCode = _status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}

/// <summary>
/// Tests of one xUnit collection don't run in parallel with each other. These need that, because
/// they set static members such as IpCheck.ServiceAddress and LevelsManager.isTutorial.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class GameBootTests
{
    /// <summary>The repository's content folder (the app copies it beside itself; the tests read it in place).</summary>
    internal static string ContentRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    /// <summary>The boot of the shipped game from the content folder <paramref name="contentRoot"/>.</summary>
    internal sealed class BootRunner(TestWorld world, string contentRoot)
    {
        /// <summary>
        /// The initializer runs the whole boot, so a BootRunner is finished once constructed. The
        /// wrapper lets other test classes use the private BootRun.
        /// </summary>
        private readonly BootRun _run = new(world, contentRoot: contentRoot);
        public string? FirstState => _run.FirstState;
        public int FinishLoaded => _run.FinishLoaded;
    }

    /// <summary>The boot from the splash on, with the progress and the first state recorded.</summary>
    private sealed class BootRun
    {
        /// <summary>
        /// Holds the values in the order they were raised, from the moment Run subscribes.
        /// </summary>
        public readonly List<float> Progress = new();
        /// <summary>
        /// Scaled world time in seconds, or null if no state was entered before the run ended.
        /// </summary>
        public double? FirstStateAt;
        public string? FirstState;
        public double? FinishLoadedAt;
        public int FinishLoaded;

        /// <summary>
        /// Returns only when the boot has ended or run out of frames. Without a content root it
        /// uses the repository's folder; stopWhen adds an end condition for boots that are meant to
        /// hang before loading finishes.
        /// </summary>
        public BootRun(TestWorld world, Func<bool>? stopWhen = null, string? contentRoot = null)
        {
            var content = contentRoot ?? ContentRoot();
            Engine.Assets.AssetPackages.Current.ContentRoot = content;
            // The settings source is static, so it is replaced only for this boot. The finally
            // block puts it back even when an assertion in Run throws, and later tests then read
            // their settings as before.
            var frameworkSource = Quarn.Platform.SettingsManager.source;
            Quarn.Platform.SettingsManager.source = folder => Quarn.Settings.SettingsAssets.ReadFolder(Path.Combine(content, folder));
            try
            {
                Run(world, stopWhen);
            }
            finally
            {
                Quarn.Platform.SettingsManager.source = frameworkSource;
            }
        }

        /// <summary>
        /// The result of the last wait is not checked. A boot that doesn't end within 3000 frames
        /// returns with what was recorded so far, and the caller's assertions on FirstState and
        /// FinishLoaded have to catch it.
        /// </summary>
        private void Run(TestWorld world, Func<bool>? stopWhen)
        {
            GameScenes.Install();
            // Kept so that the replacement can be recognised by reference. If no new holder
            // appears within 30 frames, the boot has not started and the test fails here.
            var holder = Quarn.Events.ApplicationLoadedStep;
            // The boot binds the event holders anew: subscribe to the new objects in the frame they appear.
            Assert.True(world.FramesUntil(() => !ReferenceEquals(holder, Quarn.Events.ApplicationLoadedStep), 30));
            Quarn.Events.ApplicationLoadedStep += v => Progress.Add(v);
            Tavik.Application.Events.FinishLoaded += () =>
            {
                FinishLoaded++;
                FinishLoadedAt = world.Runtime.ScaledTime;
            };
            // Polled while the frames run, and it records as well as tests: the first poll that
            // finds a state stores its name and time. Later state changes don't overwrite them.
            bool Done()
            {
                if (FirstState is null && M.HasInstanceState())
                {
                    FirstState = M.GetInstanceCurrentState()!.GetName();
                    FirstStateAt = world.Runtime.ScaledTime;
                }
                // A file the game cannot run without stops the boot behind its message.
                return FinishLoaded > 0 || stopWhen?.Invoke() == true || StopFault.Of(world.Runtime).Message is not null;
            }
            // The world's frames wait for the start-up's work off the main thread (reads, decoding), as the headless
            // host does, so the boot takes the same frames on any machine.
            world.FramesUntil(Done, 3000);
        }
    }

    [Theory]
    [InlineData(false, "Menu")]
    [InlineData(true, "Tutorial")]
    public void HeadlessBootReachesTheFirstStateWithProgressEndingAtOneHundredOnce(bool tutorialPending, string first)
    {
        using var world = new TestWorld(develop: true);
        // Set before the boot, which chooses between Menu and Tutorial by it.
        LevelsManager.isTutorial = tutorialPending;

        var run = new BootRun(world);
        // Ten more frames give a second FinishLoaded or a late progress value the chance to show
        // up before the counts are checked.
        world.Frames(10);

        Assert.Equal(first, run.FirstState);
        Assert.Equal(1, run.FinishLoaded);
        // Loading finishes about one second after the first state is entered. At 60 frames a
        // second the margin of 0.05 s is three frames.
        Assert.InRange(run.FinishLoadedAt!.Value - run.FirstStateAt!.Value, 0.95, 1.05);
        Assert.True(M.IsApplicationLoaded);
        Assert.True(Quarn.Managers.Director.isDirectorLoaded);

        Assert.Equal(0f, run.Progress[0]);
        Assert.Equal(100f, run.Progress[^1]);
        Assert.Single(run.Progress, v => v == 100f);
        // Compares each value with the next. The list begins with two zeros, so 0, 0, 5, 10 would
        // give the pairs (0,0), (0,5) and (5,10); the first is skipped and the others must rise.
        Assert.True(run.Progress.Zip(run.Progress.Skip(1)).Skip(1).All(p => p.Second > p.First), "progress rises after the second 0");
        // The expected count follows the three lists, so a new initializer needs no change here.
        // The 7 covers the values that don't come from those lists and must change if the boot
        // reports more or fewer of them.
        Assert.Equal(Quarn.Managers.Director.PreInitialize.Count + Quarn.Managers.Director.PostInitialize.Count +
                     Quarn.Managers.Director.initializationTypes.Count + 7, run.Progress.Count);

        Assert.True(!world.Errors.Any(), string.Join("\n", world.Entries.Where(e => e.Channel >= ConsoleChannel.Error).Select(e => e.Message + " " + e.Exception)));
        // Also catches messages logged below error level that speak of an error or exception.
        Assert.DoesNotContain(world.Entries, e => e.Message.Contains("error", StringComparison.OrdinalIgnoreCase) ||
                                                  e.Message.Contains("exception", StringComparison.OrdinalIgnoreCase));
        // The loading screen goes two seconds after FinishLoaded.
        Assert.NotNull(SceneObject.FindFirstObjectOfType<Tavik.Application.Screens.Preloader>(true));
        // With the ten frames already run this makes 135, or 2.25 s at 60 frames a second.
        world.Frames(125);
        Assert.Null(SceneObject.FindFirstObjectOfType<Tavik.Application.Screens.Preloader>(true));
    }

    [Fact]
    public void AFailedDependencyCheckStillReachesTheFirstState()
    {
        using var world = new TestWorld(develop: true);
        world.LocalServices.Dependencies = DependencyStatus.UnavailableOther;

        var run = new BootRun(world);

        Assert.Equal("Menu", run.FirstState);
        Assert.Equal(1, run.FinishLoaded);
        Assert.Equal("Could not resolve all service dependencies: UnavailableOther", Assert.Single(world.Errors));
        // With the dependencies unresolved, no analytics event is sent and remote config gets no
        // service, yet the game itself goes on.
        Assert.Empty(world.Analytics.OfKind("event"));
        Assert.Null(Tavik.Application.Data.RemoteConfigReader.service);
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("full disk")]
    public void SavesThatFailDuringBootStillReachTheMenuAndAreReportedOnce(string damage)
    {
        using var world = new TestWorld();
        // Set before the boot, so its saves fail from the start. The two cases differ in exception
        // type and must lead to the same result.
        world.Store.SaveFailure = damage == "full disk"
            ? new IOException("No space left on device")
            : new UnauthorizedAccessException("Access to the path is denied.");

        var run = new BootRun(world);
        // The notice goes to whoever listens once the game has booted: the notification popup, or (when an earlier
        // boot in this process left the popups subscribed elsewhere) the recorder added here.
        var heard = new List<string>();
        Tavik.Application.Events.Notification += (message, _) => heard.Add(message);
        world.Frames(30);

        Assert.Equal("Menu", run.FirstState);
        Assert.Equal(1, run.FinishLoaded);
        var failures = PreferenceSaveFailures.Of(world.Runtime);
        // Guards the check that follows: if only one save had failed, a single logged error would
        // not show that repeated failures are reported once.
        Assert.True(failures.Count > 1, "the boot saves more than once");
        var error = Assert.Single(world.Errors);
        Assert.StartsWith("The progress cannot be saved", error, StringComparison.Ordinal);
        var popup = SceneObject.FindFirstObjectOfType<Tavik.Application.Popups.Notification>();
        // False when there is no popup, when it is hidden or when it shows another text.
        var shown = popup is { SceneObject.ActiveInHierarchy: true } && popup.text?.Value == SaveFailureNotice.Message;
        // The notice may arrive by either route, so both are added up; the sum must be 1, which
        // rules out a lost notice as well as a repeated one.
        Assert.Equal(1, heard.Count(m => m == SaveFailureNotice.Message) + (shown ? 1 : 0));
    }

    [Fact]
    public void ACountryAnswerOfCnHaltsStartUpBehindTheModalUntilQuit()
    {
        using var server = new CountryServer("{\"ip\":\"1.2.3.4\",\"country\":\"CN\"}");
        using var world = new TestWorld(develop: true);
        IpCheck.ServiceAddress = server.Address;

        // FinishLoaded never comes in this case, so the run ends when the modal object appears.
        var run = new BootRun(world, stopWhen: () => SceneObject.Find("AndroidMessagePopup") is not null);

        Assert.Equal(1, server.Requests);
        Assert.True(IpCheck.Instance.IsChina);
        // The halt comes before the first state, and the director has not finished loading either.
        Assert.Null(run.FirstState);
        Assert.Equal(0, run.FinishLoaded);
        Assert.False(Quarn.Managers.Director.isDirectorLoaded);
        var popup = (LocalMessagePopup)world.Backends.MessagePopup;
        Assert.Equal(new[] { "Sorry!", "Brazenloop is currently not supported in your region. Please wait for future updates.", "Quit" }, popup.Texts());
        Assert.NotNull(SceneObject.Find("AndroidMessagePopup"));
        // The loading screen stays up behind the modal.
        Assert.True(SceneObject.FindFirstObjectOfType<Tavik.Application.Screens.Preloader>()?.SceneObject.ActiveInHierarchy);

        // Pressing the button asks for the quit at once; the modal object is gone within the next
        // two frames.
        Assert.True(popup.PressButton());
        Assert.True(PlatformServices.quitOK);
        Assert.True(world.Runtime.QuitRequested);
        world.Frames(2);
        Assert.Null(SceneObject.Find("AndroidMessagePopup"));
    }

    /// <summary>
    /// Runs the lookup alone, without a boot. Frames are stepped until the request completes, and
    /// an answer that takes more than 500 frames fails the test.
    /// </summary>
    private static bool Lookup(TestWorld world)
    {
        IpCheck.Instance.SendRequest();
        Assert.True(world.FramesUntil(() => IpCheck.Instance.request!.IsCompleted, 500));
        return IpCheck.Instance.IsChina;
    }

    /// <summary>
    /// Only the first case restricts. The third differs from it by one space after the colon, so
    /// the match is on the exact text; the fourth has the right text but status 500. The last names
    /// CN too, but its 65,536 padding characters make it too long to be accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"country\":\"CN\"}", 200, true)]
    [InlineData("{\"country\":\"US\"}", 200, false)]
    [InlineData("{\"country\": \"CN\"}", 200, false)]
    [InlineData("{\"country\":\"CN\"}", 500, false)]
    [InlineData("{\"country\":\"CN\", \"pad\": \"<64 KB>\"}", 200, false)]
    public void TheLookupRestrictsOnlyOnASuccessfulAnswerNamingCnExactly(string body, int status, bool restricted)
    {
        // An answer without end is not read whole: anything past a few KB fails the lookup.
        using var server = new CountryServer(body.Replace("<64 KB>", new string('x', 64 * 1024), StringComparison.Ordinal), status);
        using var world = new TestWorld();
        IpCheck.ServiceAddress = server.Address;

        Assert.Equal(restricted, Lookup(world));
        Assert.Equal(1, server.Requests);
        // A refused or failed answer must not be logged as an error either.
        Assert.True(!world.Errors.Any(), string.Join("\n", world.Entries.Where(e => e.Channel >= ConsoleChannel.Error).Select(e => e.Message + " " + e.Exception)));
    }

    [Fact]
    public void AnUnreachableLookupLeavesTheGameUnrestricted()
    {
        using var world = new TestWorld();
        // The server is disposed at the end of this statement, which leaves an address where
        // nothing listens any more.
        using (var server = new CountryServer("{}")) IpCheck.ServiceAddress = server.Address;
        Assert.False(Lookup(world));
        Assert.True(!world.Errors.Any(), string.Join("\n", world.Entries.Where(e => e.Channel >= ConsoleChannel.Error).Select(e => e.Message + " " + e.Exception)));
    }

    /// <summary>
    /// Either reason is enough to skip the lookup: the first case has the restriction on but no
    /// address, the second an address but the restriction off.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("http://127.0.0.1:9/json/", false)]
    public void NoAddressOrRestrictionOffMakesNoRequestAndRestrictNothing(string address, bool restrictionOn)
    {
        using var world = new TestWorld();
        var handler = new CountingHandler();
        // This handler would answer CN, so a request made by mistake shows up both in its count
        // and in IsChina.
        IpCheck.Handler = handler;
        IpCheck.ServiceAddress = address;
        SettingsManager.parameter.china_restriction = restrictionOn;

        var check = Routines.Start(PlatformServices.InternetChecking);
        // Lets the checking routine finish before Restrict starts, which is the order the test
        // relies on.
        world.Frames(3);
        var restrict = Routines.Start(PlatformServices.Restrict);

        Assert.True(check.IsCompletedSuccessfully);
        Assert.True(restrict.IsCompletedSuccessfully);
        Assert.Equal(0, handler.Requests);
        Assert.False(IpCheck.Instance.IsChina);
        var reachability = world.Backends.Reachability;
        // Watching the connection does not depend on the country lookup and starts even though
        // that was skipped.
        Assert.True(reachability.IsStarted);
        Assert.Equal((2.5f, 5f, 3f), (reachability.RequestTimeout, reachability.ConnectedInterval, reachability.DisconnectedInterval));
        Assert.True(Quarn.Packages.Incentivized.isInternetReachable());
        ((LocalReachability)reachability).Connected = false;
        // No frame runs after the change, so the delegate must read the current connection state
        // and not a value kept from before.
        Assert.False(Quarn.Packages.Incentivized.isInternetReachable());
    }

    /// <summary>
    /// Takes the place of the network: it returns a finished response at once, and each call adds
    /// to Requests.
    /// </summary>
    private sealed class CountingHandler : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"country\":\"CN\"}") });
        }
    }
}
