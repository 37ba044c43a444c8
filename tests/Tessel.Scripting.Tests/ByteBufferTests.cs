/*
 * Checks that a byte buffer bound into Lua shares its storage with C# and that bad indices, values
 * and lengths raise script errors. The constructor binds the buffer type and a Host class whose
 * property hands out one eight-byte buffer, which scripts and assertions both touch. xUnit builds
 * a new instance for each case, so each starts with its own state and a zeroed buffer.
 */
namespace Tessel.Scripting.Tests;

public abstract class ByteBufferTests : IDisposable
{
    /// <summary>
    /// The base is abstract, so xUnit runs the inherited tests through these nested classes, once
    /// per backend.
    /// </summary>
    public sealed class LuaJit() : ByteBufferTests(LuaBackend.LuaJit);
    public sealed class Lua54() : ByteBufferTests(LuaBackend.Lua54);

    private readonly LuaState lua;
    private readonly ByteBuffer shared = new(8);

    protected ByteBufferTests(LuaBackend backend)
    {
        lua = new LuaState(new LuaStateOptions { Backend = backend, Log = new LogCapture() });
        lua.Bind(b =>
        {
            ByteBuffer.Declare(b);
            // The getter returns the same instance on each read; the identity check Host.buffer ==
            // b depends on that.
            b.StaticClass("Host").StaticProperty("buffer", () => shared).Static("sum", (ByteBuffer x) => x.Bytes.Sum(v => v));
        });
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The assert sits outside the pcall, so a snippet that raises nothing makes Run itself fail.
    /// </summary>
    private string ErrorOf(string code) => (string)lua.Run($"local ok, e = pcall(function() {code} end) assert(not ok, 'no error') return e")[0]!;

    [Fact]
    public void Writes_from_Lua_reach_the_same_bytes_without_a_copy()
    {
        var r = lua.Run("""
            local b = Host.buffer
            for i = 0, #b - 1 do b[i] = i * 30 end
            b[7] = 255
            return b[0], b[3], b[7], #b, b.Length, Host.sum(b), Host.buffer == b
            """);
        // The sum comes to 885; a byte that wrapped or was lost would change it.
        Assert.Equal([0L, 90L, 255L, 8L, 8L, 0L + 30 + 60 + 90 + 120 + 150 + 180 + 255, true], r);
        Assert.Equal(new byte[] { 0, 30, 60, 90, 120, 150, 180, 255 }, shared.Bytes);
        shared.Bytes[2] = 7;
        Assert.Equal(7L, lua.Run("return Host.buffer[2]")[0]);
    }

    [Theory]
    [InlineData("Host.buffer[8] = 1", "byte index 8 is outside 0..7")]
    [InlineData("Host.buffer[-1] = 1", "byte index -1 is outside 0..7")]
    [InlineData("return Host.buffer[8]", "byte index 8 is outside 0..7")]
    [InlineData("Host.buffer[0] = 256", "a byte is 0..255, got 256")]
    [InlineData("Host.buffer[0] = -1", "a byte is 0..255, got -1")]
    [InlineData("Host.buffer[0] = 'x'", "invalid arguments to index assignment")]
    [InlineData("Host.buffer.Length = 3", "property Length of ByteBuffer is read-only")]
    public void Out_of_range_indices_and_values_raise_in_the_script(string code, string message)
    {
        Assert.Contains(message, ErrorOf(code));
        // A refused assignment must leave the buffer as it was, all zero.
        Assert.All(shared.Bytes, v => Assert.Equal(0, v));
    }

    [Fact]
    public void New_makes_a_zeroed_buffer_of_the_given_length()
    {
        Assert.Equal([16L, 0L], lua.Run("local b = ByteBuffer.New(16) return #b, b[15]"));
        Assert.Contains("a buffer length is 0..16777216", ErrorOf("ByteBuffer.New(-1)"));
    }
}
