using Tessel.Engine.Raylib.Text;

namespace Tessel.Engine.Raylib;

public sealed partial class RaylibPresenter
{
    private FontMetricsMeasurer? measurer;

    /// <summary>Measures text with the fonts this window draws it with; give it to the host's UI for layout.</summary>
    public ITextMeasurer TextMeasurer => measurer ??= text.CreateMeasurer();
}
