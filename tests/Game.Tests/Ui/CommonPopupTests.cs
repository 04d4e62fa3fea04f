/*
 * Raises the static events that request the notification, quit and message popups, then calls the
 * popups' button handlers directly. Each test builds its own UiWorld and looks up its popup before
 * the first request. Most callbacks write what UiWorld.Shown reports at the moment they run, so
 * the recorded list proves whether a callback came before or after the hide.
 */
using Tavik.Application.Popups;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class CommonPopupTests
{
    [Fact]
    public void A_notification_runs_its_callback_before_it_hides_and_a_second_request_replaces_the_first()
    {
        using var ui = new UiWorld();
        var popup = ui.Exact<Notification>();
        var calls = new List<string>();

        GameEvents.Notification.Call("first", () => calls.Add("first"));
        // No close comes between the two requests, so OK must run the second callback alone; the
        // first would add an extra entry to the list.
        GameEvents.Notification.Call("second", () => calls.Add("second shown=" + UiWorld.Shown(popup)));
        Assert.True(UiWorld.Shown(popup));
        Assert.Equal("second", popup.text!.Value);
        Assert.Equal(string.Empty, popup.title!.Value);

        popup.OkOnClickButton();

        Assert.Equal(new[] { "second shown=True" }, calls);
        Assert.False(UiWorld.Shown(popup));
    }

    [Fact]
    public void A_notification_with_a_title_and_without_a_callback_closes_on_ok_with_nothing_else()
    {
        using var ui = new UiWorld();
        var popup = ui.Exact<Notification>();

        // The null callback checks that OK copes with having nothing to run; the error list is
        // read as well because a hidden popup alone would not reveal a logged failure.
        GameEvents.NotificationWithTitle.Call("Oops", "Try again", null!);
        Assert.Equal("Oops", popup.title!.Value);
        popup.OkOnClickButton();

        Assert.False(UiWorld.Shown(popup));
        Assert.Empty(ui.World.Errors);
    }

    [Fact]
    public void The_quit_confirmation_cancels_before_hiding_and_confirms_after_hiding()
    {
        using var ui = new UiWorld();
        var popup = ui.Exact<QuitGame>();
        var calls = new List<string>();
        // The first callback is the confirmation and the second the cancellation. Each reads the
        // popup's visibility when it runs, not when the request is made.
        void Ask() => GameEvents.QuitGameRequest.Call("Sure", () => calls.Add("sure shown=" + UiWorld.Shown(popup)), () => calls.Add("cancel shown=" + UiWorld.Shown(popup)));

        Ask();
        Assert.Equal("Sure", popup.sureText!.GetValue());
        popup.OnCloseButtonClicked();
        // Cancelling closed the popup, so it has to be requested again before the confirm path can
        // be tested.
        Ask();
        popup.OnSureButtonClicked();

        Assert.Equal(new[] { "cancel shown=True", "sure shown=False" }, calls);
        Assert.False(UiWorld.Shown(popup));
    }

    [Fact]
    public void Message_requests_reach_only_the_message_popup_and_its_callback_runs_after_the_close()
    {
        using var ui = new UiWorld();
        var popup = ui.Exact<MessagePopup>();
        var action = ui.Exact<ActionPopup>();
        var calls = new List<string>();

        GameEvents.MessagePopupRequest.Call("Saved", () => calls.Add("closed shown=" + UiWorld.Shown(popup)));
        Assert.True(UiWorld.Shown(popup));
        Assert.False(UiWorld.Shown(action));
        Assert.Equal("Saved", popup.text!.Value);
        popup.OnCloseButtonClicked();

        Assert.Equal(new[] { "closed shown=False" }, calls);
        GameEvents.MessagePopupRequest.Call("Again", null!);
        // The back press returns false even though it closes the popup, so false here does not
        // mean that nothing happened.
        Assert.False(popup.OnBackPress());
        Assert.False(UiWorld.Shown(popup));
    }
}
