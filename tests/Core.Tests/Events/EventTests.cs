/*
 * Pins down how Event and its payload forms add, remove and call subscribers, and how the static
 * Events holder is bound and reset. Subscribers run from the last added to the first, a failing
 * one is logged without stopping the rest, and the list may change during a call. Test subscribers
 * write to calls, and logged exceptions are read from world. xUnit makes a new instance of the
 * class for each test, so both start fresh, whereas Events is static and shared, which is why the
 * class belongs to the CoreStatics collection.
 */
using Quarn;

namespace Core.Tests;

[Collection(CoreStatics.Name)]
public sealed class EventTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> calls = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each call returns a closure of its own, so two results are not equal even for the same name.
    /// A test that removes a subscriber must therefore keep the delegate in a local.
    /// </summary>
    private Event.Subscriber Record(string name) => () => calls.Add(name);

    [Fact]
    public void CallRunsFromTheLastAddedToTheFirstAndSurvivesAFailingSubscriber()
    {
        var e = new Event("Tested");
        e += Record("A");
        // The failing subscriber sits in the middle, so A, which runs after it, proves that the
        // call goes on.
        e += () => { calls.Add("B"); throw new InvalidOperationException("b failed"); };
        e += Record("C");

        e.Call();

        Assert.Equal(new[] { "C", "B", "A" }, calls);
        var logged = Assert.Single(world.Exceptions);
        // The logged exception names the event and the delegate type; the subscriber's own
        // exception is kept as its InnerException.
        Assert.Equal("Call error :  Tested subscriber Quarn.Event+Subscriber", logged.Message);
        Assert.Equal("b failed", logged.InnerException!.Message);
        // Counts calls of the event, not subscribers run: three subscribers in one call give 1.
        Assert.Equal(1, e.invokeCount);
    }

    [Fact]
    public void ASubscriberAddedDuringACallFirstRunsOnTheNextCall()
    {
        var e = new Event("Tested");
        e += Record("A");
        // The new subscriber is appended above the position already reached, so the running call
        // does not see it. The second call starts with it and appends another one, which again has
        // to wait: hence one "late", not two.
        e += () => { calls.Add("B"); e += Record("late"); };

        e.Call();
        Assert.Equal(new[] { "B", "A" }, calls);

        calls.Clear();
        e.Call();
        Assert.Equal(new[] { "late", "B", "A" }, calls);
    }

    [Fact]
    public void ASubscriberThatRemovesItselfDoesNotDisturbTheOthers()
    {
        var e = new Event("Tested");
        // Declared before it is assigned, because the lambda has to refer to its own delegate to
        // remove it.
        Event.Subscriber? self = null;
        self = () => { calls.Add("self"); e -= self; };
        e += Record("A");
        e += self;
        e += Record("C");

        e.Call();
        e.Call();

        Assert.Equal(new[] { "C", "self", "A", "C", "A" }, calls);
    }

    [Fact]
    public void RemovingOthersBelowTheCurrentPositionNeverMakesCallThrow()
    {
        // C removes B and itself: the list shrinks below the next position, and the call goes on with A.
        var e = new Event("Tested");
        // Kept in a local because removal needs an equal delegate.
        var b = Record("B");
        Event.Subscriber? c = null;
        c = () => { calls.Add("C"); e -= b; e -= c; };
        e += Record("A");
        e += b;
        e += c;

        e.Call();

        Assert.Equal(new[] { "C", "A" }, calls);
        Assert.Empty(world.Exceptions);
    }

    [Fact]
    public void RemovingOthersInAPayloadEventRunsTheRaisingSubscriberOnceAndSkipsTheRemoved()
    {
        var e = new Event<int>("Tested");
        var seen = new List<string>();
        Event<int>.Subscriber a = v => seen.Add("A" + v);
        Event<int>.Subscriber b = v => seen.Add("B" + v);
        e += a;
        e += b;
        // C runs at index 2 and leaves only itself, now at index 0. The call must neither read the
        // vanished index 1 nor run C a second time when it gets to index 0.
        e += v => { seen.Add("C" + v); e -= a; e -= b; };

        e.Call(1);

        Assert.Equal(new[] { "C1" }, seen);
    }

    [Fact]
    public void ASubscriberThatRemovesOneBelowRunsOnceAndTheRestStillRun()
    {
        // C removes A: the list shrinks under C, which must not run again; B still runs.
        var e = new Event("Tested");
        var a = Record("A");
        e += a;
        e += Record("B");
        // Once A is gone the list is B, C, so the next position, index 1, holds C again. The call
        // has to pass over it and go on to B at index 0.
        e += () => { calls.Add("C"); e -= a; };

        e.Call();

        Assert.Equal(new[] { "C", "B" }, calls);
        Assert.Empty(world.Exceptions);
    }

    [Fact]
    public void A_call_allocates_nothing_once_warm()
    {
        var plain = new Event("Plain");
        var payload = new Event<int, string>("Payload");
        var hits = 0;
        plain += () => hits++;
        plain += () => hits++;
        payload += (_, _) => hits++;
        // One call of each beforehand takes the one-time costs of a first run out of the
        // measurement.
        plain.Call();
        payload.Call(1, "x");

        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            plain.Call();
            payload.Call(i, "x");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds 3 hits, two from the plain event and one from the payload event; the
        // warm-up and 100 rounds make 101 * 3 = 303.
        Assert.Equal(303, hits);
    }

    [Fact]
    public void ANullSubscriberCountsAsAFailingOne()
    {
        var e = new Event<string>("Tested");
        e += s => calls.Add(s);
        // Added last, so it is called first: its failure is logged and the real subscriber still
        // receives the value.
        e += null;

        e.Call("x");

        Assert.Equal(new[] { "x" }, calls);
        Assert.StartsWith("Call error :  Tested subscriber ", Assert.Single(world.Exceptions).Message);
    }

    private static int staticHandlerRuns;
    /// <summary>
    /// A static method has no target, so each conversion to a delegate yields an equal one. That is
    /// what makes the second subscription a duplicate and lets -= find it.
    /// </summary>
    private static void StaticHandler() => staticHandlerRuns++;
    private void PayloadHandler(int value) => calls.Add("payload " + value);

    [Fact]
    public void ADuplicateIsLoggedOnceAndStillAppended()
    {
        // Static, so it outlives the test instance and has to be set back by hand.
        staticHandlerRuns = 0;
        var e = new Event("Tested");
        e += StaticHandler;
        e += StaticHandler;

        e.Call();
        // The duplicate is reported but kept, so the handler runs twice in one call.
        Assert.Equal(2, staticHandlerRuns);
        Assert.Equal("Event duplicate subscription detected: Tested target Quarn.Event+Subscriber", Assert.Single(world.Exceptions).Message);

        // Removal takes away one copy, not every equal one.
        e -= StaticHandler;
        Assert.Single(e.subscribers);
    }

    [Fact]
    public void APayloadEventsDuplicateMessageNamesTheTargetClassAndMethod()
    {
        var e = new Event<int>("Tested");
        e += PayloadHandler;
        e += PayloadHandler;

        // Unlike the plain event's message, this one names the target's class and the method.
        Assert.Equal("Event duplicate subscription detected: Tested target Core.Tests.EventTests method PayloadHandler",
            Assert.Single(world.Exceptions).Message);
        e.Call(3);
        Assert.Equal(new[] { "payload 3", "payload 3" }, calls);
    }

    [Fact]
    public void RemovingAnAbsentSubscriberDoesNothing()
    {
        var e = new Event("Tested");
        e += Record("A");
        // Removing something that was never added is not treated as an error: nothing is logged at
        // all.
        e -= StaticHandler;
        Assert.Single(e.subscribers);
        Assert.Empty(world.Entries);
    }

    [Fact]
    public void UnsubscribeTakesTheHandleThatSubscribeReturned()
    {
        var e = new Event<int>("Tested");
        // The action is wrapped in the event's own delegate type, so the returned handle, not the
        // action, is what Unsubscribe needs.
        var handle = ((IEvent)e).Subscribe(() => calls.Add("action"));
        e.Call(1);
        ((IEvent)e).Unsubscribe(handle);
        e.Call(2);
        Assert.Equal(new[] { "action" }, calls);

        // A handle of another event class is logged and changes nothing.
        var other = new Event("Other");
        // This handle belongs to the plain Event, so the cast to the payload event's delegate type
        // fails. The exception is logged instead of reaching the caller, and the list stays as it
        // was.
        var foreign = ((IEvent)other).Subscribe(() => { });
        e += v => calls.Add("kept");
        ((IEvent)e).Unsubscribe(foreign);
        Assert.Single(e.subscribers);
        Assert.IsType<InvalidCastException>(Assert.Single(world.Exceptions));
    }

    [Fact]
    public void TheSameActionSubscribedTwiceToThePlainEventIsADuplicate()
    {
        var e = new Event("Tested");
        Action action = () => calls.Add("action");
        ((IEvent)e).Subscribe(action);
        ((IEvent)e).Subscribe(action);
        Assert.Single(world.Exceptions);

        var payload = new Event<int>("Payload");
        ((IEvent)payload).Subscribe(action);
        ((IEvent)payload).Subscribe(action);
        // Still the one exception from the plain event: the payload event does not recognise the
        // same action as a duplicate.
        Assert.Single(world.Exceptions);
    }

    [Fact]
    public void ArgumentListSubscribersReceiveThePayloadInOrder()
    {
        var lists = new List<List<object?>>();
        var pair = new Event<int, float>("Pair");
        var plain = new Event("Plain");
        var triple = new Event<string, int, bool>("Triple");
        ((IEvent)pair).Subscribe(lists.Add);
        ((IEvent)plain).Subscribe(lists.Add);
        ((IEvent)triple).Subscribe(lists.Add);

        // The lists arrive in the order of these calls, so lists[0] belongs to pair, lists[1] to
        // plain and lists[2] to triple.
        pair.Call(1, 2.5f);
        plain.Call();
        triple.Call("t", 3, true);

        Assert.Equal(new object?[] { 1, 2.5f }, lists[0]);
        // An event without payload hands over an empty list, not null.
        Assert.Empty(lists[1]);
        Assert.Equal(new object?[] { "t", 3, true }, lists[2]);
    }

    [Fact]
    public void RequestResetRunsTheFourResetEventsInOrder()
    {
        // Subscribed out of order on purpose of the check: the sequence must come from
        // RequestReset, not from the order of subscription. Within Reset itself the last added
        // still runs first.
        Events.PostReset += Record("PostReset");
        Events.FinalReset += Record("FinalReset");
        Events.Reset += Record("Reset 1");
        Events.Reset += Record("Reset 2");
        Events.PreReset += Record("PreReset");
        Events.Clear += Record("Clear");

        Events.RequestReset();
        // Clear is missing here because RequestReset does not raise it; only RequestClear does.
        Assert.Equal(new[] { "PreReset", "Reset 2", "Reset 1", "PostReset", "FinalReset" }, calls);

        calls.Clear();
        Events.RequestClear();
        Assert.Equal(new[] { "Clear" }, calls);
    }

    /// <summary>The holder's events in their declared order; binding must create exactly these, in this order.</summary>
    private static readonly string[] HolderEvents =
    {
        "DevelopEnabled", "DevelopDisabled", "ApplicationQuit", "ApplicationLoaded", "ApplicationStarted",
        "ApplicationFinished", "ApplicationResumed", "Update", "ApplicationPaused", "ApplicationLoadedStep",
        "ButtonDown", "ButtonUp", "ButtonClicked", "RemoteConfigResetRequest", "RemoteConfigUpdateRequest",
        "GyroscopeEnabled", "GyroscopeDisabled", "InternetEnabled", "InternetDisabled", "LoadingShowed",
        "LoadingHidden", "MusicEnabled", "MusicDisabled", "MusicPaused", "MusicResumed", "MusicStopped",
        "PipelineChanged", "PresentBecameAvailable", "PresentReceived", "PrivacyAccepted", "PrivacyRejected",
        "PromotionShowed", "PromotionHidden", "PromotionFailed", "RewardStateWaiting", "RewardStateAvailable",
        "RewardStateChanged", "ServicesConnected", "ServicesDisconnected", "ShareSucceed", "ShareFailed",
        "SoundEnabled", "SoundDisabled", "SoundPaused", "SoundResumed", "VibrationEnabled", "VibrationDisabled",
        "NoInternet", "FinalReset", "PostReset", "PreReset", "Reset", "Clear", "LateUpdate", "ScenePrepared",
        "RemoteParametersReceived", "BannerShowed", "BannerHidden", "IncentivizedShowed", "IncentivizedHidden",
        "IncentivizedSucceed", "IncentivizedFailed", "InterstitialShowed", "InterstitialHidden", "PopupFinishHidding",
    };

    [Fact]
    public void BindingCreatesEveryHolderEventInDeclarationOrderNamedAfterItsMember()
    {
        var fields = Events.EventFields(typeof(Events)).ToList();
        // The comparison includes the order, so an event added to the holder must be entered in
        // HolderEvents at the same place.
        Assert.Equal(HolderEvents, fields.Select(f => f.name));
        foreach (var field in fields)
        {
            var value = field.get(null);
            Assert.NotNull(value);
            Assert.Equal(field.valueClass!.type, value!.GetType());
            // Read by reflection because the events are of different generic classes and the value
            // is only known as an object.
            Assert.Equal(field.name, (string)value.GetType().GetField("name")!.GetValue(value)!);
        }
        Assert.Equal(typeof(Event<bool>), typeof(Events).GetField("ApplicationPaused")!.FieldType);
        Assert.Equal(typeof(Event<float>), typeof(Events).GetField("ApplicationLoadedStep")!.FieldType);
        Assert.Equal(typeof(Event<Action>), typeof(Events).GetField("LoadingShowed")!.FieldType);
        Assert.Equal(typeof(Event<int>), typeof(Events).GetField("PipelineChanged")!.FieldType);
        Assert.Equal(typeof(Event<string>), typeof(Events).GetField("RemoteParametersReceived")!.FieldType);
    }

    [Fact]
    public void BindingAgainLeavesEveryEventFreshAndEmpty()
    {
        // Initialize replaces the event objects, so a reference taken earlier points to an event
        // that the holder no longer raises, and its subscribers have to subscribe again.
        var before = Events.Update;
        Events.Update += Record("update");

        Events.Initialize();

        Assert.NotSame(before, Events.Update);
        Assert.Empty(Events.Update.subscribers);
        Events.Update.Call();
        Assert.Empty(calls);
    }

    /// <summary>
    /// Mixes members that binding must fill with ones it must leave alone. The events start as
    /// null, so a value found later can only come from BindEvents.
    /// </summary>
    private static class CustomHolder
    {
        public static Event First = null!;
        public static int NotAnEvent = 7;
        public static Event<int, string> Second = null!;
        private static Event hidden = null!;
        /// <summary>
        /// Lets the test read the private field, which binding must leave null.
        /// </summary>
        public static Event? Hidden => hidden;
    }

    [Fact]
    public void BindEventsFillsOnlyThePublicStaticEventMembersOfAHolder()
    {
        // Works on any holder type passed in, and each event takes the name of its field.
        Events.BindEvents(typeof(CustomHolder));

        Assert.Equal("First", CustomHolder.First.name);
        Assert.Equal("Second", CustomHolder.Second.name);
        Assert.Equal(7, CustomHolder.NotAnEvent);
        Assert.Null(CustomHolder.Hidden);
    }
}
