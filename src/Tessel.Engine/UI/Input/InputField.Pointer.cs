using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Engine;

/// <summary>The pointer side: a press places the caret (Shift extends), a double click selects a word, a drag selects.</summary>
public sealed partial class InputField
{
    private InputFieldCaret? caret;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        ActivateInputField();
        var shift = Host.Input.GetKey(KeyCode.LeftShift) || Host.Input.GetKey(KeyCode.RightShift);
        MoveTo(IndexAt(eventData.Position), shift);
        if (eventData.ClickCount == 2)
        {
            anchor = WordStartBefore(NextStop(focus) is var n && n > focus && !char.IsWhiteSpace(text[focus]) ? n : focus);
            focus = WordEndAfter(anchor);
        }
        else if (eventData.ClickCount >= 3) { anchor = 0; focus = text.Length; }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !focused) return;
        MoveTo(IndexAt(eventData.Position), extend: true);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    private int IndexAt(Vector2 screenPoint) => Lines().IndexAt(screenPoint.X, screenPoint.Y);

    /// <summary>The text component's rectangle on screen and its font size in pixels, as last drawn.</summary>
    internal (RectF Rect, float FontSize) TextArea()
    {
        var size = TextComponent?.FontSize ?? 0;
        if (caret is { HasDrawn: true } c) return (c.LastScreenRect, size * c.LastScale);
        var target = TextComponent?.GameObject ?? GameObject;
        var rect = UiRenderer.ScreenRectOf(target, Host.ScreenWidth, Host.ScreenHeight) ?? default;
        return (rect, size);
    }

    // The caret and selection draw on an object of their own, just before the text, with the text's rectangle.
    private void EnsureCaretGraphic()
    {
        if (TextComponent is not { } t || t.GameObject.Parent is not { } parent) return;
        if (caret is { IsDestroyed: false } && caret.GameObject.Parent == parent) { caret.Follow(t); return; }
        var obj = new GameObject(Name + " Caret", parent);
        obj.EnsureRectTransform();
        obj.SetSiblingIndex(t.GameObject.SiblingIndex);
        caret = obj.AddComponent<InputFieldCaret>();
        caret.Field = this;
        caret.RaycastTarget = false;
        caret.Follow(t);
    }
}
