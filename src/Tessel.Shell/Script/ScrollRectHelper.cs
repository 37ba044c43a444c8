using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Script;

/// <summary>
/// Makes a horizontal scroll view paged: page k of n sits at the scroll position (k − 1) / (n − 1).
/// A drag's release snaps to the nearest page, a script's page choice glides there (critically
/// damped, 0.1 s), and the Lua listener hears the page after each turn.
/// </summary>
public sealed class ScrollRectHelper : Component, IBeginDragHandler, IEndDragHandler
{
    private const float SmoothTime = 0.1f;
    private const float Arrived = 0.00001f;

    private Action<int>? onPageTurnCallback;
    private LuaFunctionRef? listener;
    private readonly List<float> _pageList = [];
    private int _totalPage = 5;
    private int _currentPage = 1;

    public ScrollRectHelper() => BuildPages(_totalPage);

    [NotSerialized] public ScrollRect? _scrollrect { get; set; }

    /// <summary>Scene files name the view by its path below this object ("" for a view on this object).</summary>
    public string ScrollRectPath { get; set; } = "";

    public bool _isDrag { get; private set; }

    /// <summary>The scroll position being glided to; −1 when none.</summary>
    public float _targetPage { get; private set; } = -1;

    public IReadOnlyList<float> PageList => _pageList;

    public int totalPage
    {
        get => _totalPage;
        set
        {
            // One page has the single position 0; fewer than one cannot be laid out.
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(totalPage), value, $"ScrollRectHelper.totalPage must be at least 1, not {value}");
            _totalPage = value;
            BuildPages(value);
        }
    }

    public int currentPage
    {
        get => _currentPage;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(currentPage), value, $"ScrollRectHelper.currentPage must be at least 1, not {value}");
            if (value == _currentPage) return;
            _targetPage = _pageList[System.Math.Min(_totalPage, value) - 1];
            _currentPage = value;
            onPageTurnCallback?.Invoke(value);
        }
    }

    /// <summary>Makes <paramref name="f"/>(page) the listener, releasing the one it replaces.</summary>
    public void AddOnPageChangeLuaListener(LuaFunctionRef? f)
    {
        if (!ReferenceEquals(listener, f)) listener?.Dispose();
        listener = f;
        onPageTurnCallback = f is null ? null : page => f.Call((double)page);
    }

    public void OnBeginDrag(PointerEventData eventData) => _isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDrag = false;
        var p = _scrollrect?.HorizontalNormalizedPosition ?? 0f;
        var i = 0;
        if (_totalPage > 1)
        {
            var step = 1f / (_totalPage - 1);
            i = System.Math.Clamp((int)MathF.Round(p / step, MidpointRounding.ToEven), 0, _totalPage - 1);
        }
        _currentPage = i + 1;
        _targetPage = _pageList[i];
        onPageTurnCallback?.Invoke(i + 1);
    }

    protected override void Awake()
    {
        if (_scrollrect is null) _scrollrect = (ScrollRectPath.Length > 0 ? GameObject.FindChild(ScrollRectPath) : GameObject)?.GetComponent<ScrollRect>();
    }

    protected override void Start()
    {
        if (_scrollrect is not null) _scrollrect.HorizontalNormalizedPosition = 0;
    }

    protected override void Update()
    {
        if (_isDrag || _targetPage == -1 || _scrollrect is null) return;
        // The smoothing velocity starts from rest every frame, as the glide has always done.
        var velocity = 0f;
        var current = _scrollrect.HorizontalNormalizedPosition;
        var next = Mathf.SmoothDamp(current, _targetPage, ref velocity, SmoothTime, float.PositiveInfinity, Host.Time.DeltaTime);
        if (MathF.Abs(next - _targetPage) < Arrived)
        {
            _scrollrect.HorizontalNormalizedPosition = _targetPage;
            _targetPage = -1;
        }
        else
        {
            _scrollrect.HorizontalNormalizedPosition = next;
        }
    }

    protected override void OnDestroy() => AddOnPageChangeLuaListener(null);

    private void BuildPages(int n)
    {
        _pageList.Clear();
        if (n == 1) { _pageList.Add(0f); return; }
        var step = 1f / (n - 1);
        for (var i = 0; i < n; i++) _pageList.Add(step * i);
    }
}
