using System.Diagnostics;
using Tessel.Testing;

namespace Tessel.Player.Tests;

/// <summary>
/// A content script that tries to take the player down, run as the development scene's Main.lua
/// in the real player on each VM: each probe ends in a Lua error in the script, or, where no hook
/// can reach the script, in the player ending the run with one line and exit code 3. Never a
/// crash, never a hang.
/// </summary>
public sealed class ScriptLimitsTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    private const string Stopped = "Player stopping: script ";

    // A row that may end either way: in the budget error, or in the player's exit code 3.
    private const int Either = -1;

    // (probe, what LuaJIT ends in, what Lua 5.4 ends in): an exit code and a text of the output
    // (or texts, split by '|'). Nesting ends by itself, whatever the machine's speed: those rows
    // get a time budget they never reach; the loops get one second.
    public static TheoryData<string, string, int, int, string> Probes()
    {
        var rows = new TheoryData<string, string, int, int, string>();
        void Row(string probe, (int Code, string Text) jit, (int Code, string Text) lua54, int budget = 1)
        {
            rows.Add("luajit", probe, budget, jit.Code, jit.Text);
            rows.Add("5.4", probe, budget, lua54.Code, lua54.Text);
        }
        const int Unhurried = 60;
        Row("local function f(s) return (s:gsub('.', f)) end f('ab')", (0, "stack overflow"), (0, "C stack overflow"), Unhurried);
        Row("local function f() return coroutine.wrap(f)() end f()", (0, "not enough memory"), (0, "C stack overflow"), Unhurried);
        Row("local function f() local ok, e = coroutine.resume(coroutine.create(f)) if not ok then error(e, 0) end end f()", (0, "not enough memory"), (0, "C stack overflow"), Unhurried);
        // Where LuaJIT's Lua stack is full as the message handler would run, the handler fails.
        Row("local function f(n) return 1 + f(n + 1) end f(1)", (0, "stack overflow|error in error handling"), (0, "stack overflow"), Unhurried);
        Row("local t = setmetatable({}, {__index = function(t, k) return t[k] end}) local x = t.x", (0, "stack overflow|error in error handling"), (0, "C stack overflow"), Unhurried);
        // The compiler is on by default (a script cannot reach jit.on or jit.off): LuaJIT compiles the loop.
        Row("while true do end", (3, Stopped), (0, "script exceeded its time budget"));
        Row("string.find(('a'):rep(40), ('a*'):rep(40) .. 'b')", (3, Stopped), (3, Stopped));
        Row("while true do pcall(function() while true do end end) end", (3, Stopped), (3, Stopped));
        // Clearing the hook at every turn keeps the watchdog's from firing; where the script cannot
        // reach debug.sethook, the hook fires as in any loop.
        Row("local sethook = debug and debug.sethook or function() end while true do sethook() end", (3, Stopped), (Either, ""));
        Row("local s = 'x' for i = 1, 40 do s = s .. s end", (0, "not enough memory"), (0, "not enough memory"), Unhurried);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Probes))]
    public void A_hostile_script_ends_in_a_Lua_error_or_in_the_players_own_exit_code(string vm, string probe, int budget, int exitCode, string text)
    {
        File.WriteAllText(temp.File("data/Android/Lua/Main.lua"), probe + "\nprint('survived')\n");
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(180), "--scene", "dev", "--headless", "--frames", "30",
            "--network", "none", "--data-dir", temp.Sub("data"), "--lua", vm, "--set", $"scriptTimeBudget={budget}", "--set", "scriptMemoryBudget=256");
        var all = output + error;
        if (exitCode == Either)
        {
            exitCode = code == 3 ? 3 : 0;
            text = code == 3 ? Stopped : "script exceeded its time budget";
        }
        Assert.True(code == exitCode, $"exit {code}\n{all}");
        Assert.True(text.Split('|').Any(all.Contains), $"none of \"{text}\" in\n{all}");
        Assert.DoesNotContain("survived", all);
        if (exitCode == 3)
        {
            // One line names the script and the budget; the frame loop never came round again.
            var line = Assert.Single(all.Split('\n'), l => l.Contains(Stopped));
            Assert.EndsWith($"Main.lua ran past its time budget of {budget}s and could not be stopped", line.TrimEnd());
            Assert.DoesNotContain("FrameLoop frame limit reached", all);
        }
        else Assert.Contains("FrameLoop frame limit reached after 30 frames", all);
    }

    [Theory]
    [InlineData("luajit", true)]
    [InlineData("5.4", false)]
    public async Task SIGTERM_during_a_stuck_script_ends_the_player_with_143(string vm, bool compiledLoop)
    {
        // LuaJIT compiles the loop, which no hook reaches; Lua 5.4's is stopped and the quit step runs.
        File.WriteAllText(temp.File("data/Android/Lua/Main.lua"), "print('spinning') while true do end\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[PlayerProcess.PlayerDll, "--scene", "dev", "--headless", "--timeout", "100", "--network", "none",
                     "--data-dir", temp.Sub("data"), "--lua", vm, "--set", "scriptTimeBudget=60"])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var seen = new List<string>();
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            seen.Add(line);
            if (line == "spinning") break;
        }
        Assert.Equal("spinning", seen[^1]);
        Assert.Equal(0, Kill(p.Id, 15));
        var rest = p.StandardOutput.ReadToEndAsync();
        // Well within the budget of 60 s, the script's or the player's grace: the signal ended it.
        Assert.True(p.WaitForExit(30_000), "the player did not stop");
        Assert.Equal(143, p.ExitCode);
        var all = await rest + await error;
        Assert.Contains("Player stopping on SIGTERM", all);
        if (compiledLoop) Assert.Contains("Player stopping on SIGTERM: a script did not return within 1.5s", all);
        else
        {
            Assert.Contains("script interrupted: the host is stopping", all);
            Assert.DoesNotContain("did not return", all);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
