using Engine;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI.ChapterList;
using GameEvents = Tavik.Application.Events;
using Flow = Quarn.Application.Controllers.GlobalStateMachine;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The screen of the song list: on opening it jumps to the current song and plays its preview; whenever a preview
    /// stops, the current song's preview starts again <see cref="DELAY_PREVIEW_PLAY"/> seconds later.
    /// </summary>
    public class Song : Screen, Tavik.Application.UI.IBackPressHandler
    {
        public const float DELAY_PREVIEW_PLAY = 2f;

        public Node? background;
        public RectTransform? safeArea;
        public TabSongList? songList;

        /// <summary>The buttons bound in the scene.</summary>
        public Quarn.Entities.Button? backButton, playButton;

        [NonSerialized] private Quarn.Event<int>.Subscriber? _onPreviewPause, _onPreviewPlay;
        [NonSerialized] private Quarn.Event.Subscriber? _onUpdateSongList;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override bool IsActiveOnLoadingNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            _onUpdateSongList = OnUpdateSongList;
            GameEvents.RequestUpdateSongList += _onUpdateSongList;
            backButton?.pointerClick.AddListener(OnBackButtonClicked);
            playButton?.pointerClick.AddListener(OnPlayButtonClicked);
        }

        protected override void OnDestroy()
        {
            if (_onUpdateSongList is not null && GameEvents.RequestUpdateSongList is not null) GameEvents.RequestUpdateSongList -= _onUpdateSongList;
            base.OnDestroy();
        }

        public override void Subscribe()
        {
            SubscribeChildren();
            _onPreviewPause ??= OnPreviewPause;
            _onPreviewPlay ??= OnPreviewPlay;
            GameEvents.PreviewPause -= _onPreviewPause;
            GameEvents.PreviewPause += _onPreviewPause;
            GameEvents.PreviewPlay -= _onPreviewPlay;
            GameEvents.PreviewPlay += _onPreviewPlay;
        }

        public override void Unsubscribe()
        {
            UnsubscribeChildren();
            if (_onPreviewPause is not null) GameEvents.PreviewPause -= _onPreviewPause;
            if (_onPreviewPlay is not null) GameEvents.PreviewPlay -= _onPreviewPlay;
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            OnUpdateSongList();
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            StopTweens(false);
        }

        /// <summary>Reloads the list and, in the <c>Song</c> state, starts the current song's preview.</summary>
        public void OnUpdateSongList()
        {
            songList?.OnUpdate();
            if (Flow.IsSongState()) StartPreviewPlay();
        }

        /// <summary>Glides to the current song and starts its preview (through its row when the row is shown).</summary>
        public void StartPreviewPlay()
        {
            if (!Flow.IsSongState()) return;
            var current = SongsManager.currentItem;
            if (current is null) return;
            Log.i($"current song {current.fileMp3}");
            songList?.ScrollTo(current);
            var row = songList?.GetItemSongButtonSelected();
            if (row is not null) row.OnPreviewButtonClicked();
            else MusicManager.OnMusicPreviewChanged(current, MusicManager.PlayPreview);
        }

        private void OnPreviewPause(int songId)
        {
            StopTweens(false);
            Delay(DELAY_PREVIEW_PLAY);
            Callback(StartPreviewPlay);
        }

        private void OnPreviewPlay(int songId) => StopTweens(false);

        public void OnBackButtonClicked()
        {
            SoundManager.OnButtonBack();
            BaseGlobalStateMachine.GetInstance()?.BackToPreviousState();
        }

        /// <summary>The back press does what the back button does.</summary>
        public bool OnBackPress()
        {
            OnBackButtonClicked();
            return false;
        }

        /// <summary>
        /// Plays the current song as the menu's Play does: through the loading flow, which loads its chart and music and
        /// then enters <c>Prepare</c>. (Entering <c>Prepare</c> straight away would start a run without a chart.)
        /// </summary>
        public void OnPlayButtonClicked() => GameEvents.LoadingShowRequest.Call(() => { });

        public void UpdateCollectableItems()
        {
        }
    }

    /// <summary>The Song screen's top panel; no behaviour.</summary>
    public class TopPanel : Entity
    {
        public float y;
        public Song? parent;
        [NonSerialized] public Transform? _transform;
    }

    /// <summary>The Song screen's top buttons; it keeps its transform.</summary>
    public class TopButtonPanel : Entity
    {
        public float y;
        public Song? parent;
        [NonSerialized] public Transform? _transform;

        public override void OnCreate()
        {
            base.OnCreate();
            _transform = transform;
        }
    }

    public class TopElement : Node
    {
    }
}
