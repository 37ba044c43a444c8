using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Engine;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen one; a click or submit opens
/// the list. The list is drawn over everything (its own canvas, sorted above every other), below
/// the dropdown or above it when there is no room below, scrolls when taller than
/// <see cref="MaxListHeight"/>, and closes on a pick, on a click outside it, or on Escape.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The list's canvas order: above any canvas a game makes.</summary>
    public const int ListSortingOrder = 30000;

    private int value;
    private List<OptionData> options = [];
    private GameObject? list;

    public List<OptionData> Options { get => options; set { options = value ?? []; KeepValueInRange(); } }

    /// <summary>The text that shows the chosen option; scenes name it by path.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>The image that shows the chosen option's image, if any.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of a row of the list in canvas units; 0 takes the dropdown's own height.</summary>
    public float ItemHeight { get; set; }
    /// <summary>The list grows to this height (canvas units) and scrolls beyond it.</summary>
    public float MaxListHeight { get; set; } = 200f;
    public int ItemFontSize { get; set; } = 20;
    public Color ListColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color ItemColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color CheckColor { get; set; } = new(0.25f, 0.5f, 0.9f);

    [NotSerialized] public UiEvent<int> OnValueChanged { get; } = new();

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>The open list's root (its own canvas), or null while closed.</summary>
    public GameObject? List => IsExpanded ? list : null;

    // With no options yet (a scene file names the value before the options) the value waits for them.
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? System.Math.Max(0, v) : System.Math.Clamp(v, 0, options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v, GameObject is null ? null : Log);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t ?? ""));
        KeepValueInRange();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        foreach (var o in items) if (o is not null) options.Add(o);
        KeepValueInRange();
    }

    private void KeepValueInRange()
    {
        if (options.Count > 0 && value >= options.Count) value = options.Count - 1;
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (after a script changed <see cref="Options"/> in place).</summary>
    public void RefreshShownValue()
    {
        var chosen = value >= 0 && value < options.Count ? options[value] : null;
        if (CaptionText is { IsDestroyed: false } t) t.Value = chosen?.Text ?? "";
        if (CaptionImage is { IsDestroyed: false } i)
        {
            if (chosen is { HasImage: true }) { chosen.ShowOn(i); i.Enabled = true; }
            else i.Enabled = false;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) Show();
    }

    public void OnCancel(BaseEventData eventData) => CloseByEscape();

    protected internal override void Update()
    {
        base.Update();
        // Escape closes the list whatever holds the selection.
        if (Host.Input.GetKeyDown(KeyCode.Escape)) CloseByEscape();
    }

    /// <summary>Closes an open list; the Escape that did it is the list's, not the back key's.</summary>
    internal void CloseByEscape()
    {
        if (!IsExpanded) return;
        Host.Input.UseKey(KeyCode.Escape);
        Hide();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        Hide();
        OnValueChanged.ReleaseAll(Host.Ui.ReleaseListener);
    }

    /// <summary>Picks an option of the open list and closes it.</summary>
    public void SelectItem(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (list is null) return;
        var closing = list;
        list = null;
        if (!closing.IsDestroyed) GameObject.Destroy(closing);
        if (GameObject is { IsDestroyed: false } && EventSystem.CurrentIn(Host) is { } es
            && (es.CurrentSelected is null || es.CurrentSelected.IsDestroyed || IsUnder(es.CurrentSelected, closing)))
            es.SetSelected(GameObject);
    }

    private static bool IsUnder(GameObject obj, GameObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        if (ScreenRect() is not { } here) return;
        var scaler = SourceScaler();
        var scale = scaler?.ScaleFactor(Host.ScreenWidth, Host.ScreenHeight) ?? 1f;
        var canvasHeight = Host.ScreenHeight / scale;
        var width = here.Width / scale;
        var left = here.X / scale;
        var bottom = canvasHeight - here.YMax / scale;
        var top = bottom + here.Height / scale;
        var rowHeight = ItemHeight > 0 ? ItemHeight : here.Height / scale;
        var contentHeight = rowHeight * options.Count;
        var height = MathF.Min(contentHeight, MathF.Max(rowHeight, MaxListHeight));
        // Below when it fits, else above when that fits better.
        var y = bottom - height;
        if (y < 0 && canvasHeight - top > bottom) y = top;

        var root = Host.CreateObject(Name + " List");
        root.EnsureRectTransform();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = ListSortingOrder;
        root.AddComponent<GraphicRaycaster>();
        if (scaler is not null)
        {
            var copy = root.AddComponent<CanvasScaler>();
            copy.ScaleMode = scaler.ScaleMode;
            copy.ReferenceResolution = scaler.ReferenceResolution;
            copy.MatchWidthOrHeight = scaler.MatchWidthOrHeight;
        }

        var blocker = Child("Blocker", root);
        Stretch(blocker.RectTransform!);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().Owner = this;

        var panel = Child("List", root);
        var prt = panel.RectTransform!;
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = Vector2.Zero;
        prt.AnchoredPosition = new Vector2(left, y);
        prt.SizeDelta = new Vector2(width, height);
        panel.AddComponent<Image>().Color = ListColor;
        panel.AddComponent<Mask>();

        var content = Child("Content", panel);
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, contentHeight);
        crt.AnchoredPosition = Vector2.Zero;

        var items = new DropdownItem[options.Count];
        for (var i = 0; i < options.Count; i++) items[i] = MakeItem(content, i, rowHeight);
        for (var i = 0; i < items.Length; i++)
        {
            var nav = items[i].Navigation;
            nav.Mode = NavigationMode.Explicit;
            nav.SelectOnUp = i > 0 ? items[i - 1] : null;
            nav.SelectOnDown = i + 1 < items.Length ? items[i + 1] : null;
        }

        list = root;
        if (contentHeight > height)
        {
            var scroll = panel.AddComponent<ScrollRect>();
            scroll.Content = crt;
            scroll.Horizontal = false;
            scroll.Inertia = false;
            scroll.ScrollSensitivity = rowHeight;
            // The chosen row in view: 1 is the top of the content.
            scroll.VerticalNormalizedPosition = options.Count <= 1 ? 1 : 1 - value / (float)(options.Count - 1);
        }
        EventSystem.CurrentIn(Host)?.SetSelected(items[System.Math.Clamp(value, 0, items.Length - 1)].GameObject);
    }

    private DropdownItem MakeItem(GameObject content, int index, float rowHeight)
    {
        var option = options[index];
        var row = Child("Item " + index + ": " + option.Text, content);
        var rt = row.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, rowHeight);
        rt.AnchoredPosition = new Vector2(0, -index * rowHeight);
        var background = row.AddComponent<Image>();
        background.Color = ItemColor;
        var item = row.AddComponent<DropdownItem>();
        item.Owner = this;
        item.Index = index;
        item.TargetGraphic = background;

        var mark = rowHeight * 0.4f;
        var check = Child("Item Checkmark", row);
        Place(check.RectTransform!, mark * 0.6f, mark);
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = CheckColor;
        checkImage.RaycastTarget = false;
        checkImage.Enabled = index == value;

        var textLeft = mark * 1.6f + 4;
        if (option.HasImage)
        {
            var picture = Child("Item Image", row);
            Place(picture.RectTransform!, textLeft, rowHeight * 0.8f);
            var image = picture.AddComponent<Image>();
            image.RaycastTarget = false;
            option.ShowOn(image);
            textLeft += rowHeight * 0.8f + 4;
        }
        var label = Child("Item Label", row);
        var lrt = label.RectTransform!;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.Pivot = new Vector2(0.5f);
        lrt.SizeDelta = new Vector2(-textLeft - 4, 0);
        lrt.AnchoredPosition = new Vector2(textLeft / 2 - 2, 0);
        var text = label.AddComponent<Text>();
        text.Value = option.Text;
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return item;
    }

    // A square of side `size` at `x` from the row's left, centred vertically.
    private static void Place(RectTransform rt, float x, float size)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = new Vector2(x, 0);
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var obj = new GameObject(name, parent);
        obj.EnsureRectTransform();
        return obj;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    // The outermost canvas sets the scale, as it does when drawing.
    private CanvasScaler? SourceScaler()
    {
        GameObject? outermost = null;
        for (var o = GameObject; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is not null) outermost = o;
        return outermost?.GetComponent<CanvasScaler>();
    }
}
