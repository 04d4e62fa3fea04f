using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.Managers;
using Quarn.Packages.Pools;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using UiImage = Engine.UI.Image;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The bar at the top of the game screen: the level score, the song's progress as a filled bar with a moving dot,
    /// the stars won so far on the bar, and the lives as a row of hearts.
    /// </summary>
    public class Progress : Panel
    {
        public Node? progressBar;
        [NonSerialized] public UiImage? image;

        /// <summary>The bar's length, along which the dot moves.</summary>
        public float progressWidth = 700f;

        public RectTransform? dot;
        public HeartContainer? _heartContainer;
        public Quarn.Entities.Text? scoreText;
        public Node? scoreContainer;
        public Node? star;
        [NonSerialized] public Engine.Camera? currentCamera;

        /// <summary>The stars on the bar, lit as the level's stars are won.</summary>
        public Star[] stars = Array.Empty<Star>();

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            currentCamera = CameraManager.camera?.GetCamera();
            image = progressBar?.GetComponent<UiImage>();
            Reset();
        }

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.LevelStarted += OnLevelStarted;
            GameEvents.LevelFinished += OnLevelFinished;
            GameEvents.NodeCross += OnNodeCross;
            GameEvents.PlayerHitNote += OnPlayerHitNote;
            GameEvents.ScoreChanged += OnScoreChanged;
            GameEvents.StarChanged += OnStarChanged;
            GameEvents.SettingsChanged += OnSettingsChanged;
            Quarn.Events.Reset += Reset;
            GameEvents.NoteDataLoaded += OnNoteDataLoaded;
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            GameEvents.LevelStarted -= OnLevelStarted;
            GameEvents.LevelFinished -= OnLevelFinished;
            GameEvents.NodeCross -= OnNodeCross;
            GameEvents.PlayerHitNote -= OnPlayerHitNote;
            GameEvents.ScoreChanged -= OnScoreChanged;
            GameEvents.StarChanged -= OnStarChanged;
            GameEvents.SettingsChanged -= OnSettingsChanged;
            Quarn.Events.Reset -= Reset;
            GameEvents.NoteDataLoaded -= OnNoteDataLoaded;
            UnsubscribeChildren();
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            star?.Deactivate();
            if (_heartContainer is not null)
            {
                if (LevelsManager.isTutorial) _heartContainer.Deactivate();
                else _heartContainer.Activate();
            }
            UpdateProgress();
            Reset();
        }

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            if (SettingsManager.parameter.CreativeMode) Hide();
        }

        public virtual void OnLevelStarted()
        {
            UpdateData();
            UpdateProgress();
        }

        public virtual void OnLevelFinished() => UpdateProgress();

        private void OnNodeCross(Note note) => UpdateProgress();

        private void OnPlayerHitNote(Gun gun, Note note) => UpdateProgress();

        private void OnStarChanged(int delta) => LightStars(CounterValue(() => CounterManager.starCount));

        public void OnSettingsChanged(Parameter parameters)
        {
            if (parameters.CreativeMode)
            {
                Hide();
                return;
            }
            if (GlobalStateMachine.IsGameState() || GlobalStateMachine.IsMenuState()) Show();
        }

        public void Reset()
        {
            SetScore();
            if (dot is not null) dot.AnchoredPosition = Vector2.Zero;
            _heartContainer?.OnReset();
            UpdateData();
        }

        public virtual void UpdateData() => LightStars(CounterValue(() => CounterManager.starCount));

        public void OnNoteDataLoaded()
        {
            Log.i("Progress OnNoteDataLoaded... ");
            dot?.Transform.SetAsLastSibling();
            _heartContainer?.OnReset();
            UpdateProgress(0f);
        }

        public virtual void UpdateProgress()
        {
            var progress = LevelsManager.GetPlayerProgress();
            if (progress >= 0f) UpdateProgress(progress);
        }

        public void UpdateProgress(float f)
        {
            if (image is null) return;
            image.FillAmount = f;
            if (dot is not null) dot.AnchoredPosition = new Vector2(MathF.Min(progressWidth * f, progressWidth + 1f), dot.AnchoredPosition.Y);
        }

        /// <summary>The score rounded down, with digit grouping: 12345.8 reads "12,345" in English.</summary>
        public static string FormatScore(float score, CultureInfo culture) => MathF.Floor(score).ToString("N0", culture);

        /// <summary>The score's text as the label shows it (<see cref="FormatScore"/>), formatted into <paramref name="into"/>; its length.</summary>
        internal static int FormatScore(float score, CultureInfo culture, ref char[] into)
        {
            var floor = MathF.Floor(score);
            int written;
            while (!floor.TryFormat(into, out written, "N0", culture)) into = new char[into.Length * 2];
            return written;
        }

        [NoReset("scratch every score set fills first")]
        private static char[] scoreChars = new char[32];

        private void SetScore()
        {
            // Formatted into kept characters that the label copies: a score never shown before makes no string.
            var length = FormatScore(CounterValue(() => CounterManager.score), CultureInfo.CurrentCulture, ref scoreChars);
            scoreText?.SetValue(scoreChars.AsSpan(0, length));
            if (scoreContainer is not null) scoreContainer.transform.LocalScale = Vector3.One;
        }

        public void OnScoreChanged(float delta)
        {
            SetScore();
            var container = scoreContainer;
            if (container is null) return;
            container.StopTweens(false);
            container.transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            container.Scale(0.1f, 1.1f, Ease.Linear).Scale(0.5f, 1f, Ease.Linear);
        }

        private void LightStars(int count)
        {
            for (var i = 0; i < stars.Length; i++)
            {
                var lit = stars[i].IsOn;
                if (i < count && !lit) stars[i].SetOnAnimation();
                else if (i >= count && lit) stars[i].SetOff();
            }
        }

        /// <summary>A counter's value; 0 before the counters exist.</summary>
        private static T CounterValue<T>(Func<T> read) where T : struct => CounterManager.values is null ? default : read();
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>The row of hearts: one per life, emptying from the right as lives are lost.</summary>
    public class HeartContainer : Entity
    {
        [NonSerialized] public List<HeartIcon> lifeIcons = new();

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.LosesChanged += OnLosesChanged;
        }

        public override void Unsubscribe() => GameEvents.LosesChanged -= OnLosesChanged;

        /// <summary>Shown only with the hearts switched on by the tuning.</summary>
        public override void Activate() => sceneObject.SetActive(SettingsManager.parameter.hub_game_enable);

        /// <summary>The most hearts the row shows, whatever the tuning says.</summary>
        public const int MaxHearts = 5;

        /// <summary>Makes icons up to the number of lives (at most <see cref="MaxHearts"/>) and fills them all.</summary>
        public void OnReset()
        {
            var lifes = System.Math.Min(SettingsManager.parameter.Lifes, MaxHearts);
            while (lifeIcons.Count < lifes)
            {
                var icon = PoolsManager.CreateElement<HeartIcon>();
                if (icon is null) break;
                icon.transform.SetParent(transform, false);
                lifeIcons.Add(icon);
            }
            for (var i = 0; i < lifeIcons.Count; i++)
            {
                if (i >= lifes) break;
                lifeIcons[i].SetButtonActivation(true);
            }
        }

        /// <summary>Hearts full up to the lives left, empty after.</summary>
        public void OnLosesChanged(int delta)
        {
            if (lifeIcons.Count == 0) return;
            var lifes = SettingsManager.parameter.Lifes;
            var left = lifes - (CounterManager.values is null ? 0 : CounterManager.losesCount);
            // Bounded by the icons that exist: the lives may have grown since the last reset.
            var count = System.Math.Min(lifes, lifeIcons.Count);
            for (var i = 0; i < count; i++) lifeIcons[i].SetButtonActivation(i < left);
        }
    }

    /// <summary>One heart: full or empty.</summary>
    public class HeartIcon : Node, IPoolable
    {
        public Sprite? activeSprite;
        public Sprite? inActiveSprite;
        [NonSerialized] public UiImage? image;

        /// <summary>The last state shown (for the pop when a heart empties).</summary>
        [NonSerialized] public bool isFull = true;

        public override bool IsRemovePoolablesNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            image = GetComponent<UiImage>();
        }

        public void SetButtonActivation(bool active)
        {
            image ??= GetComponent<UiImage>();
            if (image is null || !image.SceneObject.ActiveInHierarchy) return;
            image.OverrideSprite = active ? activeSprite : inActiveSprite;
            image.Color = active ? UiStyle.Red : UiStyle.Muted;
            if (isFull && !active)
            {
                StopTweens(false);
                transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                Scale(0.35f, 1f, Ease.OutBack);
            }
            isFull = active;
        }
    }

    /// <summary>A star picture with three states: empty, lit, and lit with a pop.</summary>
    public class Star : Node
    {
        public Node? active;
        public Node? inactive;
        public Node? star;

        public bool IsOn => active is not null && active.sceneObject.ActiveSelf;

        public void SetOff()
        {
            active?.sceneObject.SetActive(false);
            inactive?.sceneObject.SetActive(true);
            star?.sceneObject.SetActive(false);
        }

        public void SetOn()
        {
            active?.sceneObject.SetActive(true);
            inactive?.sceneObject.SetActive(false);
            star?.sceneObject.SetActive(false);
        }

        public void SetOnAnimation()
        {
            SetOn();
            StopTweens(false);
            var lit = active;
            if (lit is null) return;
            lit.transform.LocalScale = Vector3.One;
            Sequence(lit.transform.TweenLocalScale(1.3f, 0.25f, recyclable: true).SetEase(Ease.OutCirc),
                lit.transform.TweenLocalScale(1f, 0.5f, recyclable: true).SetEase(Ease.OutCirc));
        }
    }
}
