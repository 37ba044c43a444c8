using Tessel.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

public sealed partial class RaylibPresenter : ITextInputWindow
{
    private WindowClipboard? clipboard;
    private FontTextMeasure? measure;

    /// <summary>The window system's clipboard (call it from the window's thread, as every Raylib call).</summary>
    public IClipboard Clipboard => clipboard ??= new WindowClipboard(this);

    /// <summary>Advances of the fonts this window draws text with.</summary>
    public ITextMeasure TextMeasure => measure ??= new FontTextMeasure(text.Faces, text.Metrics);

    private sealed class WindowClipboard(RaylibPresenter window) : IClipboard
    {
        public string GetText()
        {
            window.CheckUsable();
            // Nothing on the clipboard reads as null from the window system.
            return RL.GetClipboardText_() ?? "";
        }

        public void SetText(string text)
        {
            window.CheckUsable();
            RL.SetClipboardText(text ?? "");
        }
    }
}
