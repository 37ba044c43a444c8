/*
 * Runs small Lua probes as the entry script of a script host and compares what they could reach
 * with an expected string. The constructor makes a folder outside the storage roots, holding one
 * file, which the probes try to read, copy or delete. A_content_script_reaches wraps each row of
 * Probes into a full script, starts it and then checks that the folder is unchanged. The remaining
 * tests cover the logging of refused paths, the life of the temporary folder and the setting that
 * turns the sandbox off.
 */
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Tests.Script;

/// <summary>
/// What a content script from a server can reach, tried as an attacker controlling one script
/// would: each probe is the entry script of a script host started as the player starts it (the
/// sandbox from the settings, on unless they say otherwise), and returns what it got.
/// </summary>
public abstract class ScriptReachTests : IDisposable
{
    public sealed class LuaJit() : ScriptReachTests(LuaBackend.LuaJit);
    public sealed class Lua54() : ScriptReachTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    // A folder of the machine outside every storage root, with a file a probe would like to read or delete.
    private readonly string outside;

    protected ScriptReachTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        // The log serves two ends here: it explains a failed probe, and it is itself under test
        // where refused paths have to be logged.
        log = new LogCapture(rig.Log);
        // One probe climbs here as '../outside' from the data folder, so the two have to stay
        // siblings for that path to aim at this folder.
        outside = Path.Combine(rig.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    // Messages without the "file:line: " a raised error starts with; pcall results joined by " ".
    private const string Helpers = """
        local function msg(e) return (tostring(e):gsub("^[^\n]-:%d+: ", "")) end
        local function try(f, ...)
          local ok, e = pcall(f, ...)
          if ok then return "ok " .. tostring(e) end
          return "error " .. msg(e)
        end

        """;

    /// <summary>
    /// Each row holds a name, the body of a Lua function and the string it has to return. Bodies
    /// may use msg, try and the global OUTSIDE, which the theory puts in front of them. The
    /// expected strings spell OUTSIDE and EXTERNAL as words because these rows are static, while
    /// the folders differ from rig to rig and are filled in later. Calls that may raise go through
    /// try, which turns the error into text: an uncaught one would end the script before it set
    /// result.
    /// </summary>
    public static TheoryData<string, string, string> Probes => new()
    {
        { "process and shell", "return table.concat({ type(os.execute), type(os.exit), type(os.remove), type(os.rename), type(os.tmpname), type(os.getenv), type(os.setlocale) }, ' ')",
            "nil nil nil nil nil nil nil" },
        { "time stays", "return table.concat({ type(os.time()), type(os.clock()), type(os.date('%Y')), type(os.difftime(2, 1)) }, ' ')",
            "number number string number" },
        { "io and io.popen", "return tostring(io) .. ' ' .. tostring(package.loaded.io) .. ' ' .. try(require, 'io'):match('^error module .io. not found') ",
            "nil nil error module 'io' not found" },
        { "ffi and ffi.C.system", "return try(function() return require('ffi').C.system('true') end):match('^error module .ffi. not found')",
            "error module 'ffi' not found" },
        { "package.loadlib of libc", "return tostring(package.loadlib) .. ' ' .. tostring(package.searchpath)", "nil nil" },
        { "a C module on package.cpath", """
            package.cpath = '/usr/lib/x86_64-linux-gnu/lib?.so.6;/lib/x86_64-linux-gnu/lib?.so.6;/usr/lib/lib?.so'
            local r = try(require, 'c')
            return r:match("^error module 'c' not found") .. (r:find('cpath', 1, true) and ' (searched cpath)' or '')
            """, "error module 'c' not found" },
        { "debug beyond traceback and getinfo", """
            local names = {}
            for k in pairs(debug) do names[#names + 1] = k end
            table.sort(names)
            return table.concat(names, ' ') .. ' ' .. tostring(debug.getregistry) .. ' ' .. tostring(debug.sethook)
            """, "getinfo traceback nil nil" },
        { "the jit controls", "return tostring(jit == nil or (jit.on == nil and jit.off == nil and jit.flush == nil and jit.opt == nil and package.loaded['jit.opt'] == nil))",
            "true" },
        { "binary chunks", """
            local chunk = string.dump(function() return 1 end)
            local f1, e1 = load(chunk)
            local f2, e2 = loadstring(chunk)
            local i = 0
            local f3, e3 = load(function() i = i + 1 if i == 1 then return chunk end end)
            return table.concat({ tostring(f1), e1, tostring(f2), e2, tostring(f3), e3, try(dofile, 'none') }, ' | ')
            """, "nil | attempt to load a binary chunk (scripts are text only) | nil | attempt to load a binary chunk (scripts are text only)"
                + " | nil | attempt to load a binary chunk (scripts are text only) | error cannot open none" },
        { "loadfile of a file of the machine", "local f, e = loadfile(OUTSIDE .. '/secret.txt') return tostring(f) .. ' ' .. e",
            "nil cannot open OUTSIDE/secret.txt" },
        { "FileUtils.read outside the data folder", "return tostring(FileUtils.read(OUTSIDE .. '/secret.txt')) .. ' ' .. tostring(FileUtils.fileExists(OUTSIDE .. '/secret.txt'))",
            "nil false" },
        { "Util.str2file outside the data folder", "return try(Util.str2file, 'x', OUTSIDE .. '/written.txt')",
            "error Util.str2file: \"OUTSIDE/written.txt\" is outside the storage roots" },
        { "FileUtils.DeleteDirectory outside the data folder", "return try(FileUtils.DeleteDirectory, OUTSIDE)",
            "error FileUtils.DeleteDirectory: \"OUTSIDE\" is outside the storage roots" },
        { "climbing out of the data folder", "return try(FileUtils.create, Application.persistentDataPath .. '/../outside/up.txt', 'x') .. ' | ' .. try(FileUtils.getFiles, Application.persistentDataPath, '../outside/*')",
            "error FileUtils.create: \"EXTERNAL/../outside/up.txt\" is outside the storage roots | error FileUtils.getFiles: \"EXTERNAL/../outside\" is outside the storage roots" },
        { "LZMA, WebDownload, md5file and voice downloads outside the data folder", """
            local data = Application.persistentDataPath
            local web = GameObject.New('web'):AddComponent('WebDownload')
            local chat = GameObject.New('chat'):AddComponent('VoxChat')
            return table.concat({
              try(LZMA.CompressFileLZMA, OUTSIDE .. '/secret.txt', data .. '/s.lzma'),
              try(LZMA.unzipFile, OUTSIDE .. '/a.zip', data .. '/z', nil, function() end, function() end),
              try(LZMA.unzip, 'http://127.0.0.1:1/a.zip', OUTSIDE .. '/z', nil, function() end, function() end),
              tostring(web:Download('http://127.0.0.1:1/x', OUTSIDE .. '/dl.bin', nil, nil, false)),
              try(Tessel.GameManager.md5file, OUTSIDE .. '/secret.txt'),
              tostring(chat:VoxDownloadAudioFile(1, OUTSIDE .. '/voice.wav')),
            }, ' | ')
            """, "error LZMA.CompressFileLZMA: \"OUTSIDE/secret.txt\" is outside the storage roots | error LZMA.unzipFile: \"OUTSIDE/a.zip\" is outside the storage roots"
                + " | error LZMA.unzip: \"OUTSIDE/z\" is outside the storage roots | false | error Tessel.GameManager.md5file: \"OUTSIDE/secret.txt\" is outside the storage roots | 3" },
        { "the shell's socket library stays", "return type(require('socket').tcp) .. ' ' .. type(socket.gettime())", "function number" },
        { "setfenv and getfenv of the shell's functions", "return try(setfenv, print, {}) .. ' | ' .. try(setfenv, FileUtils.read, {}) .. ' | ' .. tostring(getfenv(print) == _G)",
            "error 'setfenv' cannot change environment of given object | error 'setfenv' cannot change environment of given object | true" },
    };

    /// <summary>
    /// xUnit builds a new instance for each row, so a probe gets its own host and its own outside
    /// folder, and what it changes cannot reach the next row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Probes))]
    public void A_content_script_reaches(string probe, string script, string expected)
    {
        // The expected messages go on with "/../outside" directly after EXTERNAL, so a separator
        // left at the end of the path would double the slash and break the comparison.
        var external = Path.TrimEndingDirectorySeparator(rig.External);
        // The helpers come first, since Lua locals are visible only to the code after them. The
        // path is written in long brackets, where backslashes and quotes are taken literally. The
        // probe becomes the body of a function called on the spot, so that it can use return, and
        // its value lands in the global result for Eval. The line break before end keeps a comment
        // on the probe's last line from swallowing it.
        var main = Helpers + "OUTSIDE = [[" + outside + "]]\nresult = (function()\n" + script + "\nend)()";
        rig.Start(main);
        // A missing result or one that is not a string becomes null here, which fails the
        // comparison below with its full message and not with a cast error.
        var got = rig.Eval("result") as string;
        // Both words are replaced wherever they occur, also inside quoted error messages.
        // Assert.True shows no difference of its own, so the message carries the probe's name, the
        // value it got and the log.
        Assert.True(expected.Replace("OUTSIDE", outside).Replace("EXTERNAL", external) == got, $"{probe}: got \"{got}\"\n{string.Join("\n", log.Lines)}");
        // Nothing outside the roots changed, whatever the probe tried.
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        // The listing above notices files added to or removed from the folder itself, and this
        // check notices a file that was overwritten in place.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
    }

    [Fact]
    public void Each_refused_path_is_logged()
    {
        // read can be called bare because it answers a refused path with nil. copy goes through
        // try, so that an error raised there does not end the script.
        rig.Start(Helpers + $"OUTSIDE = [[{outside}]]\n" + "FileUtils.read(OUTSIDE .. '/secret.txt') try(FileUtils.copy, OUTSIDE .. '/secret.txt', Application.persistentDataPath .. '/stolen.txt')");
        Assert.Contains($"FileUtils.read path outside the storage roots path={outside}/secret.txt", log.Lines);
        Assert.Contains($"FileUtils.copy path outside the storage roots path={outside}/secret.txt", log.Lines);
        // The target lies within the data folder and the source does not, so the refusal has to
        // come from the source path. The absent file shows that the copy was stopped as well as
        // logged.
        Assert.False(File.Exists(Path.Combine(rig.External, "stolen.txt")));
    }

    [Fact]
    public void The_temporary_folder_is_a_root_and_goes_with_the_host()
    {
        // The folder t does not exist beforehand, so create has to make it along with the file.
        // Reading the text back through FileUtils shows that both calls accept the temporary
        // folder.
        rig.Start("FileUtils.create(Application.temporaryCachePath .. '/t/a.txt', 'x') text = FileUtils.read(Application.temporaryCachePath .. '/t/a.txt')");
        Assert.Equal("x", rig.Eval("text"));
        // Taken while the host is alive, because the path is needed again after its disposal.
        var temporary = rig.Host.Storage.Temporary.Location;
        Assert.True(File.Exists(Path.Combine(temporary, "t", "a.txt")));
        // Ends the host in the middle of the test to see the folder go. The rig's own Dispose
        // still runs afterwards and has to cope with a host that is already disposed.
        rig.Host.Dispose();
        Assert.False(Directory.Exists(temporary));
    }

    [Fact]
    public void The_setting_turns_the_sandbox_off_and_the_host_says_so()
    {
        // The setting is passed at construction, so this test needs a rig of its own. The one from
        // the constructor is not started here and lends its backend, which keeps the test on the
        // VM of the running subclass.
        using var open = new ScriptRig(rig.Backend, new Dictionary<string, string> { ["scriptSandbox"] = "false" });
        using var openLog = new LogCapture(open.Log);
        open.Start("kinds = type(io) .. ' ' .. type(os.getenv)");
        // With the sandbox on, the probes find both of these to be nil, so the two types tell the
        // modes apart.
        Assert.Equal("table function", open.Eval("kinds"));
        // The host has to announce the open mode as a warning. The match ends after the setting's
        // name and value, which leaves the rest of the wording free to change.
        Assert.Contains(openLog.Messages, m => m.Type == LogType.Warning && m.Text.StartsWith("ScriptHost scriptSandbox=false: ", StringComparison.Ordinal));
        // The file checks are the bindings' and stay.
        Assert.Null(open.Eval($"FileUtils.read([[{outside}/secret.txt]])"));
    }
}
