using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Script;

namespace Tessel.Shell.Bindings;

/// <summary>Eventer, ScrollRectHelper, RawGraphic and CommonInterface, under the names the scripts use.</summary>
public static class UiBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        b.Class<Eventer>("Eventer")
            .Static("add", (Component c, EventTriggerType t, Action<BaseEventData> f) => { Eventer.add(c, t, f); })
            .Static("remove", (Component c) => Eventer.remove(c))
            .Property("onMouseDown", e => e.OnMouseDownCallback, (e, v) => e.OnMouseDownCallback = v)
            .Property("onMouseDrag", e => e.OnMouseDragCallback, (e, v) => e.OnMouseDragCallback = v)
            .Property("onMouseUp", e => e.OnMouseUpCallback, (e, v) => e.OnMouseUpCallback = v)
            .Property("onMouseClick", e => e.OnMouseClickCallback, (e, v) => e.OnMouseClickCallback = v)
            .Property("onCollisionEnter", e => e.OnCollisionEnterCallback, (e, v) => e.OnCollisionEnterCallback = v)
            .Property("onCollisionExit", e => e.OnCollisionExitCallback, (e, v) => e.OnCollisionExitCallback = v)
            .Property("onCollisionStay", e => e.OnCollisionStayCallback, (e, v) => e.OnCollisionStayCallback = v)
            .Property("onTriggerEnter", e => e.OnTriggerEnterCallback, (e, v) => e.OnTriggerEnterCallback = v)
            .Property("onTriggerExit", e => e.OnTriggerExitCallback, (e, v) => e.OnTriggerExitCallback = v)
            .Property("onTriggerStay", e => e.OnTriggerStayCallback, (e, v) => e.OnTriggerStayCallback = v);

        b.Class<ScrollRectHelper>("ScrollRectHelper")
            .Property("_scrollrect", h => h._scrollrect, (h, v) => h._scrollrect = v)
            .Property("totalPage", h => h.totalPage, (h, v) => h.totalPage = v)
            .Property("currentPage", h => h.currentPage, (h, v) => h.currentPage = v)
            .Method("OnBeginDrag", (ScrollRectHelper h, PointerEventData? d) => h.OnBeginDrag(d!))
            .Method("OnEndDrag", (ScrollRectHelper h, PointerEventData? d) => h.OnEndDrag(d!))
            .Method("AddOnPageChangeLuaListener", (ScrollRectHelper h, LuaFunctionRef f) => h.AddOnPageChangeLuaListener(f));

        b.Class<RawGraphic>("RawGraphic")
            .Property("mesh", g => g.mesh, (g, v) => g.mesh = v ?? new Mesh())
            .Property("texture", g => g.texture, (g, v) => g.texture = v)
            .Property("vertices", g => g.vertices, (g, v) => g.vertices = v ?? [])
            .Property("uv", g => g.uv, (g, v) => g.uv = v ?? [])
            .Property("mainTexture", g => g.mainTexture)
            .Method("UpdateMesh", g => g.UpdateMesh())
            .Method("Rebuild", (RawGraphic g, CanvasUpdate u) => g.Rebuild(u));

        var common = new CommonInterface(host);
        host.Services.Set(common);
        b.StaticClass("CommonInterface").AllowNew()
            .Static("PointerClickHandler", (GameObject o) => common.PointerClickHandler(o))
            .Static("GetAndroidJavaActivity", (JavaClass c, string field) => common.GetAndroidJavaActivity(c, field))
            .Static("cameraGray", (Camera c, bool state) => common.cameraGray(c, state))
            .Static("setTable", (LuaTableRef t, byte[] bytes, int len) => { using (t) common.setTable(t, bytes, len); })
            .Static("setUV", (Mesh m, LuaTableRef t) => { using (t) common.setUV(m, t); });
    }
}
