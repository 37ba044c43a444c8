using System.Reflection;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

/// <summary>
/// What a script reads when a bound member throws. A script's mistake (a nil where an object is
/// needed, an index past the end) reads as the binding's own "invalid arguments" text with the
/// reason and, where it can be told, the argument; a failure of the operation itself (a missing
/// file, a refused path) reads as the operation's message. Only what neither explains is the
/// shell's own fault: the script gets a plain text and the log gets the .NET trace.
/// </summary>
internal static class CallFailure
{
    /// <summary>The message for a failed call of one overload; <paramref name="o"/> is null when it is not known.</summary>
    public static unsafe string Describe(Exception e, LuaState state, string member, string invalidArgsText, Overload? o, LuaPtr L, int argc)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        switch (e)
        {
            case LuaArgumentException or LuaScriptException:
                return e.Message;
            case IOException or UnauthorizedAccessException:
                return e.Message;
            case ArgumentNullException or NullReferenceException when NilArgument(e as ArgumentException, o, L, argc) is { } nil:
                return $"{invalidArgsText} (argument #{nil} is nil)";
            case ArgumentException or IndexOutOfRangeException when IsOwn(e):
                return $"{invalidArgsText} ({OwnText(e)})";
            case ArgumentOutOfRangeException or IndexOutOfRangeException:
                return NamedArgument(e as ArgumentException, o, L, argc, numbersOnly: true) is { } n
                    ? $"{invalidArgsText} (argument #{n} is out of range)"
                    : $"{invalidArgsText} (an index or count is out of range)";
            case ArgumentException a:
                return NamedArgument(a, o, L, argc, numbersOnly: false) is { } k ? $"{invalidArgsText} (argument #{k} is not valid)" : invalidArgsText;
            case KeyNotFoundException or FormatException or InvalidCastException or OverflowException:
                return invalidArgsText;
            case not NullReferenceException when IsOwn(e):
                return e.Message;
        }
        state.Log.Error($"{member} failed: {e.GetType().FullName}: {e.Message}", e.StackTrace ?? "");
        return $"{member} failed (a fault of the shell; the log has the details)";
    }

    // Our own code throws with texts written for the scripts; the framework's texts are not.
    private static bool IsOwn(Exception e) =>
        e.TargetSite?.DeclaringType?.Assembly.GetName().Name?.StartsWith("Tessel.", StringComparison.Ordinal) == true;

    // ArgumentException appends " (Parameter 'name')" to what it was given.
    private static string OwnText(Exception e)
    {
        var suffix = e is ArgumentException { ParamName: { } name } ? $" (Parameter '{name}')" : null;
        return suffix is not null && e.Message.EndsWith(suffix, StringComparison.Ordinal) ? e.Message[..^suffix.Length] : e.Message;
    }

    /// <summary>The argument the exception names, else the first nil one where a reference is taken.</summary>
    private static int? NilArgument(ArgumentException? a, Overload? o, LuaPtr L, int argc)
    {
        if (o is null) return null;
        if (ByName(a?.ParamName, o, argc) is { } named && lua_type(L, named) <= LUA_TNIL) return named;
        var types = o.ParameterTypes;
        var first = argc - types.Length + 1;
        for (var i = 0; i < types.Length; i++)
            if (!types[i].IsValueType && lua_type(L, first + i) <= LUA_TNIL) return first + i;
        return null;
    }

    /// <summary>The argument the exception names, else the only number among them.</summary>
    private static int? NamedArgument(ArgumentException? a, Overload? o, LuaPtr L, int argc, bool numbersOnly)
    {
        if (o is null) return null;
        if (ByName(a?.ParamName, o, argc) is { } named) return named;
        if (!numbersOnly) return null;
        var types = o.ParameterTypes;
        var first = argc - types.Length + 1;
        int? only = null;
        for (var i = 0; i < types.Length; i++)
        {
            if (lua_type(L, first + i) != LUA_TNUMBER) continue;
            if (only is not null) return null;
            only = first + i;
        }
        return only;
    }

    private static int? ByName(string? name, Overload o, int argc)
    {
        if (name is null) return null;
        var ps = o.Function.Method.GetParameters();
        var types = o.ParameterTypes;
        // A method's delegate takes the receiver first; the Lua arguments match the last parameters.
        var skip = ps.Length - types.Length;
        for (var i = 0; i < types.Length; i++)
            if (ps[skip + i].Name == name) return argc - types.Length + 1 + i;
        return null;
    }
}
