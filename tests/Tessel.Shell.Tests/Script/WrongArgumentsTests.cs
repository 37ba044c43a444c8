using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Tests.Script;

/// <summary>
/// Every bound member of the player's surface, called with wrong arguments (nil, a wrong type, a
/// number out of range, an array with a hole, one argument too many) at each parameter in turn:
/// what the script reads is the binding's own text at the calling line, never .NET's, and the log
/// gets no .NET stack trace for it. A parameter the reference shows as required refuses nil; one
/// it shows as optional takes it.
/// </summary>
public abstract partial class WrongArgumentsTests : IDisposable
{
    public sealed class LuaJit() : WrongArgumentsTests(LuaBackend.LuaJit);
    public sealed class Lua54() : WrongArgumentsTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected WrongArgumentsTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        rig.Start("function bind(component) end");
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    // NilAt: the Lua argument given nil (0 for none); Baseline: the call with every argument right, to compare with.
    private sealed record Call(string Class, string Code, bool NeedsSelf, int NilAt, bool NilAllowed, int Baseline = -1);

    [Fact]
    public void Every_member_fails_with_the_bindings_own_text_at_the_calling_line()
    {
        var calls = Calls(rig.Lua.BoundClasses());
        var results = Run(calls);
        var problems = new List<string>();
        for (var i = 0; i < calls.Count; i++)
        {
            var (c, outcome) = (calls[i], results[i]);
            if (outcome is null) continue;
            if (outcome.StartsWith("ERR ", StringComparison.Ordinal))
            {
                var message = outcome[4..];
                if (Explains(message) is { } why) problems.Add($"{c.Code}: {why}: {message}");
                // An optional argument given nil fails no other way than the call with every argument right.
                if (c.NilAt > 0 && c.NilAllowed && results[c.Baseline] is { } baseline && baseline != outcome)
                    problems.Add($"{c.Code}: the reference shows argument #{c.NilAt} as optional, but nil fails it: {message} (with a value: {baseline})");
            }
            else if (c.NilAt > 0 && !c.NilAllowed)
                problems.Add($"{c.Code}: the reference shows argument #{c.NilAt} as required, the binding took nil");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var made = results.Count(r => r is not null);
        Assert.True(made > 1000, $"only {made} of {calls.Count} calls could be made of the surface");
        // A script's mistakes leave no .NET trace, nor an exception, in the log.
        var traced = log.WithStackTraces.Where(t => t.Stack.Contains("   at ", StringComparison.Ordinal)).Select(t => $"\"{t.Text}\" {t.Stack.Split('\n')[0]}")
            .Concat(log.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Text)).ToList();
        Assert.True(traced.Count == 0, "logged with a .NET stack trace:\n" + string.Join("\n", traced.Distinct()));
    }

    // What the script reads must be one of the binding's forms, raised at the calling line; an
    // operation's own message may stand, but nothing in the framework's words.
    private static string? Explains(string message)
    {
        if (!message.StartsWith("probe:1: ", StringComparison.Ordinal)) return "no file:line: prefix";
        var text = message["probe:1: ".Length..];
        if (text.Contains("a fault of the shell", StringComparison.Ordinal)) return "the shell's own fault";
        if (BindingText().IsMatch(text)) return null;
        if (FrameworkText().IsMatch(text)) return "the framework's text";
        return null;
    }

    [GeneratedRegex(@"^(invalid arguments to (ctor )?method: [\w.]+( \(.+\))?|invalid value for property: [\w.]+( \(.+\))?|attempt to index \w+ on a nil value|bad argument #\d+ to '\w+' \(.+\)|[\w.]+: "".*"" is outside the storage roots)$", RegexOptions.Singleline)]
    private static partial Regex BindingText();

    // The forms of .NET's own exception texts, and its type names (the Java bridge's "java.lang." ones are the device's).
    [GeneratedRegex(@"\(Parameter '|Object reference not set|Index was out|Index was outside|Value cannot be null|Sequence contains|Specified argument|Input string was not|(?<!java\.lang\.)\b\w+Exception\b|\bSystem\.\w", RegexOptions.Singleline)]
    private static partial Regex FrameworkText();

