/*
 * Shows the song catalogue as a virtualised list of song rows and chapter headers, inside a pager
 * with tabs. TabSongList hands SongsManager's page list to SongListAdapter, which copies it, picks
 * a row kind from each item's runtime type and lets the row holders fill ItemSongButton or
 * ItemGroup. Choices come back as events that carry an index: StoreSongSelectButtonClicked selects
 * a song and requests loading, while TabSongListSelectButtonClicked makes TabContainer change page
 * and the TabButtons restyle themselves. The adapter must be initialised before it can take items;
 * until then a load only records the page id.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Quarn.Managers;
using Tavik.Application.Data.Items;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using Flow = Quarn.Application.Controllers.GlobalStateMachine;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI.ChapterList
{
    /// <summary>One page of the pager: it shows the catalogue <see cref="id"/>.</summary>
    public abstract class TabPanel : Node
    {
        /// <summary>
        /// TabSongList appends this to its storage key, so changing it changes where the chosen row
        /// is saved.
        /// </summary>
        public string id = string.Empty;
        public int index;

        /// <summary>Reloads the page.</summary>
        public abstract void OnUpdate();

        public virtual void UpdatePositionX(int x)
        {
        }

        public virtual void CleanData()
        {
        }

        public void SetId(string value) => id = value;

        public string GetId() => id;
    }

    /// <summary>
    /// The chaptered song list: the catalogue's page list (a header per chapter, then its songs) in a virtualised
    /// list. Play on a song row selects the song and asks the loading flow to load it.
    /// </summary>
    public class TabSongList : TabPanel
    {
        public SongListAdapter? adapter;

        /// <summary>Seconds of the glide to a song.</summary>
        public const float ScrollTime = 0.25f;

        /// <summary>The storage key prefix of the last chosen row of a page.</summary>
        public const string LastIndexKey = "last_index_";

        /// <summary>
        /// Kept in a field so that Unsubscribe removes the same subscriber that Subscribe added.
        /// </summary>
        [NonSerialized] private Quarn.Event<int>.Subscriber? _onSelect;

        public override void Subscribe()
        {
            _onSelect ??= OnStoreSongSelectButtonClicked;
            // Removing before adding leaves a single registration when Subscribe runs twice;
            // otherwise one click would be handled twice.
            GameEvents.StoreSongSelectButtonClicked -= _onSelect;
            GameEvents.StoreSongSelectButtonClicked += _onSelect;
        }

        public override void Unsubscribe()
        {
            if (_onSelect is not null) GameEvents.StoreSongSelectButtonClicked -= _onSelect;
        }

        public void Init(string pageId) => id = pageId;

        /// <summary>
        /// Loads CATELOG_ALL whatever id Init or SetId gave, and LoadData then overwrites id with
        /// it.
        /// </summary>
        public override void OnUpdate()
        {
            Log.i("update Song List ");
            LoadData(SongsManager.CATELOG_ALL);
        }

        /// <summary>Shows the catalogue's page list and jumps to the current song at half the viewport.</summary>
        public void LoadData(string catalog)
        {
            // Set ahead of the guard, so the page has its id even while the list has not started.
            // The name only labels the page: the rows come from SongsManager.songListItems
            // whichever catalogue is passed.
            id = catalog;
            if (adapter is null || !adapter.IsInitialized) return;
            adapter.SetItems(SongsManager.songListItems);
            // The index is searched in the adapter's own data, so the items must be replaced
            // first; searching earlier would give a position in the old list. With no current song
            // the index is 0 and the list goes to its top row.
            adapter.ScrollTo(GetIndexInAdapterData(SongsManager.currentItem), 0.5f, 0f);
        }

        /// <summary>Glides to <paramref name="songItem"/>'s row in <see cref="ScrollTime"/>, then raises <c>PreviewPlay</c> with its id; a running glide is not replaced.</summary>
        public void ScrollTo(SongItem songItem)
        {
            if (adapter is null) return;
            // Read now, so PreviewPlay names the song this glide was started for even if the
            // current song changes before it ends.
            var songId = songItem.id;
            adapter.SmoothScrollTo(GetIndexInAdapterData(songItem), ScrollTime, 0.5f, 0f, () => GameEvents.PreviewPlay.Call(songId));
        }

        /// <summary>The index of the song's row (never a header); 0 when it is not listed.</summary>
        public int GetIndexInAdapterData(SongItem? song)
        {
            if (adapter?.Data is not { } data || song is null) return 0;
            // The exact type test is what skips headers, which share this list with the songs;
            // matching on id alone could return a header with the same number. For a header, song
            // 7 and song 9, looking up song 9 gives 2. A result of 0 can also mean the song was
            // not found, so callers can't tell the two apart.
            for (var i = 0; i < data.Count; i++)
                if (data[i].GetType() == typeof(SongItem) && data[i].id == song.id) return i;
            return 0;
        }

        /// <summary>The shown row of the current song, or none.</summary>
        public ItemSongButton? GetItemSongButtonSelected()
        {
            if (adapter is null || SongsManager.currentItem is not { } current) return null;
            for (var i = 0; i < adapter.ItemsCount; i++)
            {
                // Here i counts the rows on show, not the items, and ItemsCount is only an upper
                // bound: the first missing holder ends the scan.
                if (adapter.GetVisibleHolder(i) is not { } holder) break;
                // Compares by id with the item the holder was last bound to. A song row without an
                // ItemSongButton does not match, and the null result makes the Song screen play
                // the preview through MusicManager instead.
                if (holder is SongItemViewsHolder { itemSongButton: { } button } && holder.item is { } song && song.id == current.id) return button;
            }
            return null;
        }

        public virtual void OnStoreSongSelectButtonClicked(int itemIndex)
        {
            // The event is broadcast, so a page that is not active must ignore it. With 12 items
            // the indices 0 to 11 pass; a negative index, 12 or more, or a list without data is
            // dropped.
            if (itemIndex < 0 || !IsActiveAndEnabled || adapter?.Data is not { } data || itemIndex > data.Count - 1) return;
            SelectItem(data[itemIndex]);
            // SelectItem returns quietly for an item that can't be played, so reaching this line
            // does not mean a song was selected; the index is stored either way.
            StorageManager.SetInt(LastIndexKey + id, itemIndex);
        }

        /// <summary>A playable song becomes the current song and is loaded; others are ignored.</summary>
        public virtual void SelectItem(SongItem item)
        {
            if (!item.IsPlayable()) return;
            // The loading request carries no song, so the selection has to be made before it is
            // raised for the flow to load the right one.
            SongsManager.SelectItem(item);
            GameEvents.LoadingShowRequest.Call(() => { });
        }

        /// <summary>
        /// CleanData is empty in TabPanel and not overridden here, so the items stay in the adapter
        /// while the page is hidden; a subclass can override it to release them.
        /// </summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            CleanData();
        }
    }

    /// <summary>The templates of the song list's two row kinds.</summary>
    [Serializable]
    public class SongParams
    {
        public RectTransform? songItem;
        public RectTransform? groupSongItem;

        /// <summary>Both templates have a width and a height.</summary>
        public void Validate()
        {
            foreach (var (template, name) in new[] { (songItem, nameof(songItem)), (groupSongItem, nameof(groupSongItem)) })
            {
                if (template is null) throw new InvalidOperationException("The song list has no " + name + " template.");
                var size = template.SizeDelta;
                // Written as a negated "greater than" because comparisons with NaN are false: a
                // NaN height is refused along with zero and negative ones, which a plain "Y <= 0"
                // test would let through. The width only has to be a number.
                if (!(size.Y > 0f) || float.IsNaN(size.X)) throw new InvalidOperationException("The " + name + " template of the song list has no valid size.");
            }
        }
    }

    /// <summary>A row of the song list: a song row or a chapter header.</summary>
    public abstract class SimpleBaseVH : ListItemHolder
    {
        /// <summary>
        /// Null until the first UpdateInfo; after a row is reused it holds the newest item, which
        /// is what the search for the selected row relies on.
        /// </summary>
        public SongItem? item;

        public virtual void UpdateInfo(int itemIndex, SongItem songItem) => item = songItem;

        public abstract bool CanPresentModelType(Type? modelType);

        public SongItem? GetSongItem() => item;
    }

    public sealed class SongItemViewsHolder : SimpleBaseVH
    {
        public ItemSongButton? itemSongButton;

        /// <summary>
        /// Stays null when the template has no ItemSongButton; UpdateInfo then only loads, names
        /// and records the song.
        /// </summary>
        public override void CollectViews() => itemSongButton = Root.SceneObject.GetComponent<ItemSongButton>();

        public override bool CanPresentModelType(Type? modelType) => modelType == typeof(SongItem);

        [NoReset("a cache of names that the song ids alone decide")]
        private static readonly Dictionary<int, string> RowNames = new();

        /// <summary>The row object's name for a song: "SongRow." and the song's id (made once per song).</summary>
        public static string RowName(int songId)
        {
            // Rows are bound again each time they are reused, so the lookup spares a new string
            // per bind. Song 42 gives "SongRow.42" in every culture.
            if (!RowNames.TryGetValue(songId, out var name)) RowNames[songId] = name = "SongRow." + songId.ToString(CultureInfo.InvariantCulture);
            return name;
        }

        public override void UpdateInfo(int itemIndex, SongItem songItem)
        {
            songItem.Load();
            Root.SceneObject.Name = RowName(songItem.id);
            // Recorded before the state check below, so the holder knows its song even when the
            // button is not refreshed.
            base.UpdateInfo(itemIndex, songItem);
            // Outside the Song state the button keeps its earlier index, item and look until the
            // row is bound again.
            if (itemSongButton is null || !Flow.IsSongState()) return;
            // Index and item go first because SetupBossInfo takes no arguments and can work only
            // from what the button already holds.
            itemSongButton.index = itemIndex;
            itemSongButton.item = songItem;
            itemSongButton.SetupBossInfo();
            itemSongButton.UpdateInfo(songItem);
        }
    }

    public sealed class GroupItemViewsHolder : SimpleBaseVH
    {
        /// <summary>The height of a chapter header row.</summary>
        public const float Height = 100f;

        public ItemGroup? group;

        public override void CollectViews() => group = Root.SceneObject.GetComponent<ItemGroup>();

        public override bool CanPresentModelType(Type? modelType) => modelType == typeof(SongGroupItem);

        [NoReset("a cache of names that the chapter ids alone decide")]
        private static readonly Dictionary<int, string> HeaderNames = new();

        public override void UpdateInfo(int itemIndex, SongItem songItem)
        {
            base.UpdateInfo(itemIndex, songItem);
            // An item without a chapter counts as chapter 0 and its row is named "Chapter.0";
            // ItemGroup.UpdateInfo then returns early and leaves the header's texts as they were.
            var chapterId = songItem.chapterItem?.id ?? 0;
            if (!HeaderNames.TryGetValue(chapterId, out var name)) HeaderNames[chapterId] = name = "Chapter." + chapterId.ToString(CultureInfo.InvariantCulture);
            Root.SceneObject.Name = name;
            group?.UpdateInfo(itemIndex, songItem);
        }

        /// <summary>
        /// Keeps the width and forces the constant height, so a header becomes 100 high even if its
        /// template, whose height GetDefaultItemSize reports, differs.
        /// </summary>
        public override void UpdateSize()
        {
            var size = Root.SizeDelta;
            Root.SizeDelta = new Vector2(size.X, Height);
        }
    }

    /// <summary>The song list's virtualised list: song rows and chapter headers over the catalogue's page list.</summary>
    public class SongListAdapter : VirtualList<SimpleBaseVH>
    {
        public SongParams parameters = new();

        /// <summary>The list's items; made when the list starts.</summary>
        [NonSerialized] public List<SongItem>? Data;

        public override void Initialize()
        {
            // A second run would replace Data with an empty list and lose the items already set.
            if (IsInitialized) return;
            // Throws before anything is changed, so a bad template leaves Data null and SetItems
            // keeps ignoring calls.
            parameters.Validate();
            // Must exist before the base list starts, because the overrides below read it through
            // ItemAt, which has no null check.
            Data = new List<SongItem>();
            base.Initialize();
        }

        /// <summary>Replaces the items (nothing before the list has started).</summary>
        public void SetItems(List<SongItem> items)
        {
            if (Data is null) return;
            // The copy keeps later additions or removals in the caller's list from shifting rows
            // behind the virtual list's back; the song objects themselves are shared. ResetItems
            // has to follow at once so that the row count matches the new data.
            Data = new List<SongItem>(items);
            ResetItems(Data.Count);
        }

        /// <summary>
        /// Needs Data to be set and an index from 0 to Count - 1; anything else throws.
        /// </summary>
        private SongItem ItemAt(int itemIndex) => Data![itemIndex];

        /// <summary>
        /// Kind 1 is a chapter header and 0 is everything else. CreateHolder is stricter and throws
        /// for a type that is neither a song nor a header.
        /// </summary>
        protected override int GetItemKind(int itemIndex) => ItemAt(itemIndex).CachedType == typeof(SongGroupItem) ? 1 : 0;

        /// <summary>
        /// Stops a header row from being reused for a song and the reverse, since each holder
        /// accepts just one exact type.
        /// </summary>
        protected override bool CanRecycle(SimpleBaseVH holder, int itemIndex) => holder.CanPresentModelType(ItemAt(itemIndex).CachedType);

        protected override float GetDefaultItemSize(int itemIndex)
        {
            var template = GetItemKind(itemIndex) == 1 ? parameters.groupSongItem : parameters.songItem;
            return template?.SizeDelta.Y ?? defaultItemSize;
        }

        /// <summary>
        /// Chooses holder and template by the item's exact type, so a new row kind needs a branch
        /// here, a template in SongParams and a value in GetItemKind. The templates are used
        /// without a null check because Validate has already refused null ones.
        /// </summary>
        protected override SimpleBaseVH CreateHolder(int itemIndex, RectTransform content)
        {
            var type = ItemAt(itemIndex).CachedType;
            SimpleBaseVH holder;
            RectTransform template;
            if (type == typeof(SongItem))
            {
                holder = new SongItemViewsHolder();
                template = parameters.songItem!;
            }
            else if (type == typeof(SongGroupItem))
            {
                holder = new GroupItemViewsHolder();
                template = parameters.groupSongItem!;
            }
            else
            {
                throw new InvalidOperationException("Unrecognized model type: " + (type?.Name ?? "null"));
            }
            var clone = EngineObject.Instantiate(template.SceneObject, content.Transform, false);
            // The clone carries the template's name only until the holder's UpdateInfo gives it
            // one built from the song or chapter id.
            clone.Name = template.SceneObject.Name;
            holder.Init(clone.GetComponent<RectTransform>()!, itemIndex);
            return holder;
        }

        /// <summary>
        /// Looks the item up by the holder's present index, so a recycled row shows its new item
        /// and not the former one.
        /// </summary>
        protected override void UpdateHolder(SimpleBaseVH holder) => holder.UpdateInfo(holder.ItemIndex, ItemAt(holder.ItemIndex));
    }

    /// <summary>A chapter's header row: its number (or "coming soon") and, while locked, the boss to defeat.</summary>
    public class ItemGroup : Node
    {
        public static readonly Color ActiveColor = new(228f / 255f, 90f / 255f, 250f / 255f, 1f);
        public static readonly Color InactiveColor = new(141f / 255f, 141f / 255f, 141f / 255f, 1f);

        public UiText? titleText;
        public Node? headerNode;
        public UiImage? line, background, top, bottom;
        public Sprite? backgroundActive, backgroundInactive;
        public Tavik.Application.Entities.TextPro? bossName;

        public void UpdateInfo(int itemIndex, SongItem item)
        {
            var chapter = item.chapterItem;
            if (chapter is null) return;
            // The number shown is one less than the id: chapter id 3 is titled with 2. An
            // unavailable chapter loses this title to the "coming soon" text on the next line.
            var title = string.Format(CultureInfo.InvariantCulture, "{0} {1}", L2.Text("label_chapter"), chapter.id - 1);
            if (!chapter.available) title = L2.Text("label_coming_soon");
            // The active look needs the Unlocked state and an id above 0. It does not look at
            // availability, so title and colours are decided separately.
            SetInfo(chapter.state == Tavik.Application.Data.Items.State.Unlocked && chapter.id > 0, title);

            // Hidden first because rows are reused: each early return below would otherwise leave
            // the boss of another chapter showing.
            bossName?.sceneObject.SetActive(false);
            if (chapter.IsUnlocked()) return;
            if (!SettingsManager.items.chapterConfig.TryGetPreChapterItem(chapter, out var previous) || previous is null) return;
            // The boss to defeat is that of the previous chapter's final song. The first song
            // marked final decides and ends the search, even when its bossId matches no boss, in
            // which case the name stays hidden.
            foreach (var song in SongsManager.GetSongInChapter(previous.id))
            {
                if (!song.isFinalGameOfChapter) continue;
                if (SettingsManager.items.bossInfoConfig.FindById(song.bossId) is { } boss && bossName is not null)
                {
                    bossName.sceneObject.SetActive(true);
                    bossName.SetText(L2.Text(K.label_defeat_to_unlock, "<sprite=1> " + boss.name));
                }
                break;
            }
        }

        public void SetInfo(bool isUnlock, string title)
        {
            if (titleText is not null) titleText.Value = title;
            var color = isUnlock ? ActiveColor : InactiveColor;
            if (line is not null) line.Color = color;
            if (top is not null) top.Color = color;
            if (bottom is not null) bottom.Color = color;
            if (background is not null)
            {
                // If the wanted sprite is not assigned, the background keeps the one it has
                // instead of going blank.
                var sprite = isUnlock ? backgroundActive : backgroundInactive;
                if (sprite is not null) background.Sprite = sprite;
            }
        }

        public void ActivateHeader() => headerNode?.sceneObject.SetActive(true);

        public void DeactivateHeader() => headerNode?.sceneObject.SetActive(false);
    }

    /// <summary>The horizontal pager of category pages around the song list.</summary>
    public class TabContainer : Node, IBeginDragHandler, IEndDragHandler, IDragHandler
    {
        public ScrollRect? scrollRect;
        public Node? content;
        /// <summary>
        /// -1 means no page was chosen yet: ScrollTarget then clamps to the first page, while
        /// selecting -1 gives no current panel.
        /// </summary>
        public int currentPage = -1;
        /// <summary>
        /// While true, Update leaves the scroll position alone so that the easing does not pull
        /// against the drag.
        /// </summary>
        [NonSerialized] public bool isDragging;
        [NonSerialized] public TabPanel? currentPanel;
        public List<TabPanel> pages = new();

        /// <summary>The storage key of the last shown page.</summary>
        public const string CurrentPageKey = "current_page";

        [NonSerialized] private Quarn.Event<int>.Subscriber? _onTab;

        public override void Subscribe()
        {
            _onTab ??= OnTabSongListSelectButtonClicked;
            GameEvents.TabSongListSelectButtonClicked -= _onTab;
            GameEvents.TabSongListSelectButtonClicked += _onTab;
        }

        public override void Unsubscribe()
        {
            if (_onTab is not null) GameEvents.TabSongListSelectButtonClicked -= _onTab;
        }

        /// <summary>The normalised position of the current page: 0 with at most one page, else the page (kept within the pages) over the last page's number.</summary>
        public static float Target(int currentPage, int pageCount)
        {
            // Besides avoiding a division by zero for one page, this keeps Clamp from throwing for
            // none, where its maximum of -1 would lie below its minimum of 0.
            if (pageCount <= 1) return 0f;
            // Five pages with page 2 current give 2 / 4 = 0.5, and page -1 gives 0. The cast to
            // float prevents an integer division, which would turn 2 / 4 into 0.
            return System.Math.Clamp(currentPage, 0, pageCount - 1) / (float)(pageCount - 1);
        }

        public float ScrollTarget => Target(currentPage, pages.Count);

        protected override void Update()
        {
            if (isDragging || scrollRect is null) return;
            var position = scrollRect.HorizontalNormalizedPosition;
            // Covers a share of the remaining distance per frame. At 1/60 s the share is 0.25, so
            // going from 0 to 1 passes 0.25 and then 0.4375. The clamp makes a frame of 1/15 s or
            // longer land on the target instead of overshooting.
            var next = position + (ScrollTarget - position) * System.Math.Clamp(Engine.Time.DeltaTime * 15f, 0f, 1f);
            if (next != position) scrollRect.HorizontalNormalizedPosition = next;
        }

        public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

        public void OnDrag(PointerEventData eventData)
        {
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            isDragging = false;
            if (scrollRect is null) return;
            // Measured from the page the drag began on, so a drag moves at most one page. With
            // five pages and page 2 current the target is 0.5: releasing at 0.52 goes to page 3,
            // while 0.505 is within the 0.01 margin and Update eases back.
            var difference = scrollRect.HorizontalNormalizedPosition - ScrollTarget;
            if (difference > 0.01f && currentPage < pages.Count - 1)
            {
                SetPage(currentPage + 1, true);
                // SetPage has already changed currentPage, so this sends the new page, and the
                // tabs restyle for a swipe just as they do for a click.
                GameEvents.TabSongListSelectButtonClicked.Call(currentPage);
            }
            else if (difference < -0.01f && currentPage > 0)
            {
                SetPage(currentPage - 1, true);
                GameEvents.TabSongListSelectButtonClicked.Call(currentPage);
            }
        }

        /// <summary>
        /// Reloads the current page and snaps the scroll position to it without easing.
        /// </summary>
        public void OnUpdate() => SetPage(currentPage, false);

        public TabPanel? GetCurrentPanel() => currentPanel;

        /// <summary>
        /// Must not raise TabSongListSelectButtonClicked itself: this container handles that event
        /// by calling SetPage, so the two would call each other without end.
        /// </summary>
        public void SetPage(int page, bool animated)
        {
            // Assigned first because ScrollTarget is worked out from it. An animated change sets
            // no position here and leaves the movement to Update.
            currentPage = page;
            if (animated) GameEvents.StorePageScrolled.Call();
            else if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = ScrollTarget;
            OnSelectPage(page);
            StorageManager.SetInt(CurrentPageKey, page);
        }

        private void OnSelectPage(int page)
        {
            // A page number outside the list clears the current panel instead of throwing, and
            // nothing is reloaded.
            currentPanel = page >= 0 && page < pages.Count ? pages[page] : null;
            Log.i($"OnSelectPage {page}");
            currentPanel?.OnUpdate();
        }

        private void OnTabSongListSelectButtonClicked(int page) => SetPage(page, true);
    }

    /// <summary>One category tab of the pager.</summary>
    public class TabButton : Quarn.Entities.Button
    {
        public Node? action;
        public Node? background;
        public UiText? text;
        public Color colorBackgroundEnabled = Color.White;
        public Color colorBackgroundDisabled = Color.White;
        /// <summary>
        /// Compared with the page number in the event, so it has to match the page's position in
        /// TabContainer.pages.
        /// </summary>
        public int index;

        /// <summary>The narrowest a tab is.</summary>
        public const float MinWidth = 160f;

        [NonSerialized] private Quarn.Event<int>.Subscriber? _onTab;

        protected override void OnEnable()
        {
            base.OnEnable();
            _onTab ??= OnTabSelected;
            GameEvents.TabSongListSelectButtonClicked -= _onTab;
            GameEvents.TabSongListSelectButtonClicked += _onTab;
            // Shown again: the tab of the pager's page (the first before any page was chosen) looks chosen.
            var pager = GetComponentInParent<TabNavigation>()?.tabContainer;
            // Reading the pager makes up for selections raised while this tab was disabled and not
            // subscribed. Without a pager the value falls back to 0, so the tab with index 0 looks
            // chosen.
            SetState(index == System.Math.Max(0, pager?.currentPage ?? 0));
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (_onTab is not null && GameEvents.TabSongListSelectButtonClicked is not null) GameEvents.TabSongListSelectButtonClicked -= _onTab;
            SetStateDisabled();
        }

        /// <summary>
        /// Changes no look directly: the event comes back to OnTabSelected in each enabled tab, so
        /// the old tab is switched off by the same call that switches the new one on.
        /// </summary>
        public override void OnPointerClick()
        {
            base.OnPointerClick();
            GameEvents.TabSongListSelectButtonClicked.Call(index);
        }

        private void OnTabSelected(int selected)
        {
            if (!IsActiveAndEnabled) SetStateDisabled();
            SetState(selected == index);
        }

        /// <summary>Sets the tab's page and text, sizes it to its text (at least <see cref="MinWidth"/>) and returns the width.</summary>
        public float SetInfo(int tabIndex, int currentIndex, string value)
        {
            index = tabIndex;
            if (text is not null) text.Value = value;
            // Measured after the text is assigned, or the width would belong to the old label. A
            // preferred width of 120 gives 160, 210 stays 210, and a tab without text gets 160.
            var width = MathF.Max(MinWidth, text is null ? 0f : LayoutUtility.GetPreferredWidth(text.RectTransform));
            GetComponent<RectTransform>()?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            SetState(tabIndex == currentIndex);
            return width;
        }

        public virtual void OnApplicationResumed()
        {
        }

        public virtual void SetState(bool state)
        {
            if (state) SetStateEnabled();
            else SetStateDisabled();
        }

        public virtual void SetStateEnabled()
        {
            if (action is not null) action.transform.LocalScale = Vector3.One;
            if (text is not null) text.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
            if (background?.GetComponent<UiImage>() is { } image) image.Color = colorBackgroundEnabled;
            // The hook runs last, so a subclass can adjust the scale and colour just set.
            ChangeStateEnabled();
        }

        public virtual void SetStateDisabled()
        {
            if (action is not null) action.transform.LocalScale = Vector3.One;
            // Undoes the 1.25 enlargement of the chosen state; action has the same scale in both
            // states, so text size and background colour are what set a chosen tab apart.
            if (text is not null) text.Transform.LocalScale = Vector3.One;
            if (background?.GetComponent<UiImage>() is { } image) image.Color = colorBackgroundDisabled;
            ChangeStateDisabled();
        }

        public virtual void ChangeStateEnabled()
        {
        }

        public virtual void ChangeStateDisabled()
        {
        }
    }

    /// <summary>The pager's tab strip; no behaviour of its own.</summary>
    public class TabNavigation : Node
    {
        /// <summary>
        /// TabButton reaches the pager through this field when it is enabled.
        /// </summary>
        public TabContainer? tabContainer;
        public List<string> tabs = new();
        public Node? sroll;

        public override void Subscribe()
        {
        }

        public override void Unsubscribe()
        {
        }
    }
}
