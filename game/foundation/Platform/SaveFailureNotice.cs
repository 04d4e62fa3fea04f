using Engine;
using Quarn.Application.Controllers;

namespace Tavik.Platform
{
    /// <summary>
    /// Tells the player, once, that the progress cannot be saved: the first failed save (already on the console) is
    /// shown as a notification as soon as the game has booted and its notification popup listens.
    /// </summary>
    public static class SaveFailureNotice
    {
        public const string Message =
            "Your progress can't be saved: the game's data folder can't be written. You can keep playing, but what you win now may be lost when the game closes.";

        /// <summary>Listens to the runtime's failed saves; a failure that came before is shown as well.</summary>
        public static void Subscribe()
        {
            var failures = PreferenceSaveFailures.Of(Runtime.Current);
            failures.Failed -= OnFailed;
            failures.Failed += OnFailed;
            if (failures.FirstMessage is not null) OnFailed(failures.FirstMessage);
        }

        private static void OnFailed(string _) => Routines.Start(ShowWhenReady);

        private static async Task ShowWhenReady()
        {
            await Frames.WaitUntil(() => GlobalStateMachine.IsApplicationLoaded &&
                                         Tavik.Application.Events.Notification is { subscribers.Count: > 0 });
            Tavik.Application.Events.Notification.Call(Message, null);
        }
    }
}