    private List<string?> Run(List<Call> calls)
    {
        var script = new StringBuilder("local calls = {\n");
        foreach (var c in calls) script.Append($"  {{ {Quote(c.Class)}, {Quote(c.Code)}, {(c.NeedsSelf ? "true" : "false")} }},\n");
        script.Append("""
            }
            local objects = {}
            -- An instance to call methods on: the class's own component, a GameObject's, or New().
            local function instance(name)
              if objects[name] ~= nil then return objects[name] end
              local class = _G
              for part in name:gmatch("[^.]+") do class = class and class[part] end
              local go = GameObject.New("probe " .. name)
              local o
              if name == "GameObject" then o = go
              elseif name == "Transform" then o = go.transform
              else
                -- Components are added by their own name ("Tessel.ResourceManager" as "ResourceManager").
                for _, component in ipairs({ name, (name:match("[^.]+$")) }) do
                  local ok, c = pcall(go.AddComponent, go, component)
                  if ok and c ~= nil then o = c break end
                end
                if o == nil and class ~= nil and class.New ~= nil then
                  for _, args in ipairs({ {}, { 1, 1 } }) do
                    local made, v = pcall(class.New, unpack(args))
                    if made and v ~= nil then o = v break end
                  end
                end
              end
              objects[name] = o or false
              return o or false
            end
            local results = {}
            for i, c in ipairs(calls) do
              local class, code, needsSelf = c[1], c[2], c[3]
              local self = needsSelf and instance(class) or nil
              if needsSelf and not self then
                results[i] = "SKIP"
              else
                local f = assert(loadstring("local obj = ... " .. code, "=probe"))
                local ok, e = pcall(f, self)
                results[i] = ok and "OK" or ("ERR " .. tostring(e))
              end
            end
            return results
            """);
        using var table = (LuaTableRef)rig.Lua.Run(script.ToString())[0]!;
        // null for a call skipped for want of an instance to call it on.
        return [.. Enumerable.Range(1, calls.Count).Select(i => table.Get(i) as string is var s && s == "SKIP" ? null : s)];
    }

    private static List<Call> Calls(IReadOnlyList<BoundClass> classes)
    {
        var nullability = new NullabilityInfoContext();
        var calls = new List<Call>();
        foreach (var c in classes)
        {
            // The socket library's members are hand-written and wait on the network.
            if (c.LuaName.StartsWith("socket", StringComparison.Ordinal)) continue;
            foreach (var m in c.Members)
            {
                if (m.Raw || m.Kind is not (BoundMemberKind.Constructor or BoundMemberKind.StaticFunction or BoundMemberKind.Method)) continue;
                var method = m.Kind == BoundMemberKind.Method;
                foreach (var d in m.Overloads)
                {
                    var ps = d.Method.GetParameters().Skip(method ? 1 : 0).ToList();
                    var good = ps.Select(p => Good(p.ParameterType)).ToList();
                    string Code(IEnumerable<string> args) => method ? $"obj:{m.Name}({string.Join(", ", args)})" : $"{c.LuaName}.{m.Name}({string.Join(", ", args)})";
                    bool Optional(ParameterInfo p) => !p.ParameterType.IsValueType && nullability.Create(p).WriteState != NullabilityState.NotNull
                        || Nullable.GetUnderlyingType(p.ParameterType) is not null;
                    // Only a member with an optional parameter is also called with every argument right.
                    var baseline = -1;
                    if (ps.Any(Optional))
                    {
                        baseline = calls.Count;
                        calls.Add(new(c.LuaName, Code(good), method, 0, false));
                    }
                    for (var i = 0; i < ps.Count; i++)
                    {
                        var optional = Optional(ps[i]);
                        foreach (var wrong in Wrong(ps[i].ParameterType))
                        {
                            var args = good.ToList();
                            args[i] = wrong;
                            // Lua counts the receiver of a method as argument 1.
                            calls.Add(new(c.LuaName, Code(args), method, wrong == "nil" ? i + 1 + (method ? 1 : 0) : 0, optional, baseline));
                        }
                    }
                    calls.Add(new(c.LuaName, Code([.. good, "1"]), method, 0, false));
                }
            }
        }
        return calls;
    }

    // Arguments of the right types, so that only the wrong one is wrong; paths lie nowhere.
    private static string Good(Type t) =>
        t == typeof(string) ? "'/nonexistent/x'"
        : t == typeof(bool) ? "false"
        : t.IsPrimitive || t.IsEnum ? "0"
        : t == typeof(byte[]) ? "'ab'"
        : typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunctionRef) ? "function() end"
        : t == typeof(LuaTableRef) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ? "{}"
        : "nil";

    private static IEnumerable<string> Wrong(Type t)
    {
        yield return "nil";
        if (t == typeof(string)) { yield return "{}"; yield return "''"; }
        else if (t == typeof(bool)) yield return "1";
        else if (t == typeof(float) || t == typeof(double)) yield return "'x'";
        else if (t.IsPrimitive) { yield return "'x'"; yield return "2^63"; yield return "-1"; yield return "99"; yield return "1e9"; }
        else if (t.IsEnum) { yield return "'NoSuchName'"; yield return "9999"; }
        else if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) { yield return "{1, nil, 3}"; yield return "{{}}"; yield return "1"; }
        else { yield return "1"; yield return "{}"; }
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
