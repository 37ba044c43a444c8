/*
 * Checks the record that scripts attach to a voice message: six fields packed as bytes and carried
 * as Base64 text. Record builds a small valid instance, and the tests vary one part of it, compare
 * the bytes with hand-written hex, or feed broken bytes to Read. Write has to come before
 * getBytes, and errorState stays set until the caller clears it. The last test repeats the rules
 * through Lua, where violations surface as script errors.
 */
using Tessel.Shell.Chat;
using Tessel.Shell.Tests.Script;

namespace Tessel.Shell.Tests.Chat;

public sealed class VoxCustomMessageTests
{
    private static VoxCustomMessage Record(byte channel = 1, string account = "a", string name = "b", byte vip = 2, string guild = "", string team = "") =>
        new() { chatChannel = channel, accountId = account, sendName = name, vipLv = vip, guildName = guild, teamId = team };

    [Fact]
    public void The_sample_record_has_its_eight_bytes_and_its_Base64_text()
    {
        var m = Record();
        Assert.Equal("AQFhAWICAAA=", m.Write());
        // Byte by byte: 01 is the channel, 01 61 the account "a", 01 62 the name "b", 02 the VIP
        // level, and 00 00 the empty guild and team. Asking twice checks that getBytes does not
        // use up the data.
        Assert.Equal(Convert.FromHexString("0101610162020000"), m.getBytes());
        Assert.Equal(Convert.FromHexString("0101610162020000"), m.getBytes());
    }

    /// <summary>
    /// Low seven bits come first, and the high bit marks that more follow. For 200 the low group is
    /// 72, or 48 hex, which becomes C8 with the high bit; the rest is 1, giving C801. At 16384 a
    /// third byte is needed. The first row shows that bytes are counted, not characters.
    /// </summary>
    public static TheoryData<string, int, string> Prefixes => new()
    {
        { "一", 3, "03" },
        { new string('x', 127), 127, "7F" },
        { new string('x', 128), 128, "8001" },
        { new string('x', 200), 200, "C801" },
        { new string('x', 16383), 16383, "FF7F" },
        { new string('x', 16384), 16384, "808001" },
    };

    [Theory]
    [MemberData(nameof(Prefixes))]
    public void A_text_is_prefixed_with_its_UTF8_byte_count_in_7_bit_groups(string guild, int bytes, string prefixHex)
    {
        var m = Record(guild: guild);
        m.Write();
        var all = m.getBytes();
        var prefix = Convert.FromHexString(prefixHex);
        // The guild starts at offset 6, after one channel byte, two bytes each for account and
        // name, and one VIP byte.
        Assert.Equal(prefix, all.AsSpan(6, prefix.Length).ToArray());
        // The 8 bytes of the sample already include a one-byte guild prefix, hence the minus 1:
        // 200 letters give 8 + 2 - 1 + 200 = 209.
        Assert.Equal(8 + prefix.Length - 1 + bytes, all.Length);
    }

    [Fact]
    public void Read_of_Write_on_another_instance_gives_every_field_and_writes_are_repeatable()
    {
        var m = Record(200, "acc-1", "名字", 255, "公会", "team7");
        var text = m.Write();
        Assert.Equal(text, m.Write());
        var back = new VoxCustomMessage();
        back.Read(text);
        Assert.Equal((200, "acc-1", "名字", 255, "公会", "team7", false),
            (back.chatChannel, back.accountId, back.sendName, back.vipLv, back.guildName, back.teamId, back.errorState));
    }

