/*
 * Checks the warnings logged for canvases whose controls lack a GraphicRaycaster or an
 * EventSystem. The test collects warnings from the host's log, runs many frames, and compares the
 * whole list, so a repeated or extra warning fails it. A second round adds the missing event
 * system and new controls to the same host.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.Looks;

public class MissingEventWiringTests
{
    [Fact]
    public void A_canvas_with_controls_but_no_raycaster_or_event_system_is_reported_once()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300, Log = Log.Quiet() });
        var warnings = new List<string>();
        host.Log.MessageReceivedThreaded += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        // The local function shares its name with the component; inside AddComponent's angle
        // brackets the name can only mean the type.
        GameObject Canvas(string name)
        {
            var c = new GameObject(name, host);
            c.AddComponent<Canvas>();
            return c;
        }
        var menu = Canvas("Menu");
        var hud = Canvas("Hud");
        new GameObject("label", hud).AddComponent<Image>();
        var play = new GameObject("play", menu);
        play.EnsureRectTransform();
        play.AddComponent<Image>();
        play.AddComponent<Button>();
        // About 3.3 seconds of frames. Hud holds just an image, so it must stay out of the list.
        for (var i = 0; i < 100; i++) host.Step(1f / 30);

        Assert.Equal(
        [
            "canvas 'Menu' has interactive controls but no GraphicRaycaster: add one to the canvas object",
            "canvas 'Menu' has interactive controls but no EventSystem: add an object with an EventSystem component to the scene",
        ], warnings);

        // A canvas wired up hears nothing; one that gains a control later is told when it does.
        warnings.Clear();
        new GameObject("EventSystem", host).AddComponent<EventSystem>();
        var shop = Canvas("Shop");
        shop.AddComponent<GraphicRaycaster>();
        new GameObject("buy", shop).AddComponent<Button>();
        // An EventTrigger counts as a control too, which makes Hud need a raycaster from now on.
        hud.Children[0].AddComponent<EventTrigger>();
        for (var i = 0; i < 100; i++) host.Step(1f / 30);
        // Menu still has no raycaster but was already reported, so it is not named again.
        Assert.Equal(["canvas 'Hud' has interactive controls but no GraphicRaycaster: add one to the canvas object"], warnings);
    }
}
