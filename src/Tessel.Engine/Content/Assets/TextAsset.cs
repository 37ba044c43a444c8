using System.Text;

namespace Tessel.Engine;

/// <summary>Bytes (a script, a table of data). <see cref="Release"/> lets the memory go once a reader has taken them.</summary>
public sealed class TextAsset(string name, byte[] bytes) : Asset(name)
{
    private byte[]? bytes = bytes;

    public override AssetType Type => AssetType.TextAsset;

    /// <summary>The bytes; empty after <see cref="Release"/>.</summary>
    public byte[] Bytes => bytes ?? [];

    public bool IsReleased => bytes is null;

    /// <summary>The bytes as UTF-8 text (a byte-order mark is honoured).</summary>
    public string Text
    {
        get
        {
            var b = Bytes;
            return b.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.GetString(b, 3, b.Length - 3) : Encoding.UTF8.GetString(b);
        }
    }

    public void Release() => bytes = null;
}
