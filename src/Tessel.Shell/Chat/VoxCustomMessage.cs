using System.Text;

namespace Tessel.Shell.Chat;

/// <summary>
/// A sender's identity carried inside chat traffic as one Base64 text. The bytes are a wire
/// format shared by every client: channel (1 byte), account, name (texts), VIP level (1 byte),
/// guild, team (texts); a text is its UTF-8 byte count in 7-bit groups, low group first, then
/// the bytes.
/// </summary>
public sealed class VoxCustomMessage
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public byte chatChannel { get; set; }
    public string? accountId { get; set; }
    public string? sendName { get; set; }
    public byte vipLv { get; set; }
    public string? guildName { get; set; }
    public string? teamId { get; set; }

    /// <summary>Set by <see cref="Read"/> when the fields could not be read; never cleared by it.</summary>
    public bool errorState { get; set; }

    /// <summary>The writer of the last <see cref="Write"/>; its stream holds the encoded bytes.</summary>
    public BinaryWriter? bw { get; set; }

    /// <summary>Encodes the fields and returns their Base64 text.</summary>
    public string Write()
    {
        string Need(string? v, string name) => v ?? throw new ArgumentNullException(name, name + " is nil");
        var account = Need(accountId, nameof(accountId));
        var name = Need(sendName, nameof(sendName));
        var guild = Need(guildName, nameof(guildName));
        var team = Need(teamId, nameof(teamId));
        var w = new BinaryWriter(new MemoryStream(), Utf8);
        w.Write(chatChannel);
        w.Write(account);
        w.Write(name);
        w.Write(vipLv);
        w.Write(guild);
        w.Write(team);
        w.Flush();
        w.BaseStream.Position = 0;
        bw = w;
        return Convert.ToBase64String(getBytes());
    }

    /// <summary>The bytes of the last <see cref="Write"/>.</summary>
    public byte[] getBytes()
    {
        var s = (bw ?? throw new InvalidOperationException("getBytes before Write: no bytes yet")).BaseStream;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        s.Seek(0, SeekOrigin.Begin);
        return bytes;
    }

    /// <summary>
    /// Decodes a Base64 text into the fields, each stored as soon as it is read. Text that is not
    /// Base64 raises and changes nothing; bytes that do not hold all six fields set
    /// <see cref="errorState"/> and leave the unread fields as they were.
    /// </summary>
    public void Read(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = Convert.FromBase64String(data);
        var r = new FieldReader(bytes);
        if (!r.Byte(out var channel)) { errorState = true; return; }
        chatChannel = channel;
        if (!r.Text(out var account)) { errorState = true; return; }
        accountId = account;
        if (!r.Text(out var name)) { errorState = true; return; }
        sendName = name;
        if (!r.Byte(out var vip)) { errorState = true; return; }
        vipLv = vip;
        if (!r.Text(out var guild)) { errorState = true; return; }
        guildName = guild;
        if (!r.Text(out var team)) { errorState = true; return; }
        teamId = team;
    }

    // Reads what the writer wrote, refusing a length that runs past the data before allocating
    // anything for it: the text comes from other clients.
    private ref struct FieldReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int pos;

        public bool Byte(out byte b)
        {
            b = 0;
            if (pos >= data.Length) return false;
            b = data[pos++];
            return true;
        }

        public bool Text(out string text)
        {
            text = "";
            if (!Length(out var n) || n > data.Length - pos) return false;
            text = Utf8.GetString(data.Slice(pos, n));
            pos += n;
            return true;
        }

        private bool Length(out int n)
        {
            n = 0;
            uint v = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                if (!Byte(out var b)) return false;
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    // A fifth byte may carry only the top four bits of a 32-bit count; a negative count is no length.
                    if (shift == 28 && b > 0x0F) return false;
                    if ((int)v < 0) return false;
                    n = (int)v;
                    return true;
                }
            }
            return false;
        }
    }
}
