namespace Tessel.Engine;

public sealed partial class EngineHost
{
    /// <summary>The clipboard text fields copy to and paste from; in memory until a window gives its own.</summary>
    public IClipboard Clipboard { get; private set; } = new MemoryClipboard();

    /// <summary>How text is measured for carets and clicks; an estimate until a window gives its fonts'.</summary>
    public ITextMeasure TextMeasure { get; private set; } = EstimatedTextMeasure.Instance;

    public void UseClipboard(IClipboard clipboard) => Clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
    public void UseTextMeasure(ITextMeasure measure) => TextMeasure = measure ?? throw new ArgumentNullException(nameof(measure));
}
