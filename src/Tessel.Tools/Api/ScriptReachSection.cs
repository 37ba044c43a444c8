/*
 * Builds one Markdown section about the Lua sandbox by appending it to the caller's StringBuilder.
 * Write goes top to bottom: an introduction with the head of a table, one row for each library in
 * the ScriptReach lists, then the closing prose on modules, file roots and the opt-out setting.
 * Library, function and module names, the binary chunk message and the setting's name and warning
 * are interpolated from the code's own constants and lists. The sentences around them are literal
 * text, so a change in behaviour has to be carried into them by hand.
 */
using System.Text;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Scripting.Sandbox;

namespace Tessel.Tools.Api;

/// <summary>
/// The "What scripts can reach" section of docs/lua-api.md, from the lists the sandbox is built
/// from, so a reviewer sees the whole surface a content script has in one place.
/// </summary>
public static class ScriptReachSection
{
    public static void Write(StringBuilder text)
    {
        // The blank line before the closing quotes matters: it ends the text with one newline
        // after the |---|---| row. Without it the first library row would be glued to that
        // separator, and with one more the table would break off before its rows.
        text.Append($"""
            ## What scripts can reach

            Scripts are content: they arrive from a content server. The script host runs them in a
            sandbox, the same on LuaJIT and on Lua 5.4, that leaves out everything that reaches the
            machine beyond the classes above: processes and the shell, native code, the VM's
            internals and raw file access. The shell's own Lua (the binding, the 5.1 layer, the time
            budget) is set up before the sandbox and keeps what it needs.

            Lua's standard library:

            | library | what a script has |
            |---|---|

            """);
        // Two whole libraries exist on one VM alone, so their rows say which: `bit` gets "(on
        // LuaJIT)" and `utf8` gets "(on Lua 5.4)".
        foreach (var name in ScriptReach.WholeLibraries) text.Append($"| `{name}` | all of it{(name is "bit" or "utf8" ? $" (on {(name == "bit" ? "LuaJIT" : "Lua 5.4")})" : "")} |\n");
        // Sorted by ordinal key, so the rows come out the same whatever order the collection
        // enumerates in.
        foreach (var (name, kept) in ScriptReach.PartLibraries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // A library without an entry in Withheld gets an empty list, and its row then ends
            // without the "; not ..." part.
            var withheld = ScriptReach.Withheld.TryGetValue(name, out var w) ? w : [];
            // An entry with a space in it is taken as a phrase and printed plain; one without is
            // taken as a member name and put in backticks.
            var gone = withheld.Count == 0 ? "" : "; not " + string.Join(", ", withheld.Select(m => m.Contains(' ') ? m : $"`{m}`"));
            var where = name == "jit" ? " (on LuaJIT)" : "";
            text.Append($"| `{name}` | only {string.Join(", ", kept.Select(m => $"`{m}`"))}{where}{gone} |\n");
        }
        // The explanation is fixed text about files, so a library added to RemovedLibraries gets
        // this same sentence whatever it held.
        foreach (var name in ScriptReach.RemovedLibraries) text.Append($"| `{name}` | nothing: the scripts' file API is `FileUtils` |\n");
        // The text opens with an empty line, which ends the Markdown table; each row above has
        // already written its own newline.
        text.Append($"""

            - `require` finds Lua modules through the script host's search list and bundles, and
              `package.preload`; it does not find {string.Join(", ", ScriptReach.RemovedModules.Select(m => $"`{m}`"))} or any C module.
              `package.path` and `package.cpath` are plain strings that nothing reads.
            - `load`, `loadstring`, `loadfile` and `dofile` take Lua source text only. A binary
              chunk (what `string.dump` gives) is refused with the message "{LuaState.BinaryChunkMessage}":
              `load` and `loadstring` return nil and it, `dofile` and `require` raise it.
              `loadfile` and `dofile` read only the host's scripts, as `require` does; a path of the
              machine or standard input gives "cannot open NAME".
            - `setfenv` refuses every function the shell owns (`print`, the bound members, the
              standard library) with "'setfenv' cannot change environment of given object", as
              Lua 5.1 refuses C functions; `getfenv` of one gives the globals table.

            Files. Every file or folder a script names to `FileUtils`, `Util.str2file`,
            `Util.file2str`, `LZMA` (all but the URL of `LZMA.unzip`), `WebDownload:Download` (its
            target), `Tessel.GameManager.md5file` and `VoxChat:VoxDownloadAudioFile` (its target) must
            lie in one of the storage roots, or be one:

            - `Application.persistentDataPath`, the external storage root (downloads, saves, caches);
            - `Application.streamingAssetsPath`, the internal storage root, where it is a folder;
            - `Application.temporaryCachePath`, the player's own temporary folder, removed when it ends.

            Outside them (after `.` and `..` are resolved; `FileUtils.getFiles` checks the folder a
            pattern such as `../*` would list too, and `FileUtils.AddSearchPath` refuses a template with a `..`)
            the operation fails as it fails without permission: `FileUtils.exists`,
            `FileUtils.fileExists` and `WebDownload:Download` give false, `FileUtils.read` and
            `Util.file2str` nil, `VoxDownloadAudioFile` the code `InvalidParam`, and the others raise
            "Class.member: "PATH" is outside the storage roots". Each refusal is logged as a warning,
            "Class.member path outside the storage roots path=PATH".

            The setting `{ScriptSandboxSetting.Name}=false` gives scripts the whole standard library and
            binary chunks back (the file checks stay), for development tools such as a debugger; a
            player that runs so logs a warning at start, "Player {ScriptSandboxSetting.OffWarning}".


            """);
    }
}
