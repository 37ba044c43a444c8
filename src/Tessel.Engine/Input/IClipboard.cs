namespace Tessel.Engine;

/// <summary>The system clipboard's text, as the host reaches it: the window's, or one in memory when headless.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in the process, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}
