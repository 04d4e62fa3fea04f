/*
 * Shows the current song's goals and the progress through its chapter. The goals panel and the
 * chapter panel both redraw from SongsManager.currentItem, once when they start showing and again
 * whenever SongItemSelected fires while they are enabled, so the selected song is the state they
 * share. The chapter panel hands the chapter's songs to the slider, which fills its row with
 * pooled labels; tapping a label or browsing to another chapter can select a different song
 * through SongsManager. When the song has new targets, the goals panel may also open a popup that
 * closes itself. A few small nodes for an upgrade arrow, an alert dot and a best score complete
 * the set.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Quarn.Packages;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using Flow = Quarn.Application.Controllers.GlobalStateMachine;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>The current song's goals: its targets (new ones glowing), its boss's name and health, and the rewards for defeating it.</summary>
    public class EnemyInfo : Panel
    {
        public Quarn.Entities.Button? closeButton;
        public UiText? textMission;
        public Node? foreground;
        public Node? rewardCompletedNode;
        public UiText? coinValue;
        public SceneObject? skipItLayout, skipItIconReward;
        public UiText? skipItValue, bossHealthValue;
        public Node? heathRoot;
        public TextPro? bossName;
        public Node? howToPlayNode;
        public EnemyInfoElement boss = new(), creepUnit = new(), creepStrong = new(), bulletUnit = new(), bulletStrong = new();

        /// <summary>
        /// Keeps the one delegate instance that was subscribed, because removing a handler only
        /// works with an equal delegate and a fresh lambda would not match.
        /// </summary>
        [NonSerialized] private Quarn.Event<SongItem>.Subscriber? _onSelected;

        /// <summary>One target's picture with its lock, glow and "new" marks.</summary>
        [Serializable]
        public class EnemyInfoElement
        {
            public Node? lockNode, glowNode, textNewNode;
            /// <summary>
            /// Both pictures receive the same sprite; which of them the player sees depends on the
            /// lock node around them.
            /// </summary>
            public UiImage? previewImage, previewLockImage;

            /// <summary>Hides both pictures, then shows them with the sprite once it is there and runs <paramref name="action"/>.</summary>
            public void SetImage(SmartReference.Runtime.SmartReference<Sprite> reference, Sprite fallback, Action? action)
            {
                // Hidden until the sprite arrives, so the picture of the previously shown song is
                // not on screen while the new one loads.
                previewImage?.SceneObject.SetActive(false);
                previewLockImage?.SceneObject.SetActive(false);
                // May run long after SetImage has returned, when the images could already be
                // destroyed, hence the alive check for each one. A load that yields null falls
                // back to the given sprite, and the action runs even if neither image is left.
                void Apply(Sprite? sprite)
                {
                    foreach (var image in new[] { previewImage, previewLockImage })
                    {
                        if (image is null || !EngineObject.IsAlive(image)) continue;
                        image.OverrideSprite = sprite ?? fallback;
                        image.SceneObject.SetActive(true);
                    }
                    action?.Invoke();
                }
                // Without a path there is nothing to load, so the fallback is applied at once,
                // before SetImage returns. With a path, the pictures stay hidden until the load
                // calls back.
                if (string.IsNullOrEmpty(reference.path)) Apply(fallback);
                else reference.LoadAsync(Apply);
            }

            /// <summary>The lock shows while the song does not have the target (<paramref name="isLocked"/> false).</summary>
            public void SetLock(bool isLocked) => lockNode?.sceneObject.SetActive(!isLocked);

            public void SetHighlight(bool isHighlight)
            {
                glowNode?.sceneObject.SetActive(isHighlight);
                textNewNode?.sceneObject.SetActive(isHighlight);
            }
        }

        protected override void Awake()
        {
            base.Awake();
            closeButton?.pointerClick.AddListener(() => Hide());
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // The delegate is created once and reused. Removing it before adding it keeps a single
            // subscription even if this runs twice without a disable in between; otherwise one
            // selection would redraw the panel twice.
            _onSelected ??= _ => UpdateData();
            GameEvents.SongItemSelected -= _onSelected;
            GameEvents.SongItemSelected += _onSelected;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (_onSelected is not null && GameEvents.SongItemSelected is not null) GameEvents.SongItemSelected -= _onSelected;
        }

        /// <summary>
        /// Refuses to show only when both hold: the game is in the prepare state and the quick
        /// level-up conditions are met. Either one alone does not block the panel.
        /// </summary>
        public override bool IsShowAvailable() => !(Flow.IsPrepareState() && WeaponManager.ConditionsShowQuickLevelUp());

        public override void OnStartShowing()
        {
            Log.i("Showing .....");
            base.OnStartShowing();
            // Switched back on first, because an earlier showing in the tutorial state may have
            // left it hidden.
            foreground?.sceneObject.SetActive(true);
            UpdateData();
            howToPlayNode?.sceneObject.SetActive(false);
            textMission?.SceneObject.SetActive(false);
            closeButton?.sceneObject.SetActive(false);
            // The mission text and close button appear only outside the menu and outside the
            // tutorial level; in the other cases they stay hidden as set just above.
            if (!Flow.IsMenuState() && !LevelsManager.isTutorial)
            {
                textMission?.SceneObject.SetActive(true);
                closeButton?.sceneObject.SetActive(true);
            }
            if (Flow.IsTutorialState())
            {
                _ = SettingsManager.parameter.goals_tutorial_enable;
                foreground?.sceneObject.SetActive(false);
                // In the tutorial state the how-to-play node and the foreground replace each
                // other: with the parameter on only the former shows, with it off only the latter.
                if (SettingsManager.parameter.show_how_to_play_enable) howToPlayNode?.sceneObject.SetActive(true);
                else foreground?.sceneObject.SetActive(true);
            }
        }

        /// <summary>Shows the current song's targets, boss and rewards.</summary>
        public void UpdateData()
        {
            // Without a current song the method leaves the panel as it was instead of clearing it.
            var song = SongsManager.currentItem;
            Log.i($"update data {song}");
            if (song is null) return;

            // Creep, bullet and boss are looked up independently. An id that is not found skips
            // just its own group, whose elements then keep what they showed before.
            var creep = SongIcons.Find(SettingsManager.creeps.creepDictionary, song.creepId, "Creep");
            if (creep is not null)
            {
                creepUnit.SetImage(Icon(creep, NoteParam.UnitLeft), SongIcons.Creep, null);
                // A highlighted target counts as had, so its lock is hidden even if the song does
                // not have it yet. For example, IsHaveCreepNormal false with
                // IsHighlightCreepNormal true passes true here, which hides the lock, and the next
                // call turns on the glow. With both false the lock shows and the glow is off. The
                // other targets follow the same rule.
                creepUnit.SetLock(song.IsHaveCreepNormal || song.IsHighlightCreepNormal);
                creepUnit.SetHighlight(song.IsHighlightCreepNormal);
                creepStrong.SetImage(Icon(creep, NoteParam.StrongLeft), SongIcons.CreepStrong, null);
                creepStrong.SetLock(song.IsHaveCreepStrong || song.IsHighlightCreepStrong);
                creepStrong.SetHighlight(song.IsHighlightCreepStrong);
            }
            var bullet = SongIcons.Find(SettingsManager.bullets.bulletDictionary, song.bulletId, "Bullets");
            if (bullet is not null)
            {
                bulletUnit.SetImage(Icon(bullet, NoteParam.UnitLeft), SongIcons.Bullet, null);
                bulletUnit.SetLock(song.IsHaveBulletNormal || song.IsHighlightBulletNormal);
                bulletUnit.SetHighlight(song.IsHighlightBulletNormal);
                bulletStrong.SetImage(Icon(bullet, NoteParam.StrongLeft), SongIcons.BulletStrong, null);
                bulletStrong.SetLock(song.IsHaveBulletStrong || song.IsHighlightBulletStrong);
                bulletStrong.SetHighlight(song.IsHighlightBulletStrong);
            }
            // A boss entry that exists but has no Info is skipped like a missing one, so name,
            // coins and health are written together or not at all.
            if (SongIcons.Find(SettingsManager.boss.bossDictionary, song.bossId, "boss")?.Info is { } info)
            {
                boss.SetImage(info.sprite, UiStyle.Skull, null);
                boss.SetLock(song.IsHaveBoss || song.IsHighlightBoss);
                boss.SetHighlight(song.IsHighlightBoss);
                bossName?.SetText(info.name);
                if (coinValue is not null) coinValue.Value = song.coinDefeatBoss.ToString(CultureInfo.InvariantCulture);
                if (bossHealthValue is not null) bossHealthValue.Value = song.bossHp.ToString(CultureInfo.InvariantCulture);
                // A boss with zero health points has its whole health block hidden rather than
                // showing "0".
                heathRoot?.sceneObject.SetActive(song.bossHp > 0);
            }
            rewardCompletedNode?.sceneObject.SetActive(song.defeatBoss);
            var skipIts = song.skipIts > 0;
            skipItLayout?.SetActive(skipIts);
            skipItIconReward?.SetActive(skipIts);
            // The number is written only when its layout is visible; at zero the old text stays,
            // but inside a hidden layout.
            if (skipIts && skipItValue is not null) skipItValue.Value = song.skipIts.ToString(CultureInfo.InvariantCulture);
            // Checked on each redraw, so selecting another highlighted song while this panel is
            // enabled asks for the popup again, not only the first showing.
            if (song.IsHighlight && SettingsManager.parameter.show_new_target_enable)
                BaseUIStateMachine.GetInstance()?.ShowPopup(nameof(Tavik.Application.Popups.GoalDetailPopup), null);
        }

        /// <summary>
        /// An element without a note of this kind gives a new, unset reference instead of throwing,
        /// which leaves the choice of picture to the caller's fallback. The element itself must not
        /// be null; callers check that first.
        /// </summary>
        internal static SmartReference.Runtime.SmartReference<Sprite> Icon(Tavik.Application.Settings.ElementSettings element, NoteParam kind) =>
            element.Note.TryGetValue(kind, out var data) ? data.noteIcon : new SmartReference.Runtime.SmartReference<Sprite>();
    }

    /// <summary>The current song's chapter: its name, the row of boss labels of its songs, and the buttons to the next and previous chapters.</summary>
    public class EnemyProgress : Panel
    {
        public Node? chapterNode;
        public EnemyProgressSlider? enemyProgressSlider;
        public UiText? textChapter;
        public global::Entities.TextAnimation? songText;
        public Quarn.Entities.Button? nextButton, previousButton;
        public Node? nextOn, previousOn;
        public UiBurst? shinyFx;
        /// <summary>
        /// The chapter on display and the starting point for browsing. It can differ from the
        /// current song's chapter after browsing to a chapter that has no first song to select.
        /// </summary>
        [NonSerialized] public ChapterItem? _currentChapter;

        [NonSerialized] private Quarn.Event<SongItem>.Subscriber? _onSelected;
        [NonSerialized] private Quarn.Event<RewardProgressionItem, Action>.Subscriber? _onReward;

        protected override void Awake()
        {
            base.Awake();
            nextButton?.pointerClick.AddListener(OnNextChapterButtonOnClicked);
            previousButton?.pointerClick.AddListener(OnPreviousChapterButtonOnClicked);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _onSelected ??= _ => OnSongSelected();
            // The panel gives way as soon as a reward progression is announced; both event
            // arguments are ignored.
            _onReward ??= (_, _) => Hide();
            GameEvents.SongItemSelected -= _onSelected;
            GameEvents.SongItemSelected += _onSelected;
            GameEvents.ShowRewardProgression -= _onReward;
            GameEvents.ShowRewardProgression += _onReward;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (_onSelected is not null && GameEvents.SongItemSelected is not null) GameEvents.SongItemSelected -= _onSelected;
            if (_onReward is not null && GameEvents.ShowRewardProgression is not null) GameEvents.ShowRewardProgression -= _onReward;
        }

        public override bool IsShowAvailable() => !Flow.IsFinishState();

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            OnSongSelected();
        }

        /// <summary>
        /// Always goes back to the current song's chapter, so a selection event overrides a chapter
        /// reached by browsing. With no song the name is cleared and null is passed on.
        /// </summary>
        private void OnSongSelected()
        {
            var song = SongsManager.currentItem;
            songText?.SetText(song?.name ?? string.Empty);
            UpdateChapter(song is null ? null : SettingsManager.items.chapterConfig.FindById(song.chapterId));
        }

        /// <summary>Shows <paramref name="chapter"/>: its name, its songs' labels and the browse buttons.</summary>
        public void UpdateChapter(ChapterItem? chapter)
        {
            // A null chapter changes only the title. The stored chapter, the label row and the
            // browse buttons keep their previous state.
            if (chapter is null)
            {
                if (textChapter is not null) textChapter.Value = "Chapter 0";
                return;
            }
            _currentChapter = chapter;
            if (chapter.IsTutorial)
            {
                shinyFx?.Play();
                if (textChapter is not null) textChapter.Value = L2.Text("label_tutorial");
            }
            else
            {
                shinyFx?.Stop();
                // The number shown is one less than the id, so the chapter with id 2 is titled
                // with the number 1. A chapter that is not available gets the coming-soon text
                // without a number.
                var title = chapter.available
                    ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", L2.Text("label_chapter"), chapter.id - 1)
                    : L2.Text("label_coming_soon");
                if (textChapter is not null) textChapter.Value = title;
            }
            enemyProgressSlider?.SetData(SongsManager.GetSongInChapter(chapter.id));
            UpdateBrowseButtons(chapter);
        }

        /// <summary>
        /// Ignores whether the chapter is unlocked: a locked one still gets a visible button, and
        /// callers test IsUnlocked separately. Accepts null, which covers a neighbour that was not
        /// found, so a true result also proves the chapter is not null.
        /// </summary>
        private static bool CanBrowseTo(ChapterItem? chapter) => chapter is not null && chapter.id > 1 && chapter.available && !chapter.IsTutorial;

        private void UpdateBrowseButtons(ChapterItem chapter)
        {
            // Everything is switched off first, so the branches below only need to switch things
            // on, and a tutorial chapter ends up with no browse buttons at all.
            nextButton?.sceneObject.SetActive(false);
            previousButton?.sceneObject.SetActive(false);
            nextOn?.sceneObject.SetActive(false);
            previousOn?.sceneObject.SetActive(false);
            if (chapter.IsTutorial) return;
            var config = SettingsManager.items.chapterConfig;
            // Neighbours are found by order, not by id. A button appears for a neighbour that can
            // be browsed to, and its "on" node only if that neighbour is unlocked too.
            var next = config.FindByOder(chapter.order + 1);
            if (CanBrowseTo(next))
            {
                nextButton?.sceneObject.SetActive(true);
                if (next!.IsUnlocked()) nextOn?.sceneObject.SetActive(true);
            }
            var previous = config.FindByOder(chapter.order - 1);
            if (CanBrowseTo(previous))
            {
                previousButton?.sceneObject.SetActive(true);
                if (previous!.IsUnlocked()) previousOn?.sceneObject.SetActive(true);
            }
        }

        public void OnNextChapterButtonOnClicked() => Browse(+1);

        public void OnPreviousChapterButtonOnClicked() => Browse(-1);

        private void Browse(int step)
        {
            if (_currentChapter is null) return;
            var target = SettingsManager.items.chapterConfig.FindByOder(_currentChapter.order + step);
            // Needed although the buttons are hidden for unsuitable neighbours, because the button
            // of a locked chapter is visible and can be tapped; that tap does nothing.
            if (!CanBrowseTo(target) || !target!.IsUnlocked()) return;
            // The chapter is redrawn before a song is selected, so the display moves even when the
            // chapter has no first song. In that case the current song stays selected.
            UpdateChapter(target);
            var first = SongsManager.GetFirstSongOfChapter(target.id);
            if (first is not null) SongsManager.SelectItem(first);
        }
    }
}

namespace Tavik.Application.Popups
{
    /// <summary>The new targets of the current song, shown for 3 seconds.</summary>
    public class GoalDetailPopup : Popup
    {
        public Node? foreground;
        /// <summary>
        /// The position in this list decides which target a slot shows: 0 boss, 1 normal bullet, 2
        /// strong bullet, 3 normal creep, 4 strong creep. Reordering the list puts pictures in the
        /// wrong slots.
        /// </summary>
        public List<NewTargetItem> newTargetAppearedItems = new();

        /// <summary>The full-screen background whose tap hides the popup.</summary>
        public Quarn.Entities.Button? backgroundButton;

        protected override void Awake()
        {
            base.Awake();
            backgroundButton?.pointerClick.AddListener(OnBackgroundButtonClicked);
        }

        /// <summary>Seconds the popup stays before it hides itself.</summary>
        public const float ShowTime = 3f;

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            // Slots may still be on from an earlier showing, and the code below only turns slots
            // on.
            foreach (var item in newTargetAppearedItems) item.sceneObject.SetActive(false);
            var song = SongsManager.currentItem;
            if (song is not null)
            {
                var creep = SettingsManager.creeps.creepDictionary.GetValueOrDefault(song.creepId);
                var bullet = SettingsManager.bullets.bulletDictionary.GetValueOrDefault(song.bulletId);
                var bossInfo = SettingsManager.boss.bossDictionary.GetValueOrDefault(song.bossId)?.Info;
                if (song.IsHighlightBoss && bossInfo is not null) Show(0, bossInfo.sprite, UiStyle.Skull);
                if (song.IsHighlightBulletNormal && bullet is not null) Show(1, Tavik.Application.Panels.EnemyInfo.Icon(bullet, NoteParam.UnitLeft), SongIcons.Bullet);
                if (song.IsHighlightBulletStrong && bullet is not null) Show(2, Tavik.Application.Panels.EnemyInfo.Icon(bullet, NoteParam.StrongLeft), SongIcons.BulletStrong);
                if (song.IsHighlightCreepNormal && creep is not null) Show(3, Tavik.Application.Panels.EnemyInfo.Icon(creep, NoteParam.UnitLeft), SongIcons.Creep);
                if (song.IsHighlightCreepStrong && creep is not null) Show(4, Tavik.Application.Panels.EnemyInfo.Icon(creep, NoteParam.StrongLeft), SongIcons.CreepStrong);
            }
            // Drops the delay and callback left from an earlier showing; otherwise an old
            // countdown could close the reopened popup too soon. The foreground has tweens of its
            // own and is stopped separately.
            StopTweens(false);
            if (foreground is not null)
            {
                foreground.StopTweens(false);
                foreground.Scale(showingAnimationTime, 0f, 1f, Ease.OutQuad);
            }
            // Delay and callback are queued on the popup itself while the scaling runs on the
            // foreground, so the countdown starts with the opening animation and includes its
            // duration.
            Delay(ShowTime);
            Callback(() => Hide());
        }

        private void Show(int index, SmartReference.Runtime.SmartReference<Sprite> reference, Sprite fallback)
        {
            // A list with fewer slots is allowed: with three items, the creep targets at 3 and 4
            // are skipped without an error.
            if (index >= newTargetAppearedItems.Count) return;
            var item = newTargetAppearedItems[index];
            item.sceneObject.SetActive(true);
            if (item.previewImage is not null) SongIcons.Bind(reference, item.previewImage, fallback);
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            if (foreground is null) return;
            // The popup may be dismissed while it is still growing; stopping that tween keeps the
            // two scalings from working against each other.
            foreground.StopTweens(false);
            foreground.Scale(hidingAnimationTime, 1f, 0f, Ease.OutQuad);
        }

        public void OnBackgroundButtonClicked() => Hide();
    }
}

namespace Tavik.Application.UI
{
    /// <summary>The row of boss labels of a chapter's songs, 100 units apart per song.</summary>
    public class EnemyProgressSlider : Node
    {
        public Node? enemyLabelLayout;
        /// <summary>
        /// Position of the current song in the chapter's list, or -1 when no song is selected or
        /// the selected one belongs to another chapter.
        /// </summary>
        [NonSerialized] public int currentIndex = -1;
        /// <summary>
        /// Holds the number of songs in the row, not a position.
        /// </summary>
        [NonSerialized] public int itemIndex;
        /// <summary>
        /// Labels now in the row, keyed by the song's position in the list. The slider owns them
        /// and disposes them before it builds the next row.
        /// </summary>
        [NonSerialized] public Dictionary<int, EnemyLabel> _enemyLabels = new();

        /// <summary>Units of row per song.</summary>
        public const float StepWidth = 100f;

        public void SetData(List<SongItem>? dataChapter)
        {
            // Null means no data, and the present row and its indices stay untouched.
            if (dataChapter is null) return;
            itemIndex = dataChapter.Count;
            currentIndex = SongsManager.currentItem is { } current ? dataChapter.FindIndex(s => s.id == current.id) : -1;
            if (dataChapter.Count == 0)
            {
                Log.w("Is Not Value");
                return;
            }
            if (currentIndex > itemIndex) Log.w("currentIndex > itemIndex");
            var count = dataChapter.Count;
            // The width grows by StepWidth per song, but the labels are spread over the count - 1
            // gaps from edge to edge, so the real spacing is wider. Five songs give a width of 500
            // and a spacing of 500 / 4 = 125; two songs give 200 and 200.
            var width = count == 1 ? 0f : StepWidth * count;
            GetComponent<RectTransform>()?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            foreach (var label in _enemyLabels.Values) label.Dispose();
            _enemyLabels.Clear();
            for (var i = 0; i < count; i++)
            {
                var label = PoolsManager.CreateElement<EnemyLabel>();
                // When the pool supplies no label the row ends here, with the labels made so far
                // kept.
                if (label is null) break;
                label.transform.SetParent(enemyLabelLayout?.transform ?? transform, false);
                var rect = label.GetComponent<RectTransform>();
                var half = (rect?.SizeDelta.X ?? 0f) / 2f;
                // Subtracting half the label's width centres it on its point. With five songs and
                // labels 80 wide, x runs -40, 85, 210, 335, 460. A single song is handled apart,
                // since count - 1 would be zero and the division would give NaN.
                var x = count == 1 ? -half : i * (width / (count - 1)) - half;
                if (rect is not null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
                // Not awaited, yet the label is fully set up when the call returns, because
                // SetEnemyData does its visual work before its only await.
                label.SetEnemyData(dataChapter[i]).Forget();
                _enemyLabels[i] = label;
            }
        }
    }

    /// <summary>One song's boss label on the chapter row: locked, video-locked, current, defeated.</summary>
    public class EnemyLabel : Node, Quarn.Packages.Pools.IPoolable, IPointerClickHandler
    {
        public UiImage? backgroundOffImage, backgroundActiveImage;
        public Sprite? backgroundOffSprite, backgroundActiveSprite, bossBackgroundOffSprite, bossBackgroundActiveSprite;
        public Color fxColor = UiStyle.Cyan, fxBossColor = UiStyle.Magenta;
        public UiBurst? particle;
        public Node? lockNode, bgActive, baseNode, enemyDestroyed, currentTarget, bossIcon;
        public AlertMark? notification;
        public IconAds? iconAds;
        /// <summary>
        /// The song that a tap acts on; while it is null, taps are ignored.
        /// </summary>
        [NonSerialized] public SongItem? _songItem;

        public override void OnCreate()
        {
            base.OnCreate();
            if (enemyDestroyed is not null) enemyDestroyed.transform.LocalScale = Vector3.One;
            particle?.Stop();
        }

        public void OnPointerClick(PointerEventData eventData) => OnChooseBossButtonClicked();

        /// <summary>The burst's pictures take the colour of the label's kind.</summary>
        private void TintParticle(Color color)
        {
            if (particle is null) return;
            // Inactive pictures are included so that those switched off now have the right colour
            // when they appear later.
            foreach (var image in particle.GetComponentsInChildren<UiImage>(includeInactive: true)) image.Color = color;
        }

        /// <summary>
        /// Labels come from a pool and may have shown another song, so each node is set explicitly
        /// on or off here instead of relying on its prefab state. Anything added must be reset the
        /// same way. A null song only makes the label ignore taps; its looks stay unchanged.
        /// </summary>
        public async Task SetEnemyData(SongItem? songItem)
        {
            _songItem = songItem;
            if (songItem is null) return;
            bossIcon?.sceneObject.SetActive(false);
            if (baseNode is not null) baseNode.transform.LocalScale = Vector3.One;
            if (notification is not null)
            {
                notification.sceneObject.SetActive(false);
                notification.transform.LocalScale = Vector3.One;
            }
            var fx = fxColor;
            var off = backgroundOffSprite;
            var active = backgroundActiveSprite;
            // The chapter's final song gets the boss look: its own colour and backgrounds, the
            // boss icon, and a base enlarged to 1.2. The normal values set above are what undo
            // this on a reused label.
            if (songItem.isFinalGameOfChapter)
            {
                fx = fxBossColor;
                off = bossBackgroundOffSprite;
                active = bossBackgroundActiveSprite;
                bossIcon?.sceneObject.SetActive(true);
                if (baseNode is not null) baseNode.transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            }
            TintParticle(fx);
            // A missing sprite leaves the picture's present one in place instead of blanking it.
            if (backgroundOffImage is not null && off is not null) backgroundOffImage.Sprite = off;
            if (backgroundActiveImage is not null && active is not null) backgroundActiveImage.Sprite = active;

            lockNode?.sceneObject.SetActive(false);
            iconAds?.sceneObject.SetActive(false);
            // At most one of the two marks shows: the ad icon for songs unlocked by video, the
            // lock for other locked songs, neither once the song is unlocked.
            if (!songItem.IsUnlocked())
            {
                if (songItem.unlockType == BaseItem.UnlockType.ADS) iconAds?.sceneObject.SetActive(true);
                else lockNode?.sceneObject.SetActive(true);
            }
            var isCurrent = SongsManager.currentItem is { } current && current.id == songItem.id;
            currentTarget?.sceneObject.SetActive(isCurrent);
            if (isCurrent && Flow.IsMenuState() && !songItem.IsTutorial) particle?.Play();
            // The two nodes are opposites, so the active background disappears exactly when the
            // boss counts as defeated.
            SetEnemyActive(!songItem.defeatBoss);
            SetEnemyDestroyed(songItem.defeatBoss);
            await Frames.NextFrame();
        }

        public void OnChooseBossButtonClicked()
        {
            // Taps count only in the menu state and only on a song other than the current one,
            // compared by id.
            var song = _songItem;
            if (song is null || !Flow.IsMenuState()) return;
            if (SongsManager.currentItem is { } current && current.id == song.id) return;
            if (song.IsUnlocked())
            {
                // An unlocked tutorial song can be chosen only with Develop enabled; otherwise the
                // tap is dropped without a message.
                if (!song.IsTutorial || Develop.IsEnable()) SongsManager.SelectItem(song);
                return;
            }
            // Locked songs respond by unlock type: ADS starts the video request, BOSS shows a
            // notification about the previous boss, and other types do nothing.
            switch (song.unlockType)
            {
                case BaseItem.UnlockType.ADS:
                    VideoUnlock(song);
                    break;
                case BaseItem.UnlockType.BOSS:
                    GameEvents.Notification.Call(ItemSongButton.DefeatPreviousBossText(song), null);
                    break;
            }
        }

        /// <summary>
        /// Selection is not done here but in the callback, so the song stays unselected unless the
        /// request reports a reward.
        /// </summary>
        private void VideoUnlock(SongItem song) => SongVideoUnlock.Request(song, SkipItLocationHome, iconAds, () => Rewarded(song));

        /// <summary>The skip-it spending place of the chapter row on the menu.</summary>
        public const string SkipItLocationHome = "home";

        private static void Rewarded(SongItem song)
        {
            // The song is selected only if the unlock succeeds; otherwise the current song
            // remains.
            if (song.TryVideoUnlock()) SongsManager.SelectItem(song);
        }

        public void SetEnemyActive(bool isActive) => bgActive?.sceneObject.SetActive(isActive);

        public void SetEnemyDestroyed(bool isEnemyDestroyed) => enemyDestroyed?.sceneObject.SetActive(isEnemyDestroyed);
    }

    /// <summary>The bouncing arrow that suggests an upgrade.</summary>
    public class SuggestionUpgrade : Node
    {
        public Node? node;

        public override void Activate()
        {
            base.Activate();
            // Stops a loop left from an earlier activation and puts the arrow back at -18, so that
            // repeated activations do not stack tweens or start from a height in mid-bounce.
            StopTweens(false);
            var rect = GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -18f);
            UIMoveY(0.25f, 5f, Ease.Linear);
            // Returns to the starting height, so each repeat joins the previous one without a
            // jump. Keep this value equal to the reset above.
            UIMoveY(0.5f, -18f, Ease.Linear);
            Loops(-1);
        }

        public override void Deactivate()
        {
            // The loop has no end of its own, so it must be stopped before the node is
            // deactivated.
            StopTweens(false);
            base.Deactivate();
        }
    }

    /// <summary>A picture of a new target in the goal popup.</summary>
    public class NewTargetItem : Node
    {
        public UiImage? previewImage;
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>A small alert dot; shown only while the parameter <c>alert_mark_enable</c> is on.</summary>
    public class AlertMark : Node
    {
        /// <summary>
        /// The parameter is read only at the time of the call; a later change to it shows after the
        /// next SetAlert.
        /// </summary>
        public void SetAlert(bool isActive)
        {
            transform.LocalScale = Vector3.One;
            sceneObject.SetActive(isActive && SettingsManager.parameter.alert_mark_enable);
        }
    }

    /// <summary>A best score with group separators.</summary>
    public class BestScore : Node
    {
        public TextPro? score;

        /// <summary>
        /// The invariant culture fixes the separator whatever the device language: 1234567 becomes
        /// "1,234,567".
        /// </summary>
        public void SetScore(int value) => score?.SetText(value.ToString("N0", CultureInfo.InvariantCulture));
    }
}
