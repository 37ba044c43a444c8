using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>What loading a binary chunk gives (load and loadstring return it after nil; require and dofile raise it).</summary>
    public const string BinaryChunkMessage = "attempt to load a binary chunk (scripts are text only)";

    /// <summary>
    /// The chunks of the host's own Lua. Functions defined in them are the shell's: setfenv
    /// refuses them as 5.1 refuses C functions.
    /// </summary>
    internal static readonly string[] HostChunkNames = ["=binding", "=compat51", Compat.OwnedFunctions.ChunkName, "=sandbox", "=socket", "=watchdog"];

    private static readonly byte[] TextMode = LuaStrings.CString("t");

    /// <summary>
    /// True when scripts see the sandboxed environment (<see cref="LuaStateOptions.Sandbox"/>):
    /// no process, shell, native-code or raw file access, text chunks only.
    /// </summary>
    public bool IsSandboxed { get; private set; }

    private void GuardOwnedFunctions() => RunOrThrow(Compat.OwnedFunctions.Source, Compat.OwnedFunctions.ChunkName);

    private void ApplySandbox()
    {
        RunOrThrow(Sandbox.SandboxSource.Build(Scripts is not null), "=sandbox");
        IsSandboxed = true;
    }

    /// <summary>
    /// luaL_loadbufferx, text only once the state is sandboxed: a chunk that starts as bytecode does
    /// is refused here with the same message on both VMs, and the VM's own mode check stands behind.
    /// </summary>
    private int LoadBuffer(LuaPtr l, byte[] code, string chunkName)
    {
        var textOnly = IsSandboxed;
        if (textOnly && code.Length > 0 && code[0] == 27)
        {
            // Named as a syntax error would be: "file: message".
            LuaStrings.Push(l, chunkName.TrimStart('@', '=') + ": " + BinaryChunkMessage);
            return LUA_ERRSYNTAX;
        }
        var name = LuaStrings.CString(chunkName);
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = TextMode)
        {
            byte zero = 0;
            return luaL_loadbufferx(l, c == null ? &zero : c, (nuint)code.Length, n, textOnly ? m : null);
        }
    }
}
