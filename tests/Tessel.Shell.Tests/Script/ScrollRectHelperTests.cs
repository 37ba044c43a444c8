/*
 * Checks how a ScrollRectHelper turns scroll positions into pages and glides to them, on a
 * horizontal view with five pages. The constructor builds the view and takes one step, then tests
 * either call the drag handlers directly or send a real drag through the event system. Page
 * numbers start at 1, and page p of n sits at (p - 1) / (n - 1). A target of -1 means that no
 * glide is running. Tests that count notifications call Listen first, which makes page turns land
 * in one shared list.
 */
using Tessel.Engine;
using Tessel.Shell.Script;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

public sealed class ScrollRectHelperTests : IDisposable
{
    private readonly UiScene ui = new(400, 300);
    private readonly ScrollRect view;
    private readonly ScrollRectHelper helper;
    private readonly List<int> turns = [];

    // A 200-px view onto 5 pages of 200 px: scroll positions 0 … 1 over the 800 px that are hidden.
    public ScrollRectHelperTests()
    {
        var viewObj = ui.Rect("view", 100, 100, 200, 100);
        ui.Rect("pages", 100, 100, 1000, 100, viewObj);
        view = viewObj.AddComponent<ScrollRect>();
        view.Content = viewObj.FindChild("pages")!.RectTransform;
        // With vertical scrolling and inertia off, the position changes only through a horizontal
        // drag, a direct write or the helper's glide, so exact positions can be asserted.
        view.Vertical = false;
        view.Inertia = false;
        helper = viewObj.AddComponent<ScrollRectHelper>();
        helper._scrollrect = view;
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Sets the private callback field by reflection. Call it before the action under test, because
    /// earlier page turns are not recorded.
    /// </summary>
    private void Listen()
    {
        // A C# listener stands in for Lua's: the helper calls whatever it was given the same way.
        var field = typeof(ScrollRectHelper).GetField("onPageTurnCallback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(helper, new Action<int>(turns.Add));
    }

    [Theory]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(1, new[] { 0f })]
    public void Page_positions_are_spread_evenly_and_one_page_sits_at_zero(int n, float[] expected)
    {
        // Five pages lie 1 / 4 apart. For a single page the same formula would divide by zero, so
        // its position is expected to be plain 0.
        helper.totalPage = n;
        Assert.Equal(expected, helper.PageList);
    }

    [Theory]
    [InlineData(0.6f, 3)]
    [InlineData(0.625f, 3)]   // 2.5 pages rounds to the even 2
    [InlineData(0.375f, 3)]   // 1.5 rounds to 2
    [InlineData(0.125f, 1)]   // 0.5 rounds to 0
    [InlineData(0.99f, 5)]
    [InlineData(0f, 1)]
    public void A_drag_release_snaps_to_the_nearest_page_and_always_notifies(float position, int page)
    {
        Listen();
        view.HorizontalNormalizedPosition = position;
        helper.OnBeginDrag(ui.EventSystem.Pointer);
        helper.OnEndDrag(ui.EventSystem.Pointer);
        Assert.Equal(page, helper.currentPage);
        // The position times 4 is rounded to a page index: 0.6 gives 2.4, index 2, page 3 and
        // target 0.5. The target is checked right after the release, before any step has moved the
        // view.
        Assert.Equal((page - 1) / 4f, helper._targetPage);
        Assert.Equal([page], turns);
    }

    [Fact]
    public void Writing_the_page_glides_there_at_thirty_frames_a_second_and_ends_on_the_74th_frame()
    {
        Listen();
        // Writing the page that is already current neither notifies nor starts a glide.
        helper.currentPage = 1;
        Assert.Empty(turns);
        Assert.Equal(-1f, helper._targetPage);

        helper.currentPage = 7; // above the last page: glides to the last, keeps 7
        Assert.Equal([7], turns);
        Assert.Equal(7, helper.currentPage);
        Assert.Equal(1f, helper._targetPage);
        ui.Step();
        // Each frame covers 0.145 of the remaining way, so 0.855 of it is left after one step and
        // about 0.00001 after 74. The last frame then lands exactly on 1.
        Assert.Equal(0.145f, view.HorizontalNormalizedPosition, 3);
        var frames = 1;
        // The limit of 200 frames turns a glide that never ends into a failed count instead of a
        // hanging test.
        while (helper._targetPage != -1 && frames < 200) { ui.Step(); frames++; }
        Assert.Equal(74, frames);
        Assert.Equal(1f, view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void A_drag_begun_during_a_glide_freezes_it_until_the_release_sets_a_new_target()
    {
        helper.currentPage = 5;
        ui.Step(2); // 1 − 0.855² ≈ 0.27 of the way
        helper.OnBeginDrag(ui.EventSystem.Pointer);
        var frozen = view.HorizontalNormalizedPosition;
        ui.Step(3);
        Assert.Equal(frozen, view.HorizontalNormalizedPosition);
        helper.OnEndDrag(ui.EventSystem.Pointer);
        // The release rounds from the frozen position, not from the page written before: 0.27
        // times 4 is about 1.08, so index 1 and page 2.
        Assert.Equal(2, helper.currentPage);
        Assert.Equal(0.25f, helper._targetPage);
    }

    [Fact]
    public void Real_drags_on_the_view_reach_the_helper_through_the_event_system()
    {
        Listen();
        ui.Drag(280, 150, 160, 150, 4); // 120 px left: 0.15, nearest page 2 at 0.25
        Assert.Equal([2], turns);
        ui.Step(80);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 5);
    }

    [Theory]
    [InlineData("totalPage", 0)]
    [InlineData("totalPage", -3)]
    [InlineData("currentPage", 0)]
    public void Fewer_than_one_page_or_a_page_below_one_is_refused_and_changes_nothing(string property, int value)
    {
        // The page list is joined into a string so that the tuples compare its contents and not
        // its reference.
        var before = (helper.totalPage, helper.currentPage, helper._targetPage, string.Join(",", helper.PageList));
        var p = typeof(ScrollRectHelper).GetProperty(property)!;
        // A setter called by reflection has its exception wrapped, so the real type is found in
        // InnerException.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => p.SetValue(helper, value));
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        Assert.Equal(before, (helper.totalPage, helper.currentPage, helper._targetPage, string.Join(",", helper.PageList)));
    }

    [Fact]
    public void One_page_and_a_release_before_any_page_count_was_written_are_sound()
    {
        helper.OnEndDrag(ui.EventSystem.Pointer); // the initial 5 pages are laid out at creation
        Assert.Equal(1, helper.currentPage);
        helper.totalPage = 1;
        // With one page, 0.4 can only snap back to page 1 at 0. The steps below let the glide
        // finish, and the NaN check would catch a division by the zero gaps between pages.
        view.HorizontalNormalizedPosition = 0.4f;
        helper.OnEndDrag(ui.EventSystem.Pointer);
        Assert.Equal(1, helper.currentPage);
        ui.Step(80);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        Assert.False(float.IsNaN(view.HorizontalNormalizedPosition));
    }
}
