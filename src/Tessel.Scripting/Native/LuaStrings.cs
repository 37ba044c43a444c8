using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Native;

/// <summary>UTF-8 transfer of text between .NET strings and Lua strings.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    public static void Push(LuaPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        if (s.Length == 0) { byte b = 0; lua_pushlstring(L, &b, 0); return; }
        if (s.Length <= StackLimit / 3)
        {
            byte* buf = stackalloc byte[StackLimit];
            fixed (char* c = s)
            {
                var n = Encoding.UTF8.GetBytes(c, s.Length, buf, StackLimit);
                lua_pushlstring(L, buf, (nuint)n);
            }
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            fixed (char* c = s)
            fixed (byte* b = rented)
            {
                var n = Encoding.UTF8.GetBytes(c, s.Length, b, rented.Length);
                lua_pushlstring(L, b, (nuint)n);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void Push(LuaPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes)
        {
            byte zero = 0;
            lua_pushlstring(L, b == null ? &zero : b, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes an ASCII/UTF-8 literal such as "timeout".</summary>
    public static void PushUtf8(LuaPtr L, ReadOnlySpan<byte> utf8) => Push(L, utf8);

    /// <summary>The text of a string (or number, converted the way Lua does); null for other types.</summary>
    public static string? ToText(LuaPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        return len <= RecentMaxBytes && Recall(p, (int)len) is { } known ? known : Encoding.UTF8.GetString(p, checked((int)len));
    }

    // Scripts pass the same short texts again and again (member and property names, keys, a label
    // that did not change): those come back as the .NET string made the last time, so a frame that
    // repeats them allocates nothing. Slots are found by contents and a hit compares every byte, so
    // a Lua string freed and another made at its address can never be taken for it. Two ways per
    // set, the newest first, so two texts a frame uses that hash alike do not evict each other.
    // Entries are immutable strings swapped whole: threads sharing the table see an old entry or a
    // new one.
    private const int RecentMaxBytes = 64;
    private const int RecentBits = 9;
    private static readonly string?[] Recent = new string?[2 << RecentBits];

    /// <summary>The string for a short ASCII text, from the table or made and remembered; null for other texts.</summary>
    private static string? Recall(byte* p, int len)
    {
        if (len == 0) return "";
        ulong a = 0, b = 0;
        if (len >= 8)
        {
            a = Unsafe.ReadUnaligned<ulong>(p);
            b = Unsafe.ReadUnaligned<ulong>(p + len - 8);
        }
        else
        {
            for (var i = 0; i < len; i++) a = (a << 8) | p[i];
        }
        var set = (int)(((a ^ (b * 0x9E3779B97F4A7C15UL) ^ (ulong)len) * 0xC2B2AE3D27D4EB4FUL) >> (64 - RecentBits)) * 2;
        var bytes = new ReadOnlySpan<byte>(p, len);
        var first = Volatile.Read(ref Recent[set]);
        if (first is not null && first.Length == len && Ascii.Equals(bytes, first)) return first;
        var second = Volatile.Read(ref Recent[set + 1]);
        if (second is not null && second.Length == len && Ascii.Equals(bytes, second)) return second;
        if (!Ascii.IsValid(bytes)) return null;
        var made = Encoding.ASCII.GetString(bytes);
        Volatile.Write(ref Recent[set + 1], first);
        Volatile.Write(ref Recent[set], made);
        return made;
    }

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>The text of a Lua string; a string that is not UTF-8 clears <paramref name="ok"/> instead of losing bytes.</summary>
    public static string? ToStrictText(LuaPtr L, int idx, ref bool ok)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        // ASCII is valid UTF-8: a text the table holds needs no check.
        if (len <= RecentMaxBytes && Recall(p, (int)len) is { } known) return known;
        try { return Strict.GetString(p, checked((int)len)); }
        catch (DecoderFallbackException) { ok = false; return null; }
    }

    /// <summary>The raw bytes of a Lua string; null for other types.</summary>
    public static byte[]? ToBytes(LuaPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static ReadOnlySpan<byte> RawSpan(LuaPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsValidUtf8(LuaPtr L, int idx) => System.Text.Unicode.Utf8.IsValid(RawSpan(L, idx));

    /// <summary>Null-terminated UTF-8 copy for API calls that take a C string.</summary>
    public static byte[] CString(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
