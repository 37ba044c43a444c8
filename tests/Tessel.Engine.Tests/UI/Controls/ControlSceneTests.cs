/*
 * Loads a single scene file holding a toggle, slider, scroll view, scrollbar and dropdown, and
 * checks that the text of the file becomes working links between them. Parts, groups and
 * neighbours are written as object paths and must arrive as the component or transform the member
 * expects. The host is stepped once before the assertions, which then read the controls' state
 * without sending any input.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.UI.Controls;

public class ControlSceneTests
{
    [Fact]
    public void Scene_files_wire_controls_to_their_parts_groups_and_neighbours_by_path()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300, Log = Log.Quiet() });
        // Several paths point forward: the toggle names its check mark and the slider before
        // either is declared, and the view names a bar that follows it. The slider's Fill and
        // Handle have no components, so an empty "rect" is enough to give them the transform the
        // slider refers to.
        host.Scenes.LoadScene(SceneFile.Parse("""
            {
              "format": "tessel-scene", "version": 1, "name": "controls",
              "objects": [
                { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
                { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" }, { "type": "ToggleGroup", "allowSwitchOff": true } ],
                  "children": [
                    { "name": "Toggle", "rect": { "anchoredPosition": [0, 100] },
                      "components": [ { "type": "Image" }, { "type": "Toggle", "isOn": true, "group": "Canvas", "graphic": "Canvas/Toggle/Check",
                        "navigation": { "mode": "Explicit", "selectOnDown": "Canvas/Slider" },
                        "colors": { "pressedColor": "#FF0000", "fadeDuration": 0 } } ],
                      "children": [ { "name": "Check", "rect": {}, "components": [ { "type": "Image" } ] } ] },
                    { "name": "Slider", "rect": { "sizeDelta": [200, 20] },
                      "components": [ { "type": "Image" }, { "type": "Slider", "direction": "TopToBottom", "maxValue": 10, "wholeNumbers": true, "value": 4.4,
                        "fillRect": "Canvas/Slider/Fill", "handleRect": "Canvas/Slider/Handle" } ],
                      "children": [ { "name": "Fill", "rect": {} }, { "name": "Handle", "rect": {} } ] },
                    { "name": "View", "rect": {}, "components": [ { "type": "ScrollRect", "verticalScrollbar": "Canvas/Bar" } ] },
                    { "name": "Bar", "rect": {}, "components": [ { "type": "Image" }, { "type": "Scrollbar", "numberOfSteps": 3, "size": 0.5 } ] },
                    { "name": "Choice", "rect": {}, "components": [ { "type": "Image" },
                      { "type": "Dropdown", "value": 1, "options": [ { "text": "one" }, { "text": "two", "imagePath": "two.png" } ] } ] }
                  ] }
              ]
            }
            """));
        host.Step(1 / 30f);
        var toggle = host.Find("Canvas/Toggle")!.GetComponent<Toggle>()!;
        var slider = host.Find("Canvas/Slider")!.GetComponent<Slider>()!;
        Assert.True(toggle.IsOn);
        // "Canvas" is the path of an object with three components; the type of the member decides
        // that the ToggleGroup is taken.
        Assert.Same(host.Find("Canvas")!.GetComponent<ToggleGroup>(), toggle.Group);
        // The link works in both directions: the group has to know the toggle, not just the toggle
        // its group.
        Assert.True(toggle.Group!.AnyTogglesOn());
        Assert.True(toggle.Graphic!.Enabled);
        Assert.Equal(NavigationMode.Explicit, toggle.Navigation.Mode);
        // In Explicit mode the neighbour comes from the file's selectOnDown path, so this checks
        // the resolved reference and the navigation lookup together.
        Assert.Same(slider, toggle.FindSelectableOnDown());
        Assert.Equal(new Color(1, 0, 0), toggle.Colors.PressedColor);
        // The file asks for 4.4, and wholeNumbers rounds it to 4.
        Assert.Equal(4f, slider.Value);
        // A value of 4 out of 10 fills 0.4 of the track. From top to bottom the filled part hangs
        // from the upper edge, so it spans y from 1 - 0.4 = 0.6 up to 1.
        Assert.Equal(new Vector2(0, 0.6f), slider.FillRect!.AnchorMin);
        Assert.Equal(Vector2.One, slider.FillRect.AnchorMax);
        Assert.Same(host.Find("Canvas/Bar")!.GetComponent<Scrollbar>(), host.Find("Canvas/View")!.GetComponent<ScrollRect>()!.VerticalScrollbar);
        var dropdown = host.Find("Canvas/Choice")!.GetComponent<Dropdown>()!;
        Assert.Equal(1, dropdown.Value);
        // Options are nested objects in a list. The first one has no imagePath, which is allowed,
        // and the order of the file is kept because the value is an index into it.
        Assert.Equal(["one", "two"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("two.png", dropdown.Options[1].ImagePath);
    }
}
