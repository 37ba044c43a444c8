/*
 * Exercises a dropdown through taps, keys, drags and the wheel, as well as through its script
 * interface. Make builds the control over a button and returns a list that collects the values
 * sent by OnValueChanged, so a test can tell a change of value from a notification. Opening
 * creates a separate list object on a canvas of its own, and closing removes it, so anything
 * fetched from dropdown.List is valid only until the list closes. Screen positions in the tests
 * follow from the layout in Make.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI.Controls;

public class DropdownTests
{
    // A 200 x 30 dropdown at (100, 40) with a caption; its list opens below it, 30 units a row.
    private static (UiScene ui, Dropdown dropdown, List<int> events) Make(int count = 3, float maxHeight = 200)
    {
        var ui = new UiScene();
        var obj = ui.Rect("dropdown", 100, 40, 200, 30);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = ui.Rect("caption", 100, 40, 200, 30, obj, image: false).AddComponent<Text>();
        dropdown.MaxListHeight = maxHeight;
        dropdown.AddOptions(Enumerable.Range(0, count).Select(i => "option " + i));
        var events = new List<int>();
        // Attached after the options are added, so the collected events start with what a test
        // itself does.
        dropdown.OnValueChanged.AddListener(events.Add);
        // Something underneath the list, to show the list takes the clicks over it.
        ui.Rect("under", 100, 70, 200, 200).AddComponent<Button>();
        ui.Step();
        return (ui, dropdown, events);
    }

    /// <summary>
    /// The centre of row i on the screen: the list starts at 40 + 30 = 70, just under the dropdown,
    /// so row 2 is at 70 + 60 + 15 = 145.
    /// </summary>
    private static float RowY(int i) => 70 + 30 * i + 15;

    /// <summary>
    /// The action runs with the list open and row 0 chosen and selected. One press of the down
    /// arrow therefore reaches row 1, and picking row 0 changes nothing and sends no event.
    /// </summary>
    public static TheoryData<string, Action<UiScene>, int, bool, int[]> Cases => new()
    {
        // name, after opening, value, still open, events
        { "picking a row sets the value and closes", ui => ui.Tap(200, RowY(2)), 2, false, [2] },
        { "picking the chosen row closes without an event", ui => ui.Tap(200, RowY(0)), 0, false, [] },
        { "a click outside closes and changes nothing", ui => ui.Tap(380, 280), 0, false, [] },
        { "a click on the dropdown again closes", ui => ui.Tap(200, 55), 0, false, [] },
        { "Escape closes", ui => ui.Key(KeyCode.Escape), 0, false, [] },
        { "arrows and Enter pick a row", ui => { ui.Key(KeyCode.DownArrow); ui.Key(KeyCode.Return); }, 1, false, [1] },
        { "hovering only keeps it open", ui => ui.MoveTo(200, RowY(1)), 0, true, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_list_opens_over_everything_and_closes_on_a_pick_a_click_outside_or_Escape(string name, Action<UiScene> afterOpen, int value, bool open, int[] events)
    {
        var (ui, dropdown, seen) = Make();
        using var _ = ui;
        var clicksUnder = 0;
        // The button lies beneath the rows, so a click that passed through the list would be
        // counted here.
        ui.Host.Find("Canvas/under")!.GetComponent<Button>()!.OnClick.AddListener(() => clicksUnder++);
        ui.Tap(200, 55);
        Assert.True(dropdown.IsExpanded, name);
        Assert.Equal(Dropdown.ListSortingOrder, dropdown.List!.GetComponent<Canvas>()!.SortingOrder);
        // Opening must move the selection to the chosen row, or the arrow keys would have nothing
        // to start from.
        Assert.Equal("dropdown/Item 0: option 0", PathOf(ui.EventSystem.CurrentSelected!, dropdown.List));
        afterOpen(ui);
        Assert.True(value == dropdown.Value, $"{name}: value {dropdown.Value}");
        Assert.Equal(open, dropdown.IsExpanded);
        Assert.Equal(events, seen);
        Assert.Equal("option " + value, dropdown.CaptionText!.Value);
        Assert.Equal(0, clicksUnder);
        if (!open)
        {
            // Closing has to remove the list object and hand the selection back to the dropdown,
            // so that keyboard control continues there.
            Assert.Null(ui.Host.Find("dropdown List"));
            Assert.Equal("dropdown", ui.SelectedName());
        }
    }

    private static string PathOf(GameObject obj, GameObject root)
    {
        var names = new List<string>();
        // Walks up from obj to root, putting parents in front, so the last name is that of obj.
        // The result holds just that name after a fixed prefix, whatever the depth. obj must lie
        // below root, since an empty list has no last element.
        for (var o = obj; o is not null && o != root; o = o.Parent) names.Insert(0, o.Name);
        return "dropdown/" + names[^1];
    }

    [Fact]
    public void A_long_list_is_cut_to_its_height_scrolls_and_shows_the_chosen_row()
    {
        var (ui, dropdown, seen) = Make(count: 20, maxHeight: 90);
        using var _ = ui;
        dropdown.Value = 10;
        ui.Tap(200, 55);
        var panel = dropdown.List!.FindChild("List")!;
        Assert.Equal(new Vector2(200, 90), panel.RectTransform!.SizeDelta);
        var scroll = panel.GetComponent<ScrollRect>()!;
        // The position follows the index: row 10 of rows 0 to 19 is 10/19 of the way down,
        // measured from 1 at the top.
        Assert.Equal(1 - 10 / 19f, scroll.VerticalNormalizedPosition, 3);
        // Rows scrolled out of the list cannot be clicked: the click lands on the blocker and closes.
        ui.Tap(200, 200);
        // The list covers y from 70 to 160, so the tap at 200 falls below it even though the uncut
        // rows would reach that far.
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(10, dropdown.Value);

        ui.Tap(200, 55);
        ui.Drag(200, 150, 200, 80, 3); // scrolls the rows, picks none
        Assert.True(dropdown.IsExpanded);
        // The 10 comes from setting Value at the start; neither the blocked tap nor the drag may
        // add to it.
        Assert.Equal([10], seen);

        // The wheel scrolls it a row a notch, and picks nothing either.
        scroll = dropdown.List!.FindChild("List")!.GetComponent<ScrollRect>()!;
        // Turns the normalised position into units above the bottom: 20 rows of 30 are 600, of
        // which 90 show, leaving 510 hidden. Two notches up then add 60. The ScrollRect is fetched
        // again because reopening made a new list.
        var before = scroll.VerticalNormalizedPosition * (20 * 30 - 90);
        ui.Host.Input.InjectScroll(new Vector2(0, 2));
        ui.Step();
        Assert.Equal(before + 60, scroll.VerticalNormalizedPosition * (20 * 30 - 90), 2);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal([10], seen);
    }

    [Fact]
    public void Options_change_by_script_and_the_value_stays_within_them()
    {
        var (ui, dropdown, seen) = Make();
        using var _ = ui;
        dropdown.Value = 7;
        // Three options end at index 2, so 7 is cut to 2, and the event carries the cut value.
        Assert.Equal(2, dropdown.Value);
        dropdown.ClearOptions();
        // Clearing moves the value from 2 to 0 without an event, as the list of events at the end
        // shows.
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText!.Value);
        dropdown.Show();
        Assert.False(dropdown.IsExpanded); // nothing to choose from
        dropdown.AddOptions([new OptionData("with a picture", "pic.png"), new OptionData("plain")]);
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("plain", dropdown.CaptionText.Value);
        // Editing an option's text directly does not go through the dropdown, so RefreshShownValue
        // is called to bring the caption up to date.
        dropdown.Options[1].Text = "renamed";
        dropdown.RefreshShownValue();
        Assert.Equal("renamed", dropdown.CaptionText.Value);
        Assert.Equal([2], seen);
        dropdown.Show();
        // Rows are named after their index and text, and a picture object is made only for an
        // option that has an image.
        Assert.NotNull(dropdown.List!.FindChild("List/Content/Item 0: with a picture/Item Image"));
        Assert.Null(dropdown.List.FindChild("List/Content/Item 1: renamed/Item Image"));
    }

    [Fact]
    public void A_dropdown_that_is_not_interactable_does_not_open_and_one_disabled_while_open_closes()
    {
        var (ui, dropdown, _) = Make();
        using var __ = ui;
        dropdown.Interactable = false;
        ui.Tap(200, 55);
        Assert.False(dropdown.IsExpanded);
        dropdown.Interactable = true;
        ui.Tap(200, 55);
        Assert.True(dropdown.IsExpanded);
        dropdown.GameObject.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        // There is no step in between: deactivating the dropdown must remove its list at once,
        // since the list is a separate object that would otherwise stay on the screen.
        Assert.Null(ui.Host.Find("dropdown List"));
    }
}