    public static TheoryData<string, string> Broken => new()
    {
        // cut after sendName: the first three fields are read
        { "cut", "0101610162" },
        // 00 is empty: nothing is read
        { "empty", "" },
        // a count far past the data: refused before anything is allocated for it
        { "huge count", "010FFFFFFF07" },
        // a count whose bits give a negative int
        { "negative count", "010FFFFFFF0F" },
        // six prefix bytes
        { "long prefix", "01FFFFFFFFFF01" },
        // the account runs past the end
        { "text past the end", "010561" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_that_do_not_hold_the_six_fields_set_errorState_and_keep_the_unread_fields(string what, string hex)
    {
        // Filled with old values first, so that a field overwritten by the failed read would show.
        var m = Record(9, "old-a", "old-n", 8, "old-g", "old-t");
        m.Read(Convert.ToBase64String(Convert.FromHexString(hex)));
        Assert.True(m.errorState);
        if (what == "cut") Assert.Equal((1, "a", "b"), (m.chatChannel, m.accountId, m.sendName));
        // No row gets as far as a readable vipLv, the fourth field, so the last three keep their
        // old values in all of them.
        Assert.Equal((8, "old-g", "old-t"), (m.vipLv, m.guildName, m.teamId));
        if (what is "empty") Assert.Equal((9, "old-a"), (m.chatChannel, m.accountId));
    }

    [Fact]
    public void A_failed_read_leaves_errorState_set_through_a_good_one_and_bad_Base64_changes_nothing()
    {
        var m = new VoxCustomMessage();
        m.Read("");
        m.Read(Record().Write());
        Assert.True(m.errorState);
        // A successful Read does not reset the flag, so a caller that reuses an instance clears it
        // by hand.
        m.errorState = false;
        // Text that is not Base64 throws before any field is touched, and it does not count as a
        // format error in errorState.
        Assert.Throws<FormatException>(() => m.Read("not base64!"));
        Assert.False(m.errorState);
        Assert.Equal("a", m.accountId);
        // White space between Base64 characters is ignored, so this is the sample record again.
        m.Read(" AQFh AWIC\nAAA= ");
        Assert.False(m.errorState);
    }

    [Fact]
    public void Invalid_UTF8_inside_a_text_reads_as_replacement_characters()
    {
        var m = new VoxCustomMessage();
        // The account has length 2 and bytes FF 61. FF cannot occur in UTF-8 and becomes U+FFFD,
        // while 61 is still read as "a"; the four zeros fill the other fields.
        m.Read(Convert.ToBase64String(Convert.FromHexString("0102FF6100000000")));
        Assert.False(m.errorState);
        Assert.Equal("\uFFFDa", m.accountId);
    }

    [Fact]
    public void From_Lua_an_out_of_range_byte_raises_and_keeps_the_field_and_misuse_raises()
    {
        using var rig = new ScriptRig();
        // Only vipLv is set, so the Write below fails on the missing accountId, and getBytes has
        // nothing written to return.
        rig.Start("m = VoxCustomMessage.New() m.vipLv = 7");
        Assert.Contains("vipLv", rig.ErrorOf("m.vipLv = 256"));
        Assert.Equal(7L, rig.Eval("m.vipLv"));
        Assert.NotEmpty(rig.ErrorOf("m.chatChannel = -1"));
        Assert.Contains("getBytes before Write", rig.ErrorOf("m:getBytes()"));
        Assert.Contains("accountId", rig.ErrorOf("m:Write()"));
        // The function called on the spot lets several assignments run inside Eval, which is given
        // an expression elsewhere in this test.
        Assert.Equal("AQFhAWICAAA=", rig.Eval("(function() m.chatChannel = 1 m.accountId = 'a' m.sendName = 'b' m.vipLv = 2 m.guildName = '' m.teamId = '' return m:Write() end)()"));
        // The bytes arrive as a Lua string that keeps its two trailing zeros; the length of 8
        // below confirms that it is not cut at the first one.
        Assert.Equal("\u0001\u0001a\u0001b\u0002\0\0", rig.Eval("m:getBytes()"));
        Assert.Equal(8L, rig.Eval("#m:getBytes()"));
        Assert.NotEmpty(rig.ErrorOf("m:Read('***')"));
        Assert.Equal(false, rig.Eval("m.errorState"));
    }
}
