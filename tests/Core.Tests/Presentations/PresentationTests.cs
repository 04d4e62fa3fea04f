/*
 * Drives screens and popups through show and hide in a world whose frames the tests step by hand,
 * and checks the exact order of their lifecycle steps. The presentation under test and the actions
 * passed to it write to the same journal, so one list shows how callbacks interleave with steps
 * such as "create" or "finishHiding". Taking the journal also empties it, so each assertion sees
 * just what happened since the previous take, and a take placed before an action discards the
 * setup's entries. Waits move on only when frames are stepped, which makes the timing exact.
 */
using Core.Tests.SceneObjects;
using Engine;
using Quarn;
using Quarn.Entities;

namespace Core.Tests.Presentations;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the popup
/// test subscribes to the static Events.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the journal start
    /// fresh every time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly StepJournal _journal = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns an inactive screen wired to the shared journal. With both times left at 0 there is
    /// no wait, and show and hide complete inside the call.
    /// </summary>
    private JournalScreen NewScreen(float showing = 0f, float hiding = 0f, Transform? parent = null)
    {
        var screen = SceneKit.Placed<JournalScreen>("screen", parent);
        screen.journal = _journal;
        screen.showingAnimationTime = showing;
        screen.hidingAnimationTime = hiding;
        screen.sceneObject.SetActive(false);
        // Deactivating a screen can journal "unsubscribe", so the journal is emptied to let the
        // test start from nothing.
        _journal.Take();
        return screen;
    }

    private Action Note(string entry) => () => _journal.Add(entry);

    /// <summary>
    /// Each frame is 0.2 s, so a wait of 0.5 s is still open after two frames (0.4 s) and over
    /// after the third (0.6 s). The frame counts in the tests rest on this.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _world.Runtime.Step(0.2f);
    }

    [Fact]
    public void Without_waits_show_and_hide_run_start_finish_and_action_before_they_return()
    {
        var screen = NewScreen();

        screen.Show(Note("shown"));
        Assert.Equal(new[] { "subscribe", "create", "startShowing", "finishShowing", "shown" }, _journal.Take());
        Assert.True(screen.IsCreated);
        Assert.True(screen.sceneObject.ActiveSelf);

        screen.Hide(Note("hidden"));
        Assert.Equal(new[] { "startHiding", "finishHiding", "unsubscribe", "dispose", "hidden" }, _journal.Take());
        Assert.False(screen.IsCreated);
        Assert.False(screen.sceneObject.ActiveSelf);
    }

    [Fact]
    public void With_waits_the_finish_step_and_then_the_action_run_when_the_wait_has_passed()
    {
        var screen = NewScreen(showing: 0.5f, hiding: 0.5f);

        screen.Show(Note("shown"));
        Assert.Equal(new[] { "subscribe", "create", "startShowing" }, _journal.Take());
        screen.Pause(); // the waits are not part of the node's sequence
        Frames(2);
        Assert.Empty(_journal.Take());
        Frames(1);
        Assert.Equal(new[] { "finishShowing", "shown" }, _journal.Take());

        screen.Hide(Note("hidden"));
        Assert.Equal(new[] { "startHiding" }, _journal.Take());
        Frames(2);
        // At 0.4 s of 0.5 s the screen is still created; disposal belongs to the finish of hiding,
        // not to its start.
        Assert.True(screen.IsCreated);
        Frames(1);
        Assert.Equal(new[] { "finishHiding", "unsubscribe", "dispose", "hidden" }, _journal.Take());
        // A further second of frames would reveal a wait that fires twice.
        Frames(5);
        Assert.Empty(_journal.Take());
    }

    [Fact]
    public void A_second_show_within_the_showing_time_replaces_the_first_wait_and_runs_its_action_at_once()
    {
        var screen = NewScreen(showing: 0.5f);
        screen.Show(Note("first"));
        Frames(2);
        // This comes 0.4 s into the first wait. The first action runs now rather than being
        // dropped, and "startShowing" repeats without a second "subscribe" or "create", because
        // the screen is already active and created.
        screen.Show(Note("second"));
        // 0.8 s after the first show, its wait would have ended at 0.6 s had it not been replaced.
        // The new wait is at 0.4 s and ends with the next frame.
        Frames(2);
        Assert.Equal(new[] { "subscribe", "create", "startShowing", "first", "startShowing" }, _journal.Take());
        Frames(1);
        Assert.Equal(new[] { "finishShowing", "second" }, _journal.Take());
        Frames(5);
        Assert.Empty(_journal.Take());
    }

    [Fact]
    public void Show_when_showing_is_not_available_deactivates_and_runs_the_action_at_once()
    {
        var screen = NewScreen(showing: 0.5f);
        // The object starts active so that the refused show has something to deactivate; the
        // "subscribe" this causes is dropped by the take below.
        screen.sceneObject.SetActive(true);
        screen.showAvailable = false;
        _journal.Take();

        screen.Show(Note("action"));

        Assert.Equal(new[] { "unsubscribe", "action" }, _journal.Take());
        Assert.False(screen.sceneObject.ActiveSelf);
        Assert.False(screen.IsCreated);
        // The object is already inactive by now, so the instant variant has nothing left to undo
        // and journals nothing.
        screen.InstantShow();
        Assert.Empty(_journal.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Showing_again_during_the_hiding_wait_stops_it_so_the_presentation_stays_shown_and_the_hiding_action_runs_once(bool instant)
    {
        var screen = NewScreen(showing: 0.4f, hiding: 0.5f);
        screen.shouldLockContentOnStartShowing = true;
        var button = SceneKit.Placed<Button>("button", screen.transform);
        screen.Show(Note("shown"));
        // 0.6 s passes the showing time of 0.4 s, so the screen is fully shown before hiding
        // starts.
        Frames(3);
        screen.Hide(Note("hidden"));
        Assert.True(screen.Locked);
        // 0.2 s into the hiding time of 0.5 s, so the wait is still open when showing starts
        // again.
        Frames(1);
        _journal.Take();

        if (instant) screen.InstantShow();
        else screen.Show(Note("shown again"));
        // Whoever waits on the hiding goes on, at the stop.
        var atStop = _journal.Take();
        Assert.Equal("hidden", atStop[0]);
        // Content still locked from the hiding is unlocked by the start of showing.
        Assert.False(screen.Locked);
        Assert.True(button.IsInteractable());
        // Two seconds outlast both the 0.3 s that were left of the hiding and the new showing time
        // of 0.4 s, so a wait that had not been stopped would show up in the journal.
        Frames(10);

        // The first entry is the "hidden" checked above. Skipping it lets the later check prove
        // that the action does not run a second time.
        var entries = atStop.Skip(1).Concat(_journal.Take()).ToList();
        Assert.DoesNotContain("finishHiding", entries);
        Assert.DoesNotContain("hidden", entries);
        Assert.Contains("finishShowing", entries);
        // InstantShow is given no action, so just the ordinary show has a last entry to compare.
        if (!instant) Assert.Equal("shown again", entries[^1]);
        Assert.True(screen.IsCreated);
        Assert.True(screen.sceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_during_the_showing_wait_stops_it_so_no_finish_of_showing_follows_but_its_action_runs_once(bool instant)
    {
        var screen = NewScreen(showing: 0.5f, hiding: 0.4f);
        screen.Show(Note("shown"));
        // 0.2 s into the showing time of 0.5 s, so hiding interrupts an open wait.
        Frames(1);
        _journal.Take();

        if (instant) screen.InstantHide();
        else screen.Hide(Note("hidden"));
        Frames(10);

        var entries = _journal.Take();
        Assert.DoesNotContain("finishShowing", entries);
        // "shown" comes first because stopping the showing wait releases its action before hiding
        // starts. The lists differ just in "hidden", as InstantHide is given no action.
        Assert.Equal(instant
            ? new[] { "shown", "startHiding", "finishHiding", "unsubscribe", "dispose" }
            : new[] { "shown", "startHiding", "finishHiding", "unsubscribe", "dispose", "hidden" }, entries);
        // The finish of hiding does not unlock the content; the lock stays until a later showing
        // releases it.
        Assert.True(screen.Locked);
    }

    [Fact]
    public void Showing_collects_every_button_in_hierarchy_order_applies_the_order_and_locks_until_the_finish()
    {
        var parent = new SceneObject("screens").Transform;
        SceneKit.Placed<Node>("before", parent);
        SceneKit.Placed<Node>("other", parent);
        // The screen is added as the third child, at index 2, so an orderInParent of 1 has to move
        // it between "before" and "other".
        var screen = NewScreen(showing: 0.5f, parent: parent);
        screen.shouldLockContentOnStartShowing = true;
        screen.orderInParent = 1;
        var own = screen.sceneObject.AddComponent<Button>();
        var child = SceneKit.Placed<Button>("child", screen.transform);
        var hidden = SceneKit.Placed<Button>("hidden", child.transform);
        // An inactive button must be collected and locked too, or it would be missed if it became
        // active while the screen is shown.
        hidden.sceneObject.SetActive(false);
        var second = SceneKit.Placed<Button>("second", screen.transform);
        second.DisableInteractions(); // game code's own choice, undone by unlocking

        screen.Show();
        // Depth first, starting with the screen's own object: "hidden" is a child of "child" and
        // so comes before "second".
        Assert.Equal(new Button[] { own, child, hidden, second }, screen.Buttons);
        Assert.Equal(1, screen.transform.GetSiblingIndex());
        Assert.True(screen.IsContentLocked());
        Assert.All(screen.Buttons, b => Assert.False(b.IsInteractable()));

        Frames(3);
        Assert.False(screen.IsContentLocked());
        Assert.All(screen.Buttons, b => Assert.True(b.IsInteractable()));

        // With a time above 0 the hiding is still waiting when the buttons are checked, so the
        // lock is seen to come from its start.
        screen.hidingAnimationTime = 0.5f;
        screen.Hide();
        Assert.All(screen.Buttons, b => Assert.False(b.IsInteractable()));
    }

    /// <summary>
    /// With subscribeOnPrepared set, switching the object on and off journals nothing; without it,
    /// each switch subscribes or unsubscribes.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "subscribe", "unsubscribe", "subscribe" })]
    [InlineData(true, new string[0])]
    public void An_ordinary_presentation_is_subscribed_exactly_while_its_object_is_active(bool onPrepared, string[] expected)
    {
        var screen = NewScreen();
        screen.subscribeOnPrepared = onPrepared;
        screen.sceneObject.SetActive(true);
        screen.sceneObject.SetActive(false);
        screen.sceneObject.SetActive(true);
        Assert.Equal(expected, _journal.Take());
    }

    [Fact]
    public void A_popup_is_disposed_then_announced_then_runs_its_close_action_once_per_opening()
    {
        var popup = SceneKit.Placed<JournalPopup>("popup");
        popup.journal = _journal;
        // The event hands over the popup itself.
        Events.PopupFinishHidding += p => _journal.Add("event:" + p.GetName() + ":" + popup.sceneObject.ActiveSelf);
        popup.closeAction = Note("close");
        popup.Show();

        popup.Hide();
        Assert.Equal(new[] { "dispose", "event:popup:False", "close" }, _journal.Take());
        // Hiding a popup that is already closed announces it again, but there is nothing left to
        // dispose and the close action was used up by the first hide.
        popup.Hide();
        Assert.Equal(new[] { "event:popup:False" }, _journal.Take());

        popup.Show();
        popup.closeAction = Note("instant close");
        popup.InstantHide();
        Assert.Equal(new[] { "dispose", "event:popup:False", "instant close" }, _journal.Take());

        // A close action that opens the popup again keeps the new opening's close action.
        popup.Show();
        popup.closeAction = () =>
        {
            _journal.Add("close, reopen");
            // This assignment happens while the old close action is still running. If the popup
            // cleared closeAction after the call instead of before it, the new action would be
            // lost and the last hide would journal just the dispose and the event.
            popup.closeAction = Note("close of the new opening");
            popup.Show();
        };
        popup.Hide();
        Assert.Equal(new[] { "dispose", "event:popup:False", "close, reopen" }, _journal.Take());
        popup.Hide();
        Assert.Equal(new[] { "dispose", "event:popup:False", "close of the new opening" }, _journal.Take());
    }
}
