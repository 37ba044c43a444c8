namespace Tessel.Engine;

/// <summary>A window that gives text fields its clipboard and the measure of the fonts it draws with.</summary>
public interface ITextInputWindow
{
    IClipboard Clipboard { get; }
    ITextMeasure TextMeasure { get; }
}
