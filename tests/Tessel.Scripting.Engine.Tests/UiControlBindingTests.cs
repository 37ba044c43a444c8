/*
 * Builds UI controls from Lua, works them with simulated taps and keys, and checks what their
 * listeners received. The constructor starts a host on a 400 by 300 screen, and its Main.lua
 * defines the Lua helpers the tests share: rect places a control, note records a call, and said
 * joins the records for Said to read. A test sets up its controls with lua.Run, steps and taps
 * through the UiScene, then compares the recorded text in order. The two nested classes repeat
 * this on LuaJIT and on Lua 5.4.
 */
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Scripting.Engine.Tests;

/// <summary>The UI events and controls as scripts use them, on both virtual machines, clicked through the input seam.</summary>
public abstract class UiControlBindingTests : IDisposable
{
    /// <summary>
    /// The base is abstract, so the tests run through these two subclasses.
    /// </summary>
    public sealed class LuaJit() : UiControlBindingTests(LuaBackend.LuaJit);
    public sealed class Lua54() : UiControlBindingTests(LuaBackend.Lua54);

    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-ui-").FullName;
    private readonly UiScene ui;
    private readonly LogCapture log;
    private readonly LuaState lua;

    protected UiControlBindingTests(LuaBackend backend)
    {
        var engine = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300, Log = Log.Quiet() });
        log = new LogCapture(engine.Log);
        ui = new UiScene(host: engine);
        // rect anchors to the canvas's top left corner and negates y, so its numbers are pixels
        // right and down, the same as the coordinates given to Tap. note counts its arguments with
        // select('#', ...), so a nil among them is still recorded.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            seen = {}
            function note(...) local parts = {} for i = 1, select('#', ...) do parts[i] = tostring(select(i, ...)) end seen[#seen + 1] = table.concat(parts, ' ') end
            function said() return table.concat(seen, ', ') end
            function rect(name, x, y, w, h)
              local go = GameObject.New(name, GameObject.Find('Canvas'))
              local rt = go:AddRectTransform()
              rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
              rt.sizeDelta, rt.anchoredPosition = Vector2.New(w, h), Vector2.New(x, -y)
              go:AddComponent('Image')
              return go
            end
            """);
        var host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua")], Backend = backend,
        }));
        // Main.lua has run by the time AddComponent returns, so the helpers are defined before a
        // test body starts.
        lua = host.Lua!;
    }

    public void Dispose()
    {
        ui.Dispose();
        Directory.Delete(scripts, true);
    }

    private string Said() => (string)lua.Run("return said()")[0]!;

    /// <summary>
    /// The first value has a non-ASCII letter to check that text survives the trip from Lua to C#
    /// and back. The vector prints as "3 4" because whole floats reach Lua as integers.
    /// </summary>
    public static TheoryData<string, string, string> Events => new()
    {
        // class, a value, how the listeners print it
        { "UiEvent_string", "'héllo'", "héllo" },
        { "UiEvent_int", "42", "42" },
        { "UiEvent_bool", "true", "true" },
        { "UiEvent_float", "0.5", "0.5" },
        { "UiEvent_Vector2", "Vector2.New(3, 4)", "3 4" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_with_an_argument_call_their_listeners_in_order_and_remove_them_by_the_function_added(string luaClass, string value, string printed)
    {
        // The doubled braces insert the C# values and leave Lua's own syntax alone. The first
        // Invoke calls f, g, f, since a function added twice is called twice. Removing f takes
        // both entries, so the second Invoke calls g, and the third finds no listeners.
        lua.Run($$"""
            local e = {{luaClass}}.New()
            local function show(v) if type(v) == 'userdata' then return v.x .. ' ' .. v.y end return tostring(v) end
            local function f(v) note('f', show(v)) end
            local function g(v) note('g', show(v)) end
            e:AddListener(f)
            e:AddListener(g)
            e:AddListener(f)
            e:Invoke({{value}})
            e:RemoveListener(function(v) end) -- never added: nothing goes
            e:RemoveListener(f)               -- both of its entries
            e:Invoke({{value}})
            e:RemoveAllListeners()
            e:Invoke({{value}})
            """);
        Assert.Equal($"f {printed}, g {printed}, f {printed}, g {printed}", Said());
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Event_trigger_entries_made_by_a_script_answer_their_event_type_until_the_script_drops_them()
    {
        // The pad covers 10 to 110 both ways, so the taps at (50, 50) land on it. One entry is
        // assigned as a list and the other added to it, which makes two.
        lua.Run("""
            trigger = rect('pad', 10, 10, 100, 100):AddComponent('EventTrigger')
            local function entry(id, name)
              local e = EventTriggerEntry.New()
              e.eventID = id
              e.callback:AddListener(function(data) note(name, data.button) end)
              return e
            end
            trigger.triggers = { entry(EventTriggerType.PointerDown, 'down') }
            trigger:AddTrigger(entry(EventTriggerType.PointerClick, 'click'))
            """);
        ui.Step();
        ui.Tap(50, 50);
        Assert.Equal(2L, lua.Run("return trigger.triggerCount")[0]);
        lua.Run("trigger.triggers = {}");
        // With the list emptied, this tap must record nothing. The expected text therefore holds
        // just the first tap's down and click, with button 0.
        ui.Tap(50, 50);
        Assert.Equal("down 0, click 0", Said());
        // An unknown event id is refused when it is assigned, before the entry is added to a
        // trigger.
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("EventTriggerEntry.New().eventID = 99"));
        Assert.Contains("99 is not an EventTriggerType", error.Message);
    }

    [Fact]
    public void A_listener_that_removes_itself_or_another_during_an_invoke_is_not_called_after_its_removal()
    {
        // g is declared before f so that f captures the variable, which receives its function
        // later. f runs first and removes both, so g is skipped although it was listed when the
        // Invoke began, and the second Invoke calls nothing.
        lua.Run("""
            local e = UiEvent.New()
            local g
            local function f() note('f') e:RemoveListener(f) e:RemoveListener(g) end
            g = function() note('g') end
            e:AddListener(f)
            e:AddListener(g)
            e:Invoke()
            e:Invoke()
            """);
        Assert.Equal("f", Said());
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception); // g's function was released, not called
    }

    [Fact]
    public void Toggles_sliders_and_dropdowns_made_by_a_script_pass_their_values_to_its_listeners()
    {
        // allowSwitchOff lets the group begin with no toggle on. The dropdown's index counts from
        // 0 and Lua tables from 1, hence options[i + 1]. '%g' prints the slider's value as 3
        // whether it arrives as an integer or a float.
        lua.Run("""
            local group = GameObject.Find('Canvas'):AddComponent('ToggleGroup')
            group.allowSwitchOff = true
            for i = 0, 1 do
              local t = rect('t' .. i, 10 + i * 100, 10, 80, 30):AddComponent('Toggle')
              t.group = group
              t.onValueChanged:AddListener(function(on) note('t' .. i, on) end)
            end
            slider = rect('slider', 10, 100, 200, 20):AddComponent('Slider')
            slider.minValue, slider.maxValue, slider.wholeNumbers = 0, 4, true
            slider.onValueChanged:AddListener(function(v) note('slider', string.format('%g', v)) end)
            dropdown = rect('dropdown', 10, 150, 200, 30):AddComponent('Dropdown')
            dropdown:AddOptions({ 'red', 'green' })
            dropdown:AddOptions({ OptionData.New('blue') })
            dropdown.onValueChanged:AddListener(function(i) note('dropdown', i, dropdown.options[i + 1].text) end)
            """);
        ui.Step();
        ui.Tap(50, 25);
        // The group allows one toggle on at a time, so this tap turns t0 off before t1 reports
        // true. That is why three toggle records result from two taps.
        ui.Tap(150, 25);
        // The slider runs from x = 10 to 210, so 160 is 150 / 200 of the way, which gives 3.
        ui.Tap(160, 110); // 3/4 of the way along 0..4
        ui.Tap(100, 165);
        // The dropdown ends at y = 180 and its rows are 30 high. Two rows and a half further down
        // is 255, the middle of row index 2, "blue".
        ui.Tap(100, 180 + 60 + 15); // the third row of the list below it
        Assert.Equal("t0 true, t0 false, t1 true, slider 3, dropdown 2 blue", Said());
        // A result that is not a long becomes -1, which fails the comparison instead of throwing
        // on a cast.
        Assert.Equal(3, lua.Run("return dropdown.optionCount")[0] is long n ? n : -1);
        Assert.False(ui.Host.Find("Canvas/dropdown")!.GetComponent<Dropdown>()!.IsExpanded);
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Navigation_and_colours_set_from_a_script_steer_the_arrows_and_the_tint()
    {
        // b lies below and to the right of a, so going up from a can reach b through the explicit
        // link alone. The zero fade time lets the tint arrive without waiting for a transition.
        lua.Run("""
            a = rect('a', 10, 10, 80, 30):AddComponent('Button')
            b = rect('b', 300, 250, 80, 30):AddComponent('Button')
            a.navigation.mode = NavigationMode.Explicit
            a.navigation.selectOnUp = b
            local colors = ColorBlock.New()
            colors.selectedColor, colors.fadeDuration = Color.New(0, 1, 0), 0
            a.colors = colors
            """);
        Assert.Same(ui.Host.Find("Canvas/b")!.GetComponent<Button>(), lua.Run("return a:FindSelectableOnUp()")[0]);
        // Explicit mode does not search by position: b is below a, yet down leads nowhere because
        // no link was set for it.
        Assert.Null(lua.Run("return a:FindSelectableOnDown()")[0]);
        lua.Run("a:Select()");
        ui.Key(KeyCode.UpArrow);
        Assert.Equal("b", ui.EventSystem.CurrentSelected?.Name);
        // The arrow key moved the selection to b, so a is selected again before its state and tint
        // are read.
        lua.Run("a:Select()");
        ui.Step();
        // Enum values reach Lua as integers and come back as long, hence the cast.
        Assert.Equal((long)(int)SelectionState.Selected, lua.Run("return a.currentSelectionState")[0]);
        Assert.Equal(new Color(0, 1, 0), ui.Host.Find("Canvas/a")!.GetComponent<Image>()!.TintColor);
    }
}
