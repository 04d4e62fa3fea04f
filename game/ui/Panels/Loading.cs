using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using Flow = Quarn.Application.Controllers.GlobalStateMachine;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// Every run starts here: a <c>LoadingShowRequest</c> covers the screen with the song's title, artist and cover,
    /// resets the level, loads the chart and the music with input locked, frees memory and enters <c>Prepare</c>
    /// (then runs the requester's action), or goes back to <c>Menu</c> when the music cannot be loaded (the action is
    /// dropped then).
    /// </summary>
    public class Loading : Panel
    {
        public SongText? songText;
        public CoverImage? cover;

        [NonSerialized] private bool _isRequestShow;
        [NonSerialized] private Action? _action;
        [NonSerialized] private bool _isLoading;

        /// <summary>A song is being loaded: from the start of the load until the game enters <c>Prepare</c> or <c>Menu</c>.</summary>
        public bool IsLoading => _isLoading;

        /// <summary>Seconds between the lock and the start of the load, and between a failure and the return to the menu.</summary>
        public const float StepDelay = 0.25f;

        /// <summary>Seconds the panel stays after the clean-up before the unused assets go.</summary>
        public const float CleanDelay = 1f;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        /// <summary>Shows on request; on its own only for a locked song (which then hides at once).</summary>
        public override bool IsShowAvailable() => _isRequestShow || !(SongsManager.currentItem?.IsUnlocked() ?? false);

        public override void Subscribe()
        {
            GameEvents.LoadingShowRequest -= OnLoadingShowRequest;
            GameEvents.LoadingShowRequest += OnLoadingShowRequest;
        }

        public override void Unsubscribe() => GameEvents.LoadingShowRequest -= OnLoadingShowRequest;

        public void OnLoadingShowRequest(Action action)
        {
            if (_isLoading)
            {
                // One load at a time: a second request would load the chart and the music again.
                Log.w("A song is already loading; the request is ignored.");
                return;
            }
            _action = action;
            _isRequestShow = true;
            Show();
            cover?.Activate();
            _isRequestShow = false;
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            songText?.UpdateText();
            Quarn.Events.RequestReset();
            if (!(SongsManager.currentItem?.IsUnlocked() ?? false))
            {
                var action = _action;
                _action = null;
                Hide(action);
                return;
            }
            _isLoading = true;
            GameEvents.LockControlRequest.Call();
            (BaseGlobalStateMachine.GetInstance() as Flow)?.OverrideState<Flow.Loading>();
            Tweens.DelayedCall(StepDelay, () => MusicManager.LoadMusic(OnMusicLoaded), this);
        }

        private void OnMusicLoaded(bool success, string message)
        {
            Log.i("load music  ...");
            if (!success)
            {
                Tweens.DelayedCall(StepDelay, () =>
                {
                    _isLoading = false;
                    GameEvents.UnlockControlRequest.Call();
                    // The requester's action belongs to a run that did not load: it is dropped, not run.
                    _action = null;
                    Hide(null);
                    BaseGlobalStateMachine.ChangeInstanceState<Flow.Menu>();
                }, this);
                return;
            }
            if (SongsManager.currentItem?.ending == 1)
            {
                MusicManager.LoadMusicEnding(_ =>
                {
                    Log.i("load music ending ...");
                    GoToPrepare();
                }).Forget();
                return;
            }
            GoToPrepare();
        }

        private void GoToPrepare()
        {
            Tavik.CleanUp.Instance.TriggerClean();
            Tweens.DelayedCall(CleanDelay, () =>
            {
                cover?.Deactivate();
                AssetsManager.UnloadUnusedAssets(OnUnloaded).Forget();
            }, this);
        }

        private void OnUnloaded()
        {
            _isLoading = false;
            Hide(null);
            GameEvents.UnlockControlRequest.Call();
            BaseGlobalStateMachine.ChangeInstanceState<Flow.Prepare>();
            var action = _action;
            _action = null;
            action?.Invoke();
        }
    }
}
