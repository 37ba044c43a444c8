/*
 * Drives an input field from Lua scripts on both backends and checks what scripts can set, read
 * and hear. The constructor builds a small canvas with one field and a text child on the rig's
 * host. Each fact then runs a script that wires the field up, injects taps, keys or characters,
 * and steps the frame that handles them. Results come back through Eval, mostly from Lua globals
 * the script left behind. The last fact builds the gallery's own input section instead.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>An input field driven from Lua on each VM, with keys and characters through the input seam.</summary>
public abstract class InputFieldLuaTests : IDisposable
{
    public sealed class LuaJit() : InputFieldLuaTests(LuaBackend.LuaJit);
    public sealed class Lua54() : InputFieldLuaTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;
    private readonly UiScene ui;

    protected InputFieldLuaTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        // The global seen gathers what the Lua listeners hear, in order. Facts read it back joined
        // with '|', so one string checks both the calls and their sequence.
        rig.Start("seen = {}");
        ui = new UiScene(host: rig.Host);
        // Covers x 50 to 350 and y 50 to 90, so the point (200, 70) used for taps and pointer
        // events is its centre.
        var field = ui.Rect("field", 50, 50, 300, 40);
        field.AddComponent<InputField>();
        // The text is only a child at this point. The scripts that need the typed text shown
        // assign it to textComponent themselves.
        ui.Rect("Text", 50, 50, 300, 40, field, image: false).AddComponent<Text>();
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) ui.Step();
    }

    private void Key(KeyCode key)
    {
        // The key goes down in one frame and up in the next, so that each change is seen by a step
        // of its own.
        rig.Host.Input.InjectKeyDown(key);
        Step();
        rig.Host.Input.InjectKeyUp(key);
        Step();
    }

    [Fact]
    public void A_script_sets_up_a_field_and_hears_its_value_submit_and_end_edit()
    {
        // The script ends by storing the field in a global, because the local f is gone once the
        // chunk returns and the later Eval calls need to reach it.
        rig.Lua.Run("""
            local f = GameObject.Find('Canvas/field'):GetComponent('InputField')
            f.textComponent = GameObject.Find('Canvas/field/Text'):GetComponent('Text')
            f.contentType = InputField.ContentType.IntegerNumber
            f.characterLimit = 4
            f.onValueChanged:AddListener(function(t) seen[#seen + 1] = 'changed ' .. t end)
            f.onSubmit:AddListener(function(t) seen[#seen + 1] = 'submit ' .. t end)
            f.onEndEdit:AddListener(function(t) seen[#seen + 1] = 'end ' .. t end)
            f.onValidateInput = function(text, index, ch) if ch == '7' then return '' end return ch end
            field = f
            """);
        // Enum values reach Lua as plain numbers, and whole numbers come back to C# as long, hence
        // 2L and not the enum member.
        Assert.Equal(2L, rig.Eval("field.contentType"));
        Assert.Equal(0L, rig.Eval("field.lineType"));
        ui.Tap(200, 70);
        Assert.Equal(true, rig.Eval("field.isFocused"));
        // Of "1x7234567" the x is refused by the integer type and the first 7 by the validator,
        // which returns an empty string. 1, 2, 3 and 4 then fill the limit of four, so the rest is
        // dropped.
        rig.Host.Input.InjectText("1x7234567");
        Step();
        Key(KeyCode.Return);
        // The characters arrive in one frame and raise a single change with the final text. Return
        // then submits before it ends the edit.
        Assert.Equal("changed 1234|submit 1234|end 1234", rig.Eval("table.concat(seen, '|')"));
        Assert.Equal("1234", rig.Eval("field.textComponent.text"));
        Assert.Equal(false, rig.Eval("field.isFocused"));
        // Values that do not fit raise a Lua error instead of being stored: 42 is no ContentType,
        // and 'ab' is two characters.
        Assert.Contains("contentType has no value 42", rig.ErrorOf("field.contentType = 42"));
        Assert.Contains("one character", rig.ErrorOf("field.asteriskChar = 'ab'"));
    }

    [Fact]
    public void A_script_edits_the_text_and_caret_and_activates_the_field_itself()
    {
        // Activates the field without any tap. The caret is set after the activation, so the
        // position in force when the typing arrives is the script's own.
        rig.Lua.Run("""
            field = GameObject.Find('Canvas/field'):GetComponent('InputField')
            field.textComponent = GameObject.Find('Canvas/field/Text'):GetComponent('Text')
            field.contentType = InputField.ContentType.Password
            field.asteriskChar = '#'
            field:SetTextWithoutNotify('abc')
            field:ActivateInputField()
            field.caretPosition = 1
            """);
        Assert.Equal("#", rig.Eval("field.asteriskChar"));
        Assert.Equal(true, rig.Eval("field.isFocused"));
        rig.Host.Input.InjectText("Z");
        Step();
        // The caret stood at 1, between a and b, so Z goes in there and the caret moves on to 2.
        // The text stays readable to the script while the display shows four '#'.
        Assert.Equal("aZbc", rig.Eval("field.text"));
        Assert.Equal("####", rig.Eval("field.textComponent.text"));
        Assert.Equal(2L, rig.Eval("field.caretPosition"));
        rig.Lua.Run("field:DeactivateInputField()");
        Assert.Equal(false, rig.Eval("field.isFocused"));
    }

    [Fact]
    public void Scripts_read_the_typed_text_the_wheel_and_which_button_a_pointer_event_came_from()
    {
        // The click time differs from run to run, so the listener reduces it to 't' when it is
        // above zero and the expected string stays fixed.
        rig.Lua.Run("""
            local field = GameObject.Find('Canvas/field'):GetComponent('InputField')
            Eventer.add(field, EventTriggerType.PointerClick, function(d)
                seen[#seen + 1] = d.button .. ':' .. d.clickCount .. ':' .. (d.clickTime > 0 and 't' or 'f')
            end)
            Eventer.add(field, EventTriggerType.Scroll, function(d)
                seen[#seen + 1] = 'wheel ' .. d.scrollDelta.y
            end)
            """);
        Assert.Equal(1L, rig.Eval("PointerEventData.InputButton.Right"));
        rig.Host.Input.InjectPointer(new Vector2(200, 70));
        // Button 1 is the right button. It goes down and up before the same step and still counts
        // as one click.
        rig.Host.Input.InjectButton(1, true);
        rig.Host.Input.InjectButton(1, false);
        rig.Host.Input.InjectScroll(new Vector2(0, 2));
        rig.Host.Input.InjectText("你好");
        Step();
        // Read straight after the step that took the characters in, since inputString holds the
        // input of the current frame.
        Assert.Equal("你好", rig.Eval("Input.inputString"));
        Assert.Equal(2.0, Convert.ToDouble(rig.Eval("Input.mouseScrollDelta.y")));
        // "1:1:t" is the right button, one click, and a time above zero. Lua 5.4 would print a
        // float as 2.0, so "wheel 2" also shows that the value arrives there as an integer.
        Assert.Equal("1:1:t|wheel 2", rig.Eval("table.concat(seen, '|')"));
    }

    [Fact]
    public void The_gallery_section_builds_four_working_fields_in_its_panel()
    {
        var gallery = Path.Combine(rig.Scripts, "gallery");
        Directory.CreateDirectory(gallery);
        // Copied into a gallery folder below the rig's scripts, so that the dotted names in the
        // require calls resolve.
        foreach (var file in new[] { "input.lua", "ui.lua" })
            File.Copy(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua", "gallery", file), Path.Combine(gallery, file));
        var panel = ui.Rect("panel", 0, 0, 400, 300, image: false);
        rig.Lua.Run("""
            local section = require("gallery.input")
            title = section.title
            section.build(GameObject.Find('Canvas/panel'), require('gallery.ui'))
            """);
        Assert.Equal("Input fields", rig.Eval("title"));
        // Children without an InputField give null here, and OfType drops them. The order of the
        // children is kept, and the indexes below rely on it: 1 is the password field and 3 the
        // multi-line one.
        var fields = panel.Children.Select(c => c.GetComponent<InputField>()).OfType<InputField>().ToList();
        Assert.Equal([ContentType.Name, ContentType.Password, ContentType.IntegerNumber, ContentType.Standard], fields.Select(f => f.ContentType));
        Assert.Equal(LineType.MultiLineNewline, fields[3].LineType);
        Assert.All(fields, f => Assert.True(f.Placeholder is { Enabled: true }));

        fields[1].ActivateInputField();
        rig.Host.Input.InjectText("hunter2");
        Step();
        Assert.Equal("hunter2", fields[1].Text);
        Assert.Equal("*******", fields[1].TextComponent!.Value);
        // The placeholder shows only while the field is empty, so typing has to switch it off.
        Assert.False(fields[1].Placeholder!.Enabled);
    }
}
