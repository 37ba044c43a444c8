/*
 * Checks how Lua source files are found and loaded: the ordering rules of SearchPathList, and
 * require, dofile, loadfile and RunScript reading through a FileScriptSource built on such a list.
 * The test bodies sit in an abstract class, and two nested sealed subclasses run them on LuaJIT
 * and on Lua 5.4. A loading test puts scripts under a temporary directory with Write, adds a
 * pattern for that directory to a list, and runs Lua code in a state made from it. xUnit builds a
 * new instance for each test, so tests share neither directory nor log, and Dispose deletes the
 * directory afterwards.
 */
using System.Text;
using Tessel.Scripting.Loading;

namespace Tessel.Scripting.Tests;

public abstract class LoaderTests : IDisposable
{
    public sealed class LuaJit() : LoaderTests(LuaBackend.LuaJit);
    public sealed class Lua54() : LoaderTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    protected LoaderTests(LuaBackend backend) => this.backend = backend;

    private readonly LogCapture log = new();
    private readonly string root = Directory.CreateTempSubdirectory("tessel-loader-").FullName;

    public void Dispose()
    {
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Takes a path relative to the test's root, creates the folders on the way and returns the
    /// full path, which some tests look for in error messages.
    /// </summary>
    private string Write(string relative, string text, bool bom = false)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Encoding.UTF8.GetBytes(text);
        // GetBytes emits no byte order mark, so the three UTF-8 mark bytes are put in front by
        // hand.
        File.WriteAllBytes(path, bom ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes);
        return path;
    }

    [Fact]
    public void Search_paths_are_added_at_the_front_once_and_removed()
    {
        var list = new SearchPathList();
        Assert.True(list.AddSearchPath("/a/?.lua"));
        Assert.True(list.AddSearchPath("/b/?.lua"));
        // A pattern already in the list is refused and keeps its place, so /a stays behind /b.
        Assert.False(list.AddSearchPath("/a/?.lua"));
        Assert.True(list.AddFallback("/z/?.lua"));
        Assert.Equal(["/b/?.lua", "/a/?.lua", "/z/?.lua"], list.Entries);
        Assert.True(list.RemoveSearchPath("/b/?.lua"));
        Assert.False(list.RemoveSearchPath("/b/?.lua"));
        Assert.Equal(["/a/?.lua", "/z/?.lua"], list.Entries);
    }

    /// <summary>
    /// Main.lua must lose its ending rather than have its dot turned into a slash, which would give
    /// Main/lua.
    /// </summary>
    [Theory]
    [InlineData("Main", "Main")]
    [InlineData("Main.lua", "Main")]
    [InlineData("ui.panel.Button", "ui/panel/Button")]
    public void Module_names_map_to_relative_paths(string module, string expected) =>
        Assert.Equal(expected, SearchPathList.RelativePath(module));

