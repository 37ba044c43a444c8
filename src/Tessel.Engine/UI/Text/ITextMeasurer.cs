using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The size a text takes when drawn at a font size: the widest line's advance and the lines'
/// height, in the units of the font size. Layout asks it for texts' preferred sizes.
/// </summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}
