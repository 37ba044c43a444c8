namespace Tessel.Scripting.Loading;

/// <summary>A script's bytes and the chunk name Lua reports it under ("@/path/Main.lua").</summary>
public sealed record ScriptFile(byte[] Bytes, string ChunkName);

/// <summary>
/// Where scripts come from: files on disk, or (later) asset bundles. The host chooses one when it
/// starts; require and the entry script both read through it.
/// </summary>
public interface IScriptSource
{
    /// <summary>The script of a module ("Main", "ui.panel"), or null when there is none.</summary>
    ScriptFile? Read(string moduleName);

    /// <summary>Where a missing module was looked for, one "\n\tno file '...'" line per place, as require reports it.</summary>
    string DescribeMissing(string moduleName);
}
