using System.Text.RegularExpressions;

namespace Tessel.Player.Tests;

/// <summary>
/// Content scripts run by the real player (the development scene, the script as Main.lua of the
/// data folder) in a child process: a damaged bytecode chunk used to crash the VM, and a crash here
/// cannot take the test host with it.
/// </summary>
public class ContentScriptTests
{
    // Every one-byte change of a real string.dump chunk, through load and loadstring; none may
    // load (running one is what crashed), and require of a binary module file is refused too.
    private const string BytecodeProbe = """
        local chunk = string.dump(function(a, b)
          local t = {}
          for i = 1, 10 do t[i] = a .. b .. i end
          return #t
        end)
        local tries, refused, other, loaded = 0, 0, 0, 0
        local refusal = "attempt to load a binary chunk (scripts are text only)"
        for i = 1, #chunk do
          local b = chunk:byte(i)
          local mutated = chunk:sub(1, i - 1) .. string.char((b + 1) % 256) .. chunk:sub(i + 1)
          for _, loader in ipairs({ load, loadstring }) do
            tries = tries + 1
            local f, e = loader(mutated)
            if f then loaded = loaded + 1 elseif e == refusal then refused = refused + 1 else other = other + 1 end
          end
        end
        print("probe bytecode tries=" .. tries .. " refused=" .. refused .. " other=" .. other .. " loaded=" .. loaded)
        FileUtils.create(Application.persistentDataPath .. "/Android/Lua/compiled.lua", chunk)
        local ok, e = pcall(require, "compiled")
        print("probe require " .. tostring(ok) .. " " .. tostring(e):gsub("\n", " "))
        """;

    [Theory]
    [InlineData("luajit")]
    [InlineData("5.4")]
    public void Damaged_bytecode_is_refused_and_the_player_lives(string vm)
    {
        var (code, output, error) = RunContent(BytecodeProbe, "--lua", vm);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var m = Regex.Match(output, @"probe bytecode tries=(\d+) refused=(\d+) other=(\d+) loaded=(\d+)");
        Assert.True(m.Success, output);
        var (tries, refused, other, loaded) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
        Assert.Equal(0, loaded);
        // Only the change of the first byte makes it text (which does not compile); every other one stays bytecode.
        Assert.Equal((tries - 2, 2), (refused, other));
        Assert.Matches(@"probe require false error loading module 'compiled' from file '[^']*compiled\.lua':\s+\S*compiled\.lua: attempt to load a binary chunk \(scripts are text only\)", output);
    }

    [Fact]
    public void The_player_says_at_start_when_the_sandbox_is_off()
    {
        var (code, output, error) = RunContent("print('probe io=' .. type(io))", "--set", "scriptSandbox=false");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("[Warning] Player scriptSandbox=false: scripts reach files, processes and native code of this machine (for development tools only)", error + output);
        Assert.Contains("probe io=table", output);
    }

    private static (int ExitCode, string Output, string Error) RunContent(string main, params string[] options)
    {
        var data = Directory.CreateTempSubdirectory("tessel-player-");
        try
        {
            var scripts = Path.Join(data.FullName, "Android", "Lua");
            Directory.CreateDirectory(scripts);
            File.WriteAllText(Path.Join(scripts, "Main.lua"), main);
            return PlayerProcess.Run(TimeSpan.FromSeconds(60),
                ["--scene", "dev", "--headless", "--frames", "3", "--data-dir", data.FullName, "--network", "none", .. options]);
        }
        finally { data.Delete(true); }
    }
}
