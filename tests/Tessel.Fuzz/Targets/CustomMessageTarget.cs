using System.Text;
using Tessel.Shell.Chat;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The chat record another client sends: text that is not Base64 raises a FormatException and
/// changes nothing; any Base64 reads without raising; fields read whole write and read back the same.
/// </summary>
public sealed class CustomMessageTarget : FuzzTarget
{
    public override string Name => "custom-message";

    public override int MaxInput => 16 << 10;

    public override IEnumerable<byte[]> Seeds()
    {
        // What clients write: the bot's greeting record, a CJK name, a long guild, the empty record.
        yield return Encoded(1, "a", "b", 2, "", "");
        yield return Encoded(3, "10086", "张三", 12, "星辰公会", "team-7");
        yield return Encoded(255, "acc", "n", 0, new string('g', 200), "t");
        yield return Encoded(0, "", "", 0, "", "");
        // Raw bytes of the binary layout, Base64'd by the target.
        yield return [0xFF, 0x01, 0x00, 0x01, 0x61, 0x01, 0x62, 0x02, 0x00, 0x00];
    }

    private static byte[] Encoded(byte channel, string account, string name, byte vip, string guild, string team) =>
        Encoding.ASCII.GetBytes(new VoxCustomMessage { chatChannel = channel, accountId = account, sendName = name, vipLv = vip, guildName = guild, teamId = team }.Write());

    public override void Run(byte[] input)
    {
        Allocations.Bounded(Name, input, () =>
        {
            // A first byte of 0xFF marks raw record bytes, which the target encodes itself, so
            // the mutations reach the field reader and not only the Base64 decoder.
            var text = input.Length > 0 && input[0] == 0xFF ? Convert.ToBase64String(input, 1, input.Length - 1) : Encoding.Latin1.GetString(input);
            var m = Sentinel();
            try { m.Read(text); }
            catch (FormatException)
            {
                if (!Same(m, Sentinel()) || m.errorState) throw new FuzzFault(Name, "text that is not Base64 changed the record", input);
                return;
            }
            if (m.errorState) return;
            var copy = new VoxCustomMessage();
            copy.Read(m.Write());
            if (copy.errorState || !Same(copy, m)) throw new FuzzFault(Name, "a record read whole does not write and read back the same", input);
        });
    }

    private static VoxCustomMessage Sentinel() => new() { chatChannel = 9, accountId = "before", sendName = "before", vipLv = 9, guildName = "before", teamId = "before" };

    private static bool Same(VoxCustomMessage a, VoxCustomMessage b) =>
        a.chatChannel == b.chatChannel && a.accountId == b.accountId && a.sendName == b.sendName && a.vipLv == b.vipLv && a.guildName == b.guildName && a.teamId == b.teamId;
}
