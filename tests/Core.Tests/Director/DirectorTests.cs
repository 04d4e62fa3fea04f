/*
 * Runs the start-up sequence of the Director on a small fixture game and checks its step order,
 * progress values, logging, failure handling and event forwarding. A test typically builds a
 * StartupRun, adds tasks to the Director's static lists and calls Load, which steps frames until
 * isDirectorLoaded is set or the frame limit is reached. The run then holds the progress values,
 * named events and log entries, while Journal holds what the managers did. A static constructor
 * runs once per process, so a test that checks a manager's initialisation needs a manager class no
 * other test has touched.
 */
using Engine;
using Quarn;
using Quarn.Managers;
using Quarn.Toolkit;
using Tavik.Fixtures.Startup.Managers;

namespace Core.Tests.Startup;

[Collection(CoreStatics.Name)]
public sealed class DirectorTests
{
    /// <summary>
    /// The name is recorded as soon as the task is invoked, before it waits a frame, so the journal
    /// shows the order in which tasks start.
    /// </summary>
    private static Director.TaskInit Task(List<string> journal, string name) => async () =>
    {
        journal.Add(name);
        await Frames.NextFrame();
    };

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 2)]
    public void ProgressRunsFromZeroToExactlyOneHundredRaisedOnceAfterApplicationFinished(int pre, int post, int managers)
    {
        // The same manager is listed several times; progress counts table entries, although its
        // static constructor can run only once.
        using var run = new StartupRun(Enumerable.Repeat(nameof(CountedManager), managers).ToArray());
        var tasks = new List<string>();
        for (var i = 0; i < pre; i++) Director.PreInitialize.Add(Task(tasks, "pre" + i));
        for (var i = 0; i < post; i++) Director.PostInitialize.Add(Task(tasks, "post" + i));

        run.Load();

        // Each task and each manager entry counts once, on top of a constant 5. With no tasks or
        // managers the expected values are 0, 0, 20, 40, 60, 80, 100: the leading zero and then v
        // from 0 to 5. The lists are compared exactly, so the formula must divide before it
        // multiplies; another order could round differently.
        float count = pre + post + managers + 5;
        var expected = new List<float> { 0f };
        for (var v = 0; v <= count; v++) expected.Add(v / count * 100f);
        Assert.Equal(expected, run.Progress);
        Assert.Single(run.Progress, v => v == 100f);
        Assert.Equal("ApplicationFinished", run.Events[^2].Split(' ')[0]);
        Assert.StartsWith("progress 100 ", run.Events[^1]);
        Assert.True(Director.isDirectorLoaded);
        Assert.True(Director.isDirectorStarted);
        Assert.Empty(run.Exceptions);
    }

    [Fact]
    public void TheStepsRunInOrderOnePerFrameAndEveryManagerLogsItsLine()
    {
        using var run = new StartupRun(nameof(AlphaManager), nameof(BetaManager));
        var tasks = new List<string>();
        Director.PreInitialize.Add(Task(tasks, "pre"));
        Director.PostInitialize.Add(Task(tasks, "post"));

        run.Load();

        // Pre- and post-tasks have no step name of their own; they are checked through the tasks
        // list below.
        Assert.Equal(new[]
        {
            "ApplicationStarted", "SettingLoad", "CollectInitializationTypes", "BaseGlobalStateMachine.Initialize",
            "BaseUIStateMachine.Initialize", "AlphaManager", "BetaManager", "ScenePrepared", "ApplicationLoaded", "ApplicationFinished",
        }, run.StepNames);
        var runtimeInit = run.InfoLines.Where(m => m.Contains(" Runtime init ")).ToArray();
        Assert.Equal(2, runtimeInit.Length);
        Assert.Contains(" Runtime init Tavik.Fixtures.Startup.Managers.AlphaManager with total time: 0.0000", runtimeInit[0]);
        // Only the first manager's total is known to be zero; the second's depends on the run, so
        // its number is not compared.
        Assert.Contains(" Runtime init Tavik.Fixtures.Startup.Managers.BetaManager with total time: ", runtimeInit[1]);
        Assert.Equal(new[] { "pre", "post" }, tasks);
        // Beta subscribed after Alpha, so it handles the shared event first.
        Assert.Equal(new[] { "init Alpha", "init Beta", "Beta handles ApplicationLoaded", "Alpha handles ApplicationLoaded" }, Journal.Entries);
        Assert.Empty(run.Exceptions);
    }

    [Fact]
    public void AManagerRunsItsStaticInitialisationAtItsTurnNotWhenTheDirectorCollectsIt()
    {
        using var run = new StartupRun(nameof(CountedManager), "NotThereManager");

        // Called without a load, so only the collecting is exercised. A table entry that names no
        // known class is dropped with a warning, and the others are kept.
        Director.CollectInitializationTypes();

        Assert.Equal(new[] { "CountedManager" }, Director.initializationTypes.Select(t => t.name));
        Assert.Equal("Tavik.Fixtures.Startup.Managers.CountedManager", Director.initializationTypes[0].fullName);
        Assert.Contains(run.World.Entries, e => e.Channel == ConsoleChannel.Warning && e.Message.Contains("NotThereManager"));
    }

    [Fact]
    public void FailingTasksStepsAndManagersAreLoggedAndStillCount()
    {
        using var run = new StartupRun(nameof(FailingManager), nameof(CountedManager));
        var tasks = new List<string>();
        // This task throws before it returns a Task, while the next one fails after a frame. Both
        // ways of failing must be caught, and the third task must still run.
        Director.PreInitialize.Add(() => throw new InvalidOperationException("thrown when invoked"));
        Director.PreInitialize.Add(async () =>
        {
            await Frames.NextFrame();
            throw new InvalidOperationException("reported by the task");
        });
        Director.PreInitialize.Add(Task(tasks, "after the failures"));
        Director.PostInitialize.Add(() => System.Threading.Tasks.Task.FromException(new InvalidOperationException("a failed post-task")));
        // "SettingLoad" fails: the settings folder holds no framework settings asset.
        Quarn.Platform.SettingsManager.source = _ => Array.Empty<(string, string)>();

        run.Load();

        Assert.Equal(new[] { "after the failures" }, tasks);
        var messages = run.Exceptions.Select(e => e.Message).ToArray();
        Assert.Contains("thrown when invoked", messages);
        Assert.Contains("reported by the task", messages);
        Assert.Contains("a failed post-task", messages);
        // The runtime wraps an exception from a static constructor in a
        // TypeInitializationException, so finding this message means the inner exception is what
        // gets logged.
        Assert.Contains("the failing manager fails", messages);
        Assert.Contains(run.Exceptions, e => e is KeyNotFoundException);
        Assert.DoesNotContain(run.InfoLines, m => m.Contains(" Runtime init Tavik.Fixtures.Startup.Managers.FailingManager"));
        Assert.Contains(run.InfoLines, m => m.Contains(" Runtime init Tavik.Fixtures.Startup.Managers.CountedManager"));
        // Three pre-tasks, one post-task and two managers plus 5 give 11, failures included, so 13
        // progress values are expected: the leading zero and then 0 to 11.
        float count = 3 + 1 + 2 + 5;
        Assert.Equal(count + 2, run.Progress.Count);
        Assert.Equal(100f, run.Progress[^1]);
        Assert.True(Director.isDirectorLoaded);
    }

    [Fact]
    public void AManagerUsedByAPreTaskIsNotInitialisedAgainButStillLogsItsLineAndCounts()
    {
        using var run = new StartupRun(nameof(EarlyUsedManager));
        Director.PreInitialize.Add(() =>
        {
            // The first use of the class runs its static constructor, ahead of the manager's turn
            // in the table.
            EarlyUsedManager.Use();
            return System.Threading.Tasks.Task.CompletedTask;
        });

        run.Load();

        Assert.Equal(new[] { "init EarlyUsed" }, Journal.Entries);
        Assert.Equal(1, EarlyUsedManager.uses);
        Assert.Single(run.InfoLines, m => m.Contains(" Runtime init Tavik.Fixtures.Startup.Managers.EarlyUsedManager with total time: 0.0000"));
        // One pre-task, one manager and 5 give 7, plus the two zeros' extra entry and the closing
        // bound: 9 values.
        Assert.Equal(1 + 1 + 5 + 2, run.Progress.Count);
    }

    [Fact]
    public void NothingIsForwardedBeforeLoadingEndsAndEverythingAfter()
    {
        using var run = new StartupRun();
        var raised = new List<string>();
        Quarn.Events.Update += () => raised.Add("Update @" + Time.FrameCount);
        Quarn.Events.LateUpdate += () => raised.Add("LateUpdate @" + Time.FrameCount);
        Quarn.Events.ApplicationPaused += value => raised.Add("Paused " + value);
        Quarn.Events.ApplicationResumed += () => raised.Add("Resumed");
        Quarn.Events.ApplicationQuit += () => raised.Add("Quit");
        // Sends every pause, focus and quit signal while loading is still under way; none of them
        // may reach a subscriber, not even later.
        Director.PreInitialize.Add(() =>
        {
            run.Runtime.SetPaused(true);
            run.Runtime.SetPaused(false);
            run.Runtime.SetFocus(false);
            run.Runtime.SetFocus(true);
            run.Runtime.NotifyQuit();
            return Frames.NextFrame();
        });

        run.Load();
        Assert.Empty(raised);

        // Load stops stepping once loading has finished, so the next Step is the first frame
        // forwarded: the one right after the last progress value.
        var lastProgressFrame = int.Parse(run.Events[^1].Split('@')[1]);
        run.Runtime.Step(1f / 60f);
        Assert.Equal(new[] { "Update @" + (lastProgressFrame + 1), "LateUpdate @" + (lastProgressFrame + 1) }, raised);

        raised.Clear();
        run.Runtime.SetPaused(true);
        run.Runtime.SetPaused(false);
        run.Runtime.SetFocus(false);
        run.Runtime.SetFocus(true);
        run.Runtime.NotifyQuit();
        // Losing focus is forwarded like a pause and regaining it like a resume. ApplicationPaused
        // carries False in both cases, so subscribers cannot read the pause state from its value.
        Assert.Equal(new[] { "Paused False", "Resumed", "Paused False", "Resumed", "Quit" }, raised);
    }

    [Fact]
    public void AFailureThatEscapesTheLoadingSequenceIsLoggedAndNothingIsEverForwarded()
    {
        using var run = new StartupRun();
        // With the event itself missing, raising progress fails outside the handling that covers
        // single steps and tasks, which ends the whole sequence.
        Quarn.Events.ApplicationLoadedStep = null!;
        var updates = 0;
        Quarn.Events.Update += () => updates++;

        var stepped = run.Load(frames: 30);

        // isDirectorLoaded is never set, so Load uses up its whole frame limit.
        Assert.Equal(30, stepped);
        Assert.Single(run.Exceptions, e => e is NullReferenceException);
        Assert.False(Director.isDirectorLoaded);
        Assert.Equal(0, updates);
    }

    [Fact]
    public void TheDirectorLivesOnOneObjectThatSurvivesSceneLoads()
    {
        using var run = new StartupRun();

        run.Load();

        var holder = SceneObject.Find(Director.ObjectName);
        Assert.NotNull(holder);
        Assert.Same(run.Runtime.PersistentScene, holder!.Scene);
        Assert.NotNull(holder.GetComponent<Director>());
    }

    /// <summary>
    /// The first class has a static constructor and the second only the RuntimeInitialization tag.
    /// Each of the others breaks one condition: no initialiser or tag, not static, nested in
    /// another class, a namespace that merely begins with the word Managers, and a namespace with a
    /// different root.
    /// </summary>
    [Theory]
    [InlineData(typeof(CountedManager), true)]
    [InlineData(typeof(TaggedManager), true)]
    [InlineData(typeof(WithoutInitialiserManager), false)]
    [InlineData(typeof(InstanceManager), false)]
    [InlineData(typeof(Outer.NestedManager), false)]
    [InlineData(typeof(Tavik.Fixtures.Startup.ManagersExtra.MisplacedManager), false)]
    [InlineData(typeof(Other.Fixtures.Managers.ForeignManager), false)]
    public void TheSelectionRuleTakesTopLevelStaticClassesOfTheManagersNamespacesWithAnInitialiserOrTheTag(Type type, bool selected)
    {
        Assert.Equal(selected, Director.IsInitializationClass(TypeRegistry.Get(type)));
    }
}
