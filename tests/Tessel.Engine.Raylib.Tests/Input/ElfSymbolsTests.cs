/*
 * Checks that ElfSymbols.Find gets symbol addresses out of the Linux Raylib library in the test
 * output, leaving out names it lacks, and returns null for a damaged or missing file instead of
 * throwing.
 */
using Tessel.Engine.Raylib.Input;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Input;

public class ElfSymbolsTests
{
    [Fact]
    public void The_shipped_Linux_Raylib_names_the_hidden_button_callback_setter_and_its_exports()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Find(lib, ["GetWindowHandle", "glfwSetMouseButtonCallback", "noSuchSymbol"]);
        Assert.NotNull(found);
        // The unknown name is left out and does not fail the lookup; sorting frees the comparison
        // from key order.
        Assert.Equal(["GetWindowHandle", "glfwSetMouseButtonCallback"], found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData(0)]    // empty
    [InlineData(1)]    // not ELF
    [InlineData(2)]    // an ELF header whose section table lies past the end
    public void Files_that_are_not_whole_ELF_objects_give_no_symbols(int kind)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "lib.so");
        var bytes = new byte[kind == 0 ? 0 : 128];
        if (kind == 1) bytes.AsSpan().Fill((byte)'x');
        if (kind == 2)
        {
            "\u007fELF"u8.CopyTo(bytes);
            bytes[4] = 2; bytes[5] = 1;
            // In a 64-bit ELF header these fields place the section table: 10 entries of 64 bytes
            // at offset 100,000, though the file has only 128 bytes.
            BitConverter.GetBytes(100_000UL).CopyTo(bytes, 0x28);
            BitConverter.GetBytes((ushort)64).CopyTo(bytes, 0x3A);
            BitConverter.GetBytes((ushort)10).CopyTo(bytes, 0x3C);
        }
        File.WriteAllBytes(path, bytes);
        Assert.Null(ElfSymbols.Find(path, ["GetWindowHandle"]));
        Assert.Null(ElfSymbols.Find(Path.Combine(dir.Path, "missing.so"), ["GetWindowHandle"]));
    }
}