    [Fact]
    public void Require_reads_through_the_search_list_in_order()
    {
        Write("base/ui/panel.lua", "return { from = 'base' }");
        Write("patch/ui/panel.lua", "\n\nreturn { from = 'patch', line = debug.getinfo(1, 'l').currentline }", bom: true);
        var paths = new SearchPathList();
        paths.AddSearchPath(Path.Combine(root, "base", "?.lua"));
        using var lua = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log });
        Assert.Equal("base", lua.Run("return require('ui.panel').from")[0]);

        // The state already exists here: the source sees later changes to the list, and a new
        // pattern goes to the front, so patch wins over base.
        paths.AddSearchPath(Path.Combine(root, "patch", "?.lua"));
        // Without clearing package.loaded, require would hand back the cached base table and not
        // search again.
        var r = lua.Run("package.loaded['ui.panel'] = nil local m = require('ui.panel') return m.from, m.line");
        Assert.Equal(["patch", 3L], r);
    }

    [Fact]
    public void Dofile_and_loadfile_read_through_the_search_list_as_require_does()
    {
        Write("lua/cfg/items.lua", "local n = ... return 'items', n");
        Write("lua/broken.lua", "return +");
        var outside = Write("elsewhere/plain.lua", "return 'stock'");
        var paths = new SearchPathList();
        paths.AddSearchPath(Path.Combine(root, "lua", "?.lua"));
        using var lua = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log });
        lua.SetGlobal("outside", outside);
        // dofile passes the chunk no arguments, so b is nil, while the function from loadfile
        // receives 4. For a missing file and for a syntax error loadfile returns nil and a message
        // instead of raising.
        var r = lua.Run("""
            local a, b = dofile("cfg/items.lua")
            local f = loadfile("cfg/items.lua")
            local _, n = f(4)
            local missing, why = loadfile("nowhere.lua")
            local bad, syntax = loadfile("broken.lua")
            return a, b, n, missing, why ~= nil, bad, syntax:find("broken.lua", 1, true) ~= nil, select(2, pcall(dofile, outside))
            """);
        // A path of the machine is not one of the host's scripts: sandboxed, nothing reads it.
        Assert.Equal(["items", null, 4L, null, true, null, true, "cannot open " + outside], Num.All(r));
        // The syntax error that loadfile returned as a value is raised by dofile.
        Assert.Throws<LuaScriptException>(() => lua.Run("dofile('broken.lua')"));
        // The same list and file with the sandbox off: the full path is now read, which shows that
        // the refusal above came from the sandbox.
        using var open = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log, Sandbox = false });
        open.SetGlobal("outside", outside);
        Assert.Equal(["stock"], open.Run("return dofile(outside)"));
    }

    [Fact]
    public void Require_works_inside_a_coroutine()
    {
        Write("co/mod.lua", "return { value = 'loaded in a coroutine' }");
        var paths = new SearchPathList();
        paths.AddSearchPath(Path.Combine(root, "?.lua"));
        using var lua = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log });
        // The first co() loads the module and yields its value, the second resumes to the return,
        // and the last require runs outside the coroutine and still gets the module.
        var r = lua.Run("""
            local co = coroutine.wrap(function()
              local m = require('co.mod')
              coroutine.yield(m.value)
              return 'after'
            end)
            return co(), co(), require('co.mod').value
            """);
        Assert.Equal(["loaded in a coroutine", "after", "loaded in a coroutine"], r);
    }

    [Fact]
    public void A_missing_module_lists_where_it_was_looked_for()
    {
        var paths = new SearchPathList();
        paths.AddSearchPath(Path.Combine(root, "?.lua"));
        using var lua = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log });
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("require('nowhere.thing')"));
        Assert.Contains("module 'nowhere.thing' not found", e.Message);
        // The dot in the module name becomes a slash, and the result replaces the question mark of
        // the pattern.
        Assert.Contains($"no file '{Path.Combine(root, "nowhere/thing.lua")}'", e.Message);
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_its_require_with_the_file_name()
    {
        var path = Write("bad.lua", "return {");
        var paths = new SearchPathList();
        paths.AddSearchPath(Path.Combine(root, "?.lua"));
        using var lua = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log });
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("require('bad')"));
        Assert.Contains("error loading module 'bad'", e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void RunScript_runs_the_entry_script_or_reports_it_missing()
    {
        var paths = new SearchPathList();
        paths.AddSearchPath(Path.Combine(root, "?.lua"));
        using var lua = new LuaState(new LuaStateOptions { Backend = backend, Scripts = new FileScriptSource(paths), Log = log });
        // RunScript signals failure by returning false and logging an error, where Run throws.
        Assert.False(lua.RunScript("Main.lua"));
        Assert.Contains(log.Errors, e => e.Message.StartsWith("LuaState.RunScript missing script=Main.lua"));

        Write("Main.lua", "#!/usr/bin/env lua\nstarted = (started or 0) + 1\nerror('after start')");
        Assert.False(lua.RunScript("Main.lua"));
        Assert.Equal(1L, lua.GetGlobal("started"));
        Assert.Contains(log.Errors, e => e.Message == $"{Path.Combine(root, "Main.lua")}:3: after start");
    }
}
