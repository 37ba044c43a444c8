/*
 * Runs Lua snippets against FileUtils and Util and compares their return values, error texts and
 * the files they leave. The abstract class holds the tests, and its nested subclasses only choose
 * the Lua backend. The constructor starts a ScriptRig for each test case and Dispose ends it.
 * Paths under rig.External are handed over as Lua globals, which must be set before the snippet
 * that reads them runs.
 */
using Tessel.Scripting;
using Tessel.Shell.Tests.Script;

namespace Tessel.Shell.Tests.Utilities;

/// <summary>FileUtils and Util as the scripts call them.</summary>
public abstract class FileUtilsLuaTests : IDisposable
{
    /// <summary>
    /// xUnit does not run the abstract base itself but finds its tests through these subclasses, so
    /// a test added to the base runs once on each backend.
    /// </summary>
    public sealed class LuaJit() : FileUtilsLuaTests(LuaBackend.LuaJit);
    public sealed class Lua54() : FileUtilsLuaTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    private readonly ScriptRig rig;

    protected FileUtilsLuaTests(LuaBackend backend)
    {
        this.backend = backend;
        rig = new ScriptRig(backend);
        rig.Start("x = 1");
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The rows cover too few arguments, too many, and an argument of the wrong type, for methods
    /// and for constructors alike.
    /// </summary>
    [Theory]
    [InlineData("FileUtils.create(dir .. '/a.txt')", "invalid arguments to method: FileUtils.create")]
    [InlineData("FileUtils.create(dir .. '/a.txt', 'x', 'y')", "invalid arguments to method: FileUtils.create")]
    [InlineData("FileUtils.create(dir .. '/a.txt', true)", "invalid arguments to method: FileUtils.create")]
    [InlineData("FileUtils.getFiles()", "invalid arguments to method: FileUtils.getFiles")]
    [InlineData("FileUtils.getFiles(dir, '*', 'x')", "invalid arguments to method: FileUtils.getFiles")]
    [InlineData("Util.installAPK()", "invalid arguments to method: Util.installAPK")]
    [InlineData("Util.installAPK('a.apk', true, 1)", "invalid arguments to method: Util.installAPK")]
    [InlineData("FileUtils.New(1)", "invalid arguments to ctor method: FileUtils.New")]
    [InlineData("Util.New('x')", "invalid arguments to ctor method: Util.New")]
    public void Calls_that_fit_no_overload_raise_the_named_error(string call, string expected)
    {
        // Without this global, the rows that build a path would fail on joining nil to a string,
        // before the call under test is reached.
        rig.Lua.SetGlobal("dir", rig.External);
        Assert.EndsWith(expected, rig.ErrorOf(call));
    }

    /// <summary>
    /// Lua's \255\0\1 are decimal escapes for three raw bytes. That row shows that bytes which are
    /// not UTF-8 pass through unchanged and that a zero byte does not end the content.
    /// </summary>
    [Theory]
    [InlineData("'héllo'", new byte[] { 0x68, 0xC3, 0xA9, 0x6C, 0x6C, 0x6F })]
    [InlineData("'\\255\\0\\1'", new byte[] { 0xFF, 0x00, 0x01 })]
    [InlineData("{ 7, 0, 200 }", new byte[] { 7, 0, 200 })]
    [InlineData("''", new byte[0])]
    public void Create_writes_text_for_text_and_bytes_for_a_ByteBuffer(string content, byte[] expected)
    {
        var path = Path.Combine(rig.External, "out", "f.bin");
        rig.Lua.SetGlobal("path", path);
        rig.Lua.Run($"FileUtils.create(path, {content})");
        Assert.Equal(expected, File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAppend_takes_text_and_refuses_bytes_that_are_not_UTF8()
    {
        var path = Path.Combine(rig.External, "log.txt");
        rig.Lua.SetGlobal("path", path);
        rig.Lua.Run("FileUtils.writeAppend(path, 'h\\195\\169')");
        // The byte 255 occurs nowhere in valid UTF-8, so the call is refused. The file must then
        // still hold just the three bytes of "hé" from the first append.
        Assert.EndsWith("invalid arguments to method: FileUtils.writeAppend (argument #2 is not UTF-8 text)",
            rig.ErrorOf("FileUtils.writeAppend(path, '\\255\\0ab')"));
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Scripts_read_list_and_remove_files()
    {
        rig.Lua.SetGlobal("dir", rig.External);
        // The order matters: create makes the "t" folder that str2file writes into, and the size
        // is taken before DeleteDirectory removes it all. The "*.*" search goes into sub-folders,
        // so it counts a.lua, s.txt and sub/log.txt. The size is 6 because each of the two
        // characters takes three bytes in UTF-8, and the missing file reads as nil, which arrives
        // here as null.
        var r = rig.Lua.Run("""
            FileUtils.create(dir .. "/t/a.lua", "return 1")
            FileUtils.writeAppend(dir .. "/t/sub/log.txt", "x")
            Util.str2file("中文", dir .. "/t/s.txt")
            local files = FileUtils.getFiles(dir .. "/t", "*.*")
            local text, missing = Util.file2str(dir .. "/t/s.txt"), FileUtils.read(dir .. "/t/none.txt")
            local size = FileUtils.getSize(dir .. "/t/s.txt")
            FileUtils.DeleteDirectory(dir .. "/t")
            return #files, text, missing, size, FileUtils.exists(dir .. "/t"), FileUtils.Md5Sum("abc")
            """);
        Assert.Equal([3L, "中文", null, 6L, false, "900150983cd24fb0d6963f7d28e17f72"], r);
    }

    [Fact]
    public void A_failed_operation_reaches_the_script_with_its_message()
    {
        rig.Lua.SetGlobal("dir", rig.External);
        Assert.Contains("none.txt", rig.ErrorOf("FileUtils.getSize(dir .. '/none.txt')"));
    }

    [Fact]
    public void Search_paths_added_by_scripts_reach_the_host_list()
    {
        string x = rig.External + "/x/Lua/?.lua", y = rig.External + "/y/?.lua";
        rig.Lua.SetGlobal("x", x);
        rig.Lua.SetGlobal("y", y);
        rig.Lua.Run("FileUtils.AddSearchPath(x) FileUtils.AddSearchPath(x) FileUtils.AddSearchPath(y)");
        var paths = Tessel.Scripting.Engine.ScriptHost.SearchPathsOf(rig.Host);
        // A newly added path goes to the front, so y, added last, comes before x. Removing y below
        // brings x back to first place.
        Assert.Equal([y, x], paths.Entries.Take(2));
        rig.Lua.Run("FileUtils.RemoveSeachPath(y)");
        Assert.Equal(x, paths.Entries[0]);
    }
}
