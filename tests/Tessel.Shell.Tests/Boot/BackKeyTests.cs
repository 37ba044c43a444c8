using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting.Engine;

namespace Tessel.Shell.Tests.Boot;

/// <summary>Escape is the back key, unless the UI took it: a chat box must not quit the game.</summary>
public sealed class BackKeyTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    public static TheoryData<string, Action<InputField, Dropdown>, int> Cases => new()
    {
        // name, what holds the keyboard before Escape, back keys the first Escape sends
        { "a focused input field takes Escape", (input, _) => input.ActivateInputField(), 0 },
        { "an open dropdown takes Escape", (_, dropdown) => dropdown.Show(), 0 },
        { "a field selected but not being edited leaves it", (input, _) => { input.ActivateInputField(); input.DeactivateInputField(); }, 1 },
        { "with nothing of the UI in the way Escape is the back key", (_, _) => { }, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escape_the_UI_used_is_not_also_the_back_key(string name, Action<InputField, Dropdown> before, int first)
    {
        rig.Script("Main.lua", """
            events = {}
            function onExternalInterface(json) events[#events + 1] = json end
            """);
        rig.Boot(isUpgradeAB: false);
        rig.StepUntilWorld();
        var (field, dropdown) = Screen();
        rig.Step();
        before(field, dropdown);
        rig.Step();

        Escape();
        var lua = rig.Host.Services.Find<ScriptHost>()!.Lua!;
        Assert.True(first == Convert.ToInt32(lua.Run("return #events")[0]), name);
        Assert.False(field.IsFocused);
        Assert.False(dropdown.IsExpanded);
        // Once the UI has let go, the next Escape is the back key again.
        Escape();
        Assert.Equal([(long)first + 1, "{\"callback\":\"onApplicationQuit\"}"], lua.Run("return #events, events[#events]"));
    }

    private void Escape()
    {
        rig.Host.Input.InjectKeyDown(KeyCode.Escape);
        rig.Step();
        rig.Host.Input.InjectKeyUp(KeyCode.Escape);
        rig.Step();
    }

    // A field and a dropdown on a canvas of their own, with the event system that drives them.
    private (InputField, Dropdown) Screen()
    {
        new GameObject("EventSystem", rig.Host).AddComponent<EventSystem>();
        var canvas = new GameObject("Screen", rig.Host);
        canvas.EnsureRectTransform();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var field = Place("Chat", canvas, 40).AddComponent<InputField>();
        field.TextComponent = Place("Text", field.GameObject, 40).AddComponent<Text>();
        var dropdown = Place("Choice", canvas, 120).AddComponent<Dropdown>();
        dropdown.AddOptions(["one", "two"]);
        return (field, dropdown);
    }

    private static GameObject Place(string name, GameObject parent, float y)
    {
        var obj = new GameObject(name, parent);
        var rect = obj.EnsureRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(200, 30);
        rect.AnchoredPosition = new Vector2(20, -y);
        obj.AddComponent<Image>();
        return obj;
    }
}
