/*
 * Tests a virtual list, which keeps rows just for the items near the viewport and reuses them
 * while it scrolls. TestList supplies what the base list asks for: the kind of an item, a new row
 * for it, and the filling that also sets the row's length. Make builds a masked scroll view with
 * two inactive templates, fills the list and runs one frame; tests then move the content, jump,
 * glide or drag, and read back the offsets and the rows shown. Expected positions follow from the
 * lengths set in UpdateHolder: 60 for a header, 250 for item 3 and RowSize for the rest.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A row of the test list: it remembers what it was filled with.</summary>
internal sealed class TestRow : ListItemHolder
{
    public Image? Image;
    /// <summary>
    /// Counts the calls of UpdateHolder on this row object, across the items it has served.
    /// </summary>
    public int Fills;

    public override void CollectViews() => Image = Root.SceneObject.GetComponent<Image>();
}

/// <summary>
/// A list of items of two kinds: every tenth item is a header 60 high, the others rows of <see cref="RowSize"/>
/// (item 3 is 250 high once filled, though it starts at the default size).
/// </summary>
internal sealed class TestList : VirtualList<TestRow>
{
    public RectTransform? RowTemplate, HeaderTemplate;
    public float RowSize = 100f;

    public static bool IsHeader(int index) => index % 10 == 0;

    /// <summary>
    /// The kind decides which rows may stand in for each other: a header's clone must not be reused
    /// for a plain row, since the two come from different templates.
    /// </summary>
    protected override int GetItemKind(int itemIndex) => IsHeader(itemIndex) ? 1 : 0;

    protected override TestRow CreateHolder(int itemIndex, RectTransform content)
    {
        var template = IsHeader(itemIndex) ? HeaderTemplate! : RowTemplate!;
        // The templates are inactive and nothing here switches the clone on; that is left to the
        // base classes, and ActiveRows relies on it.
        var clone = EngineObject.Instantiate(template.SceneObject, content.Transform, false);
        var row = new TestRow();
        row.Init(clone.GetComponent<RectTransform>()!, itemIndex);
        return row;
    }

    protected override void UpdateHolder(TestRow holder)
    {
        holder.Fills++;
        var size = holder.Root.SizeDelta;
        var length = IsHeader(holder.ItemIndex) ? 60f : holder.ItemIndex == 3 ? 250f : RowSize;
        // Changes the length along the scroll axis and leaves the other one alone. The list must
        // take up the new size after the fill, which is why item 3 pushes later items down by 150
        // more than a plain row.
        holder.Root.SizeDelta = horizontal ? new Vector2(length, size.Y) : new Vector2(size.X, length);
    }
}

public sealed class VirtualListTests
{
    /// <summary>A 600 × 1000 viewport (a scroll rect with a mask) and its list of <paramref name="count"/> items.</summary>
    private static (UiFixture Ui, TestList List, ScrollRect Scroll) Make(int count, bool horizontal = false)
    {
        var ui = new UiFixture();
        // The box swaps its sides for a horizontal list, so the viewport is 1000 long along the
        // scroll axis either way.
        var view = ui.Box("View", ui.Root, 100, 200, horizontal ? 1000 : 600, horizontal ? 600 : 1000);
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        view.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.CreateChild("Content", view.Transform);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.MovementType = ScrollMovementType.Clamped;

        // The templates hang under the view, not under the content, so ActiveRows can't count
        // them.
        var row = ui.ImageBox("Row", view.Transform, 0, 0, 600, 100);
        var header = ui.ImageBox("Header", view.Transform, 0, 0, 600, 60);
        row.SceneObject.SetActive(false);
        header.SceneObject.SetActive(false);

        var list = view.SceneObject.AddComponent<TestList>();
        // The direction and the templates have to be in place before ResetItems, which can already
        // create and fill rows.
        list.horizontal = horizontal;
        list.RowTemplate = row.RectTransform;
        list.HeaderTemplate = header.RectTransform;
        list.ResetItems(count);
        ui.Step();
        return (ui, list, scroll);
    }

    private static List<int> Shown(TestList list)
    {
        var shown = new List<int>();
        // GetVisibleHolder gives null past the last row, which ends the loop; the indices come out
        // in display order.
        for (var i = 0; list.GetVisibleHolder(i) is { } row; i++) shown.Add(row.ItemIndex);
        return shown;
    }

    /// <summary>
    /// Counts active children of the content, so rows parked there inactive for reuse are left out.
    /// </summary>
    private static int ActiveRows(TestList list) =>
        list.ScrollView!.Content!.Transform.Children.Count(c => c.SceneObject.ActiveSelf);

    [Fact]
    public void Of_500_items_only_the_rows_in_view_and_one_more_at_each_end_exist_and_rows_are_reused_by_kind()
    {
        var (ui, list, _) = Make(500);
        Assert.True(list.IsInitialized);
        Assert.Equal(500, list.ItemsCount);

        // From the top: header 0 (60), rows 1, 2 (100), row 3 (250), rows 4..8 (100) reach 1010: items 0..8 are in
        // the 1000-high view, item 9 is the overscan.
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        Assert.Equal(10, ActiveRows(list));
        Assert.Equal(60f + 2 * 100f + 250f + 6 * 100f, list.GetItemOffset(10));

        // Scroll down the whole list a screen at a time: never more rows than fit, every row kind-true.
        var most = 0;
        // A step of 333 is a third of the 1000 viewport, so each item passes through the view at
        // some step. MaxScrollOffset is read again on each turn, as filling rows can change the
        // total length.
        for (var offset = 0f; offset <= list.MaxScrollOffset; offset += 333f)
        {
            list.ScrollView!.Content!.AnchoredPosition = new Vector2(0f, offset);
            ui.Step();
            most = Math.Max(most, ActiveRows(list));
            for (var i = 0; list.GetVisibleHolder(i) is { } row; i++)
            {
                Assert.Equal(TestList.IsHeader(row.ItemIndex) ? 1 : 0, row.Kind);
                Assert.Equal(TestList.IsHeader(row.ItemIndex) ? 60f : row.ItemIndex == 3 ? 250f : 100f, row.Root.SizeDelta.Y);
            }
        }
        // The bound on active rows is per frame; the one on created holders covers the whole sweep
        // and shows that 500 items were served by at most 18 rows.
        Assert.InRange(most, 10, 14);
        Assert.InRange(list.CreatedHoldersCount, 10, 18);
        Assert.Equal(ActiveRows(list), list.VisibleItemsCount);
        // The full length is 50 × 60 + 449 × 100 + 250 = 48150, so scrolling ends at 47150. The
        // last step stands at 46953 and its view ends at 47953, inside item 498, so item 499 is
        // there as the overscan.
        Assert.Equal(499, Shown(list)[^1]);
    }

    [Fact]
    public void Scrolling_through_a_long_list_allocates_no_more_than_a_frame_that_stands_still()
    {
        var (ui, list, _) = Make(500);
        var content = list.ScrollView!.Content!;
        var frames = 0;
        void Sweep()
        {
            // Reset on each sweep, so that after the last one it holds the frames of a single
            // sweep, not of all three.
            frames = 0;
            for (var offset = 0f; offset <= list.MaxScrollOffset; offset += 47f, frames++)
            {
                content.AnchoredPosition = new Vector2(0f, offset);
                ui.Step();
            }
        }
        // Two sweeps first, so that rows are created, buffers have grown and code is compiled
        // before anything is measured.
        Sweep();
        Sweep();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        var scrolling = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // The same number of frames without movement gives the baseline: what a frame allocates by
        // itself cancels out, and the two totals must match to the byte.
        for (var i = 0; i < frames; i++) ui.Step();
        var still = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty comparison: a sweep of few or no frames would pass the equality
        // without proving anything.
        Assert.True(frames > 500);
        Assert.Equal(still, scrolling);
    }

    [Theory]
    [InlineData(250, 0f, 0f)]
    [InlineData(250, 0.5f, 0f)]
    [InlineData(251, 0.5f, 0.5f)]
    public void A_jump_puts_the_items_pivot_at_the_viewport_offset(int index, float viewportOffset, float pivot)
    {
        var (_, list, _) = Make(500);
        list.ScrollTo(index, viewportOffset, pivot);
        // No frame is run after the jump, so ScrollTo itself must have placed the row.
        var row = list.GetHolderOfItem(index);
        Assert.NotNull(row);
        // The point at pivot within the item meets the point at viewportOffset within the view.
        // For item 251 with 0.5 and 0.5 that is its start + 50 − 500, which centres it.
        var expected = list.GetItemOffset(index) + pivot * list.GetItemSize(index) - viewportOffset * list.ViewportLength;
        Assert.Equal(expected, list.ScrollOffset, 2);
        // The row stands in view at that place (content space, y down from the top).
        Assert.Equal(-list.GetItemOffset(index), row!.Root.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_jump_near_an_end_stops_at_that_end()
    {
        var (_, list, _) = Make(500);
        // Item 1 starts at 60, so placing it mid-view would need 60 − 500 = −440; the offset stops
        // at 0.
        list.ScrollTo(1, 0.5f);
        Assert.Equal(0f, list.ScrollOffset);
        list.ScrollTo(499, 0f);
        Assert.Equal(list.MaxScrollOffset, list.ScrollOffset, 2);
        Assert.Contains(499, Shown(list));
    }

    [Fact]
    public void A_glide_reaches_its_item_after_its_time_then_reports_once_and_a_second_glide_waits_its_turn()
    {
        var (ui, list, _) = Make(500);
        var done = 0;
        Assert.True(list.SmoothScrollTo(100, 0.25f, 0.5f, 0f, () => done++));
        // The refused glide's callback would add 10, so the final count of 1 also proves that it
        // was dropped and not queued.
        Assert.False(list.SmoothScrollTo(10, 0.25f, 0f, 0f, () => done += 10));
        ui.Step();
        Assert.True(list.ScrollOffset > 0f && list.ScrollOffset < list.GetItemOffset(100));
        Assert.Equal(0, done);
        // The glide lasts 0.25 s, 15 frames; 21 in all leave room for a second report to show up.
        for (var i = 0; i < 20; i++) ui.Step();
        Assert.Equal(1, done);
        Assert.False(list.IsAnimating);
        Assert.Equal(list.GetItemOffset(100) - 0.5f * list.ViewportLength, list.ScrollOffset, 2);
        Assert.NotNull(list.GetHolderOfItem(100));
    }

    [Fact]
    public void Replacing_the_items_refills_every_row_and_keeps_the_position_where_it_fits()
    {
        var (ui, list, _) = Make(500);
        list.ScrollTo(200);
        var before = list.ScrollOffset;
        list.ResetItems(500);
        Assert.Equal(before, list.ScrollOffset, 2);
        // A row that was created but not filled would still have a count of 0.
        Assert.All(Enumerable.Range(0, list.VisibleItemsCount), i => Assert.True(list.GetVisibleHolder(i)!.Fills >= 1));

        // Five items are 60 + 100 + 100 + 250 + 100 = 610 long, shorter than the view, so the old
        // position can't be kept and 0 is the one offset left.
        list.ResetItems(5);
        ui.Step();
        Assert.Equal(0f, list.ScrollOffset);
        Assert.Equal(Enumerable.Range(0, 5), Shown(list));
        Assert.Equal(5, ActiveRows(list));

        list.ResetItems(0);
        ui.Step();
        Assert.Empty(Shown(list));
        Assert.Equal(0, ActiveRows(list));
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right()
    {
        var (ui, list, scroll) = Make(50, horizontal: true);
        Assert.True(scroll.Horizontal);
        Assert.False(scroll.Vertical);
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        list.ScrollTo(30, 0f);
        // Signs differ from the vertical list: here the content moves to negative X and rows sit
        // at positive X, while vertically the content moves to positive Y and rows sit at negative
        // Y.
        Assert.Equal(-list.GetItemOffset(30), scroll.Content!.AnchoredPosition.X, 2);
        var row = list.GetHolderOfItem(30)!;
        Assert.Equal(list.GetItemOffset(30), row.Root.AnchoredPosition.X, 2);
        ui.Step();
        // On screen the row's left edge is the viewport's (x 100).
        Assert.Equal(100f, row.Root.ScreenRect.X, 1);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_and_stops_a_glide()
    {
        var (ui, list, _) = Make(500);
        Assert.True(list.SmoothScrollTo(300, 1f));
        // The press lands inside the view, which spans 100 to 700 across and 200 to 1200 up. The
        // pointer then moves upwards, which pulls the content up and raises the offset.
        ui.Press(new Vector2(400, 600));
        ui.MoveTo(new Vector2(400, 640));
        ui.MoveTo(new Vector2(400, 900));
        Assert.False(list.IsAnimating);
        Assert.True(list.ScrollOffset > 0f);
        ui.Release();
        var first = Shown(list)[0];
        // The first row shown may be the overscan above the view, so the item at the top edge is
        // either this one or the next; the one after that must start below the edge.
        Assert.True(list.GetItemOffset(first) <= list.ScrollOffset && list.GetItemOffset(first + 2) > list.ScrollOffset);
    }
}
