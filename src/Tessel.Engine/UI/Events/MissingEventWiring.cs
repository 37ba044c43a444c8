namespace Tessel.Engine;

/// <summary>
/// Says, once per canvas, what a canvas with controls that answer the pointer lacks for them to
/// hear it: a <see cref="GraphicRaycaster"/> on the canvas object, an <see cref="EventSystem"/> in
/// the scene. It looks every 30 frames, and only at canvases not yet reported.
/// </summary>
internal static class MissingEventWiring
{
    private const int Every = 30;

    public static void Check(EngineHost host, List<(Canvas canvas, int order)> canvases)
    {
        if (host.Time.FrameCount % Every != 1) return;
        var warned = host.Ui.WarnedCanvases;
        var noEventSystem = host.Ui.EventSystems.Count == 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i].canvas;
            var noRaycaster = canvas.GetComponent<GraphicRaycaster>() is not { Enabled: true };
            if (!noRaycaster && !noEventSystem) continue;
            if (warned.TryGetValue(canvas, out _)) continue;
            if (!HasPointerControls(canvas.GameObject)) continue;
            warned.Add(canvas, canvas);
            var name = canvas.GameObject.Name;
            if (noRaycaster) host.Log.Warning($"canvas '{name}' has interactive controls but no GraphicRaycaster: add one to the canvas object");
            if (noEventSystem) host.Log.Warning($"canvas '{name}' has interactive controls but no EventSystem: add an object with an EventSystem component to the scene");
        }
    }

    private static bool HasPointerControls(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerEnterHandler or IPointerExitHandler or IPointerDownHandler or IPointerUpHandler
                or IPointerClickHandler or IBeginDragHandler or IDragHandler or IEndDragHandler or IDropHandler or IScrollHandler
                && components[i].IsActiveAndEnabled) return true;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (HasPointerControls(children[i])) return true;
        return false;
    }
}
