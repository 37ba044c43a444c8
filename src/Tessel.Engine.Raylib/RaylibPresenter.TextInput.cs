using Tessel.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

public sealed partial class RaylibPresenter : ITextInputWindow
{
    private WindowClipboard? clipboard;
    private LiveTextMeasure? measure;

    /// <summary>The window system's clipboard (call it from the window's thread, as every Raylib call).</summary>
    public IClipboard Clipboard => clipboard ??= new WindowClipboard(this);

    /// <summary>Advances of the fonts this window draws text with (read on the engine's thread; fonts are plain data).</summary>
    public ITextMeasure TextMeasure => measure ??= new LiveTextMeasure(this);

    // The window may change its fonts; the measure follows the text renderer it draws with.
    private sealed class LiveTextMeasure(RaylibPresenter window) : ITextMeasure
    {
        private TextRenderer? of;
        private FontTextMeasure? current;

        private FontTextMeasure Current
        {
            get
            {
                var renderer = window.text;
                if (current is null || of != renderer) { current = new FontTextMeasure(renderer.Faces, renderer.Metrics); of = renderer; }
                return current;
            }
        }

        public float LineHeight => Current.LineHeight;
        public float Advance(int codepoint) => Current.Advance(codepoint);
    }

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
